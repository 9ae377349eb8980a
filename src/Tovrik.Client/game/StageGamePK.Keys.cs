using Dovanth5;
using Tovrik.Engine;

namespace NUV_GamePK;

public partial class StageGamePK
{
    private static readonly Key[] s_ary_AnswerKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
    private static readonly Key[] s_ary_AnswerKeypad = [Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4];

    /// <summary>
    /// Keys besides the pointer and the focus (Enter, Tab, the arrows: the engine's focus): 1 to 4
    /// answer, R replays the spoken word, Left and Right turn the review's words, Page Up and Page
    /// Down the level pages.
    /// </summary>
    private void UpdateKeys()
    {
        // The settings panel over the screen has the keys.
        if (globalCanvas?.moduleSettings is { isShowing: true })
            return;
        var input = DOVANTH.loop.Input;
        if (m_layerGameMain is { isShowing: true } match)
        {
            for (int i = 0; i < s_ary_AnswerKeys.Length; i++)
            {
                if (input.GetKeyDown(s_ary_AnswerKeys[i]) || input.GetKeyDown(s_ary_AnswerKeypad[i]))
                    Press(match.GetAnswerButton(i).btnAns);
            }
        }
        if (input.GetKeyDown(Key.R))
        {
            if (m_layerGameMain is { isReviewShowing: true } review)
                review.PlayReviewSound();
            else if (m_layerGameMain is { isShowing: true } main)
                main.PlayQuestionSound();
        }
        if (m_layerGameMain is { isReviewShowing: true } words)
        {
            if (input.GetKeyDown(Key.Left))
                Press(words.reviewPrevButton);
            if (input.GetKeyDown(Key.Right))
                Press(words.reviewNextButton);
        }
        if (LevelPageInFront() is { } level)
        {
            if (input.GetKeyDown(Key.PageUp))
                level.OnClick_PageLeft();
            if (input.GetKeyDown(Key.PageDown))
                level.OnClick_PageRight();
        }
    }

    // The level page, when nothing lies over it.
    private LayerGameLevel? LevelPageInFront() =>
        m_layerGameLevel is { isPageShowing: true } level && GetPanel(EPanel.Panel_DialogGameStart) is not { ActiveSelf: true }
            && m_layerDialog is not { Showing: true } ? level : null;

    /// <summary>The review turns its words with Left and Right itself.</summary>
    public override bool FocusKeyTaken(Key key) => key is Key.Left or Key.Right && m_layerGameMain is { isReviewShowing: true };

    /// <summary>Left or Right past the last button that way on the level page turns the page.</summary>
    public override void FocusEdge(FocusMove move)
    {
        if (LevelPageInFront() is not { } level)
            return;
        if (move == FocusMove.Left)
            level.OnClick_PageLeft();
        else if (move == FocusMove.Right)
            level.OnClick_PageRight();
    }

    /// <summary>
    /// Where the focus starts: the topmost dialog's main button (the profile panel, the guide, the
    /// review, the result, the records, the finish panel, the start dialog), else on the level page the level just looked at or the
    /// one to play, else on the hard-level menu the hard level to play. None in a question: the
    /// answers have their keys, and no answer is offered before the player picks one.
    /// </summary>
    public override Button? FocusStart()
    {
        // The app's message dialog is the main object's to offer; this is asked every frame.
        if (StageDialogButton() is { } dialog)
            return dialog;
        if (m_layerGameLevel is { isPageShowing: true } page)
            return page.FocusStart();
        if (m_layerGameLevel is { isMenuShowing: true } menu)
            return menu.MenuFocusStart();
        return null;
    }

    /// <summary>In a question, the first key that asks for the focus puts it on the first answer.</summary>
    public override Button? FocusKeyStart() =>
        m_layerGameMain is { isShowing: true } match && match.GetAnswerButton(0).isClickable ? match.GetAnswerButton(0).btnAns : null;

    /// <summary>The main button of the topmost dialog: the one a player would press next.</summary>
    public Button? DefaultButton() => GlobalDialogOk() ?? StageDialogButton();

    // The main button of the stage's topmost dialog.
    private Button? StageDialogButton()
    {
        if (m_layerProfile is { isShowing: true } profile)
            return profile.saveButton;
        if (m_layerGameMain is { } main && main.DefaultButton() is { } b)
            return b;
        if (GetPanel(EPanel.Panel_DialogGameStart) is { ActiveInHierarchy: true })
            return GetButton(EButton.Button_PageC_Start)?.GetComponent<Button>();
        return null;
    }

    // The app's message dialog sits on the global canvas, above every stage.
    private static Button? GlobalDialogOk() =>
        SceneObject.FindActive("Panel_Dialog_General/Panel_Help+/Panel_Button/Button_OK")?.GetComponent<Button>();

    private static void Press(Button? btn)
    {
        if (btn is not null && btn.IsInteractable())
            btn.Click();
    }
}
