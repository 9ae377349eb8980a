using Dovanth5;
using HVX.Module;
using Tovrik.Engine;

namespace HVX;

public partial class HVXMainCore
{
    /// <summary>Tells why the stage could not be entered and offers to try again or quit.</summary>
    public override void EnterStageFailed(CDVEntryFailure failure)
    {
        Error("[HVXMainCore] EnterStageFailed > " + failure.strStage + " " + failure.strStep + " error=" + failure.iError + " " + failure.eFailure
            + (failure.strDetail.Length > 0 ? " (" + failure.strDetail + ")" : ""));
        ShowFailure(() => ClientTexts.Failure(failure.eFailure, failure.strDetail), () => failure.Retry());
    }

    /// <summary>
    /// The message dialog over the loading panel with Retry and Quit, in the player's language even
    /// before the language file has come. Without the dialog (a scene without the global canvas)
    /// the loading panel's status line is all there is.
    /// </summary>
    protected void ShowFailure(Func<string> fnMessage, Action retry)
    {
        if (m_globalCanvas?.moduleDialog is not { } dialog)
            return;
        dialog.ShowChoice(fnMessage, ClientText.Retry, () => retry(), ClientText.Quit, () => DOVANTH.loop.Platform.Quit());
    }

    // Before a stage is current nothing else reads the keys: Escape answers the failure dialog's
    // other button, as it does over a stage (Enter presses the focused one, which starts on its main).
    private void UpdateDialogKeys(InputState input)
    {
        if (m_globalCanvas?.moduleDialog is not { ShowingChoice: true } dialog)
            return;
        if (input.GetKeyDown(Key.Escape))
            dialog.OnPointerCancel();
    }
}
