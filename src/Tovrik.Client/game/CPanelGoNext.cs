/*
 * Shows a result panel as soon as it is constructed, sends one command when its button is clicked,
 * and on Hide switches the panel off and detaches from the button.
 */
using Dovanth5;
using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>The win, draw or lose panel: its first button sends <see cref="GCMD.Next"/>. It goes away when the server's next action arrives.</summary>
public sealed class CPanelGoNext
{
    private readonly StageGamePK m_stage;
    public SceneObject? m_panel;
    public Button? m_btnNext;

    public CPanelGoNext(StageGamePK stage, string strPanel)
    {
        m_stage = stage;
        m_panel = stage.GetCanvas("Panel", strPanel);
        m_btnNext = m_panel?.GetComponentInChildren<Button>(includeInactive: true);
        if (m_btnNext is not null)
        {
            m_btnNext.OnClick.AddListener(OnClick_Next);
            // A click locks the button, so a new instance on the same panel has to unlock it.
            m_btnNext.Interactable = true;
        }
        m_panel?.SetActive(true);
    }

    public void OnClick_Next()
    {
        DOVANTH.Trace("[CPanelGoNext] OnClick_Next", false);
        m_stage.SendGameCommand(GCMD.Next);
        if (m_btnNext is not null)
            m_btnNext.Interactable = false;
        m_stage.PlaySE(ESound.ButtonEffect);
    }

    public void Hide()
    {
        m_stage.GetCanvas("Animation", "StarRain")?.SetActive(false);
        m_panel?.SetActive(false);
        // The button can outlive this instance; a listener left behind would send the command
        // again on a later click.
        m_btnNext?.OnClick.RemoveListener(OnClick_Next);
    }
}
