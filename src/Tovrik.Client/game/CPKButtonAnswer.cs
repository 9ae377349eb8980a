using Dovanth5;
using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>
/// One answer button with the four marks of what each player chose: the player's (L) and the
/// opponent's (R), right (o) or wrong (x); and its fills: green on the player's right pick and on
/// the right answer at the question's close, red on a wrong pick, which also shakes.
/// </summary>
public sealed class CPKButtonAnswer
{
    private readonly LayerGameMain m_layer;
    public Button? btnAns;
    public SceneObject? goUserCorrect;
    public SceneObject? goUserWrong;
    public SceneObject? goEnemyCorrect;
    public SceneObject? goEnemyWrong;
    public SceneObject? goFillRight;
    public SceneObject? goFillWrong;
    public int index;
    private bool m_bSwitchedOff;
    private readonly Text? m_txtAnswer;
    private readonly Color m_colourAnswer;
    private readonly Animator? m_aniWobble;

    /// <summary>The animator state that shakes a wrong pick, and the one at rest.</summary>
    public const string WOBBLE = "Wobble";
    public const string STILL = "Still";

    public CPKButtonAnswer(LayerGameMain layer, StageGamePK stage, int idx)
    {
        m_layer = layer;
        index = idx;
        char c = (char)('A' + idx);
        btnAns = stage.GetCanvas("Button", "Button_MainBTN_4_" + c)?.GetComponent<Button>();
        goUserCorrect = stage.GetCanvas("UI", "MainBTN_4_" + c + "_L_o");
        goUserWrong = stage.GetCanvas("UI", "MainBTN_4_" + c + "_L_x");
        goEnemyCorrect = stage.GetCanvas("UI", "MainBTN_4_" + c + "_R_o");
        goEnemyWrong = stage.GetCanvas("UI", "MainBTN_4_" + c + "_R_x");
        goFillRight = stage.GetCanvas("UI", "MainBTN_4_" + c + "_Fill_o");
        goFillWrong = stage.GetCanvas("UI", "MainBTN_4_" + c + "_Fill_x");
        m_txtAnswer = btnAns?.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        m_colourAnswer = m_txtAnswer?.Color ?? Color.White;
        m_aniWobble = btnAns?.SceneObject.GetComponent<Animator>();
        btnAns?.OnClick.AddListener(OnClick);
    }

    /// <summary>Switched on and clickable, its marks and fills hidden, at rest.</summary>
    public void Reset()
    {
        m_bSwitchedOff = false;
        if (btnAns is not null)
        {
            btnAns.Enabled = true;
            btnAns.Interactable = true;
            btnAns.ApplyTint();
        }
        foreach (var go in (ReadOnlySpan<SceneObject?>)[goUserCorrect, goUserWrong, goEnemyCorrect, goEnemyWrong, goFillRight, goFillWrong])
            go?.SetActive(false);
        if (m_txtAnswer is not null)
            m_txtAnswer.Color = m_colourAnswer;
        if (m_aniWobble is { IsActiveAndEnabled: true } ani && !ani.IsInState(STILL))
            ani.Play(STILL);
    }

    /// <summary>The player's pick: filled green when right; red and shaken when wrong.</summary>
    public void ShowPicked(bool bRight)
    {
        Fill(bRight ? goFillRight : goFillWrong);
        if (!bRight && m_aniWobble is { IsActiveAndEnabled: true } ani)
            ani.Play(WOBBLE);
    }

    /// <summary>The right answer at the question's close: filled green.</summary>
    public void ShowRight() => Fill(goFillRight);

    private void Fill(SceneObject? goFill)
    {
        goFill?.SetActive(true);
        // The word in white on the fill: dark ink on green or red read poorly.
        if (m_txtAnswer is not null)
            m_txtAnswer.Color = Color.White;
    }

    /// <summary>Filled green (the right answer, or the player's right pick).</summary>
    public bool isFilledRight => goFillRight is { ActiveSelf: true };

    /// <summary>Filled red (the player's wrong pick).</summary>
    public bool isFilledWrong => goFillWrong is { ActiveSelf: true };

    public void SetText(string str)
    {
        if (btnAns?.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } text)
            text.Content = str;
    }

    public bool isClickable => !m_bSwitchedOff && btnAns is not null && btnAns.IsInteractable();

    /// <summary>Shown bright: the highlight of the correct answer once the question is closed.</summary>
    public bool isShownClickable => btnAns is not null && btnAns.IsInteractable();

    public void SetClickable(bool b)
    {
        if (btnAns is null)
            return;
        btnAns.Interactable = b;
        btnAns.ApplyTint();
    }

    /// <summary>
    /// Takes no more clicks; shown as clickable (bright among the dark ones: the highlighted answer)
    /// or as not clickable.
    /// </summary>
    public void SwitchOff(bool bShowClickable)
    {
        m_bSwitchedOff = true;
        if (btnAns is null)
            return;
        btnAns.Interactable = bShowClickable;
        btnAns.ApplyTint();
    }

    /// <summary>The player picks this answer: it is sent and all four buttons stop taking clicks until the next question.</summary>
    public void OnClick()
    {
        if (m_bSwitchedOff)
            return;
        m_layer.SendAnswer(index);
        m_layer.SetAnswersClickable(false);
        DOVANTH.Trace("[CPKButtonAnswer] OnClick " + index, false);
    }
}
