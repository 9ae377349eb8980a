using Dovanth5;
using Tovrik.Engine;

namespace NUV_GamePK;

public partial class StageGamePK
{
    private static readonly Key[] s_ary_AnswerKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
    private static readonly Key[] s_ary_AnswerKeypad = [Key.Keypad1, Key.Keypad2, Key.Keypad3, Key.Keypad4];

    /// <summary>
    /// Keys besides the pointer: 1 to 4 answer, R replays the spoken word, Enter presses the
    /// default button of whatever dialog is up, Left and Right turn the level pages and the review's words.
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
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
            Press(DefaultButton());
        if (m_layerGameMain is { isReviewShowing: true } words)
        {
            if (input.GetKeyDown(Key.Left))
                Press(words.reviewPrevButton);
            if (input.GetKeyDown(Key.Right))
                Press(words.reviewNextButton);
        }
        if (m_layerGameLevel is { isPageShowing: true } level && GetPanel(EPanel.Panel_DialogGameStart) is not { ActiveSelf: true })
        {
            if (input.GetKeyDown(Key.Left))
                level.OnClick_PageLeft();
            if (input.GetKeyDown(Key.Right))
                level.OnClick_PageRight();
        }
    }

    /// <summary>The button Enter presses: the one a player would press next on the topmost dialog.</summary>
    public Button? DefaultButton()
    {
        if (GlobalDialogOk() is { } ok)
            return ok;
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
