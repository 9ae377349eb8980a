using Dovanth5;
using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>One answer button with the four marks of what each player chose: the player's (L) and the opponent's (R), right (o) or wrong (x).</summary>
public sealed class CPKButtonAnswer
{
    private readonly LayerGameMain m_layer;
    public Button? btnAns;
    public SceneObject? goUserCorrect;
    public SceneObject? goUserWrong;
    public SceneObject? goEnemyCorrect;
    public SceneObject? goEnemyWrong;
    public int index;
    private bool m_bSwitchedOff;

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
        btnAns?.OnClick.AddListener(OnClick);
    }

    /// <summary>Switched on and clickable, its marks hidden.</summary>
    public void Reset()
    {
        m_bSwitchedOff = false;
        if (btnAns is not null)
        {
            btnAns.Enabled = true;
            btnAns.Interactable = true;
            btnAns.ApplyTint();
        }
        foreach (var go in (ReadOnlySpan<SceneObject?>)[goUserCorrect, goUserWrong, goEnemyCorrect, goEnemyWrong])
            go?.SetActive(false);
    }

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
