using Dovanth5;
using HVX.Module;
using Tovrik.Engine;

namespace HVX;

public partial class HVXMainCore
{
    /// <summary>
    /// The keyboard's focus over every screen (the engine's <see cref="FocusSystem"/>): it starts on
    /// the message dialog's main button while one is up, else where the current stage says
    /// (<see cref="HVXBaseStage.FocusStart"/>); the stage may keep keys for itself and use an arrow
    /// that finds nothing that way.
    /// </summary>
    protected void InitFocus()
    {
        var focus = DOVANTH.loop.Focus;
        focus.StartAt = FocusStart;
        focus.KeyStartAt = () => DialogUp ? null : (m_stageNow as HVXBaseStage)?.FocusKeyStart();
        // The settings panel walks its own rows with the same keys.
        focus.KeyTaken = key => SettingsUp || (m_stageNow is HVXBaseStage stage && !DialogUp && stage.FocusKeyTaken(key));
        focus.Edge = move =>
        {
            if (m_stageNow is HVXBaseStage stage && !DialogUp)
                stage.FocusEdge(move);
        };
        focus.Enabled = true;
    }

    private bool DialogUp => m_globalCanvas?.moduleDialog is { Showing: true };

    private bool SettingsUp => m_globalCanvas?.moduleSettings is { isShowing: true };

    /// <summary>Where the focus starts now: the message dialog's main button, else the stage's choice.</summary>
    public Button? FocusStart()
    {
        if (m_globalCanvas?.moduleDialog is { Showing: true } dialog && dialog.MainButton is { } main)
            return main;
        return (m_stageNow as HVXBaseStage)?.FocusStart();
    }
}
