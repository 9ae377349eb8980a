using Dovanth5;
using HVX;
using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>What the match tells the player to do: the prompt of each question, and the guide that opens the first match.</summary>
public sealed partial class LayerGameMain
{
    /// <summary>Local setting kept once the first-match guide has been shown.</summary>
    public const string GUIDE_SEEN_KEY = "TVK_GuideSeen";

    /// <summary>
    /// The longest the guide holds the opening countdown: the server starts the questions 20 s
    /// after the game's start (the versus screen and the countdown take 6 of them) whether or not
    /// the player has said "GO!".
    /// </summary>
    public const int GUIDE_MAX_MS = 10_000;

    private SceneObject? m_goPrompt;
    private Text? m_txtPrompt;
    private EQuestionKind m_eKindShown;
    private SceneObject? m_goGuide;
    private Button? m_btnGuideGo;

    /// <summary>The kind of the current question, by what its frame shows.</summary>
    public EQuestionKind questionKind => m_eKindShown;

    public bool isGuideShowing => m_goGuide is { ActiveInHierarchy: true };

    private void BuildPrompt(StageGamePK stage)
    {
        m_goPrompt = Panel("Panel_Prompt");
        m_txtPrompt = Panel("Text_Prompt")?.GetComponent<Text>();
        m_goGuide = Panel("Panel_Guide");
        m_btnGuideGo = stage.GetCanvas("Button", "Button_Guide_Go")?.GetComponent<Button>();
        m_btnGuideGo?.OnClick.AddListener(OnClick_GuideGo);
    }

    /// <summary>The prompt of a question that shows <paramref name="eKind"/>, in the current language.</summary>
    private void SetPrompt(EQuestionKind eKind)
    {
        m_eKindShown = eKind;
        RelabelPrompt();
    }

    /// <summary>The prompt again from the language's text (after the language changed).</summary>
    public void RelabelPrompt()
    {
        string? strName = PKPrompt.TextName(m_eKindShown);
        string strPrompt = strName is not null && mainStage?.GetCanvas("Text", strName)?.GetComponent<Text>() is { } template
            ? PKPrompt.Fill(template.Content, m_strQAText)
            : "";
        SetText(m_txtPrompt, strPrompt);
    }

    private void ShowPrompt(bool bShow) => m_goPrompt?.SetActive(bShow && m_eKindShown != EQuestionKind.None);

    /// <summary>Whether this player has been shown the guide, on this computer.</summary>
    public static bool guideSeen => GLOBAL_FUNC.GetLocalSetting(GUIDE_SEEN_KEY).Length > 0;

    /// <summary>Shows the guide the first time ever and holds the opening until it is closed or its time is up.</summary>
    private System.Collections.IEnumerator ShowGuideOnce()
    {
        if (m_goGuide is null || guideSeen)
            yield break;
        DOVANTH.Trace(TAG + "ShowGuide", false);
        // Kept at once: a guide cut short (a lost connection, a quit) was still seen.
        GLOBAL_FUNC.SetLocalSetting(GUIDE_SEEN_KEY, "1");
        m_goGuide.SetActive(true);
        if (m_btnGuideGo is not null)
            m_btnGuideGo.Interactable = true;
        int iShown = DOVANTH.TickCount();
        while (m_goGuide.ActiveSelf && unchecked(DOVANTH.TickCount() - iShown) < GUIDE_MAX_MS)
            yield return null;
        m_goGuide.SetActive(false);
    }

    public void OnClick_GuideGo()
    {
        DOVANTH.Trace(TAG + "OnClick_GuideGo", false);
        if (m_goGuide is not { ActiveSelf: true })
            return;
        m_goGuide.SetActive(false);
        mainStage?.PlaySE(ESound.ButtonClick);
    }
}
