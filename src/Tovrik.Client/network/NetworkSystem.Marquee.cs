using Dovanth5;
using HVX.Module;
using Tovrik.Engine;
using Yorlan3;

namespace HVX;

public partial class NetworkSystem
{
    /// <summary>The announcement band's controller; made by <see cref="Init"/>.</summary>
    public ModuleMarqueeCtrl? m_ModuleMarqueeCtrl;

    private void InitMarquee()
    {
        var main = DOVANTH.main as HVXMain;
        m_ModuleMarqueeCtrl = new ModuleMarqueeCtrl(this, main?.M_DicMarqueeFont, main?.MarHVXList);
    }

    public override void UpdateByMain()
    {
        m_ModuleMarqueeCtrl?.ShowMarquee();
        base.UpdateByMain();
    }

    /// <summary>
    /// Puts the band over a placeholder of the current screen (its world position and size), shows
    /// or hides the band's background, and hides the placeholder's parent.
    /// </summary>
    public void AdjustMarquee(SceneObject? goMarqueePos, bool bShowBG)
    {
        DOVANTH.Trace("[NetworkSystem] AdjustMarquee()", true);
        if (goMarqueePos is null)
        {
            const string Text = "[NetworkSystem] AdjustMarquee() > the placeholder is missing";
            DOVANTH.WriteLog(Text, true);
            DVDebug.Error(Text);
            return;
        }
        RectTransform t = goMarqueePos.Transform;
        var pos = t.WorldPosition;
        var size = t.Rect.Size;
        m_ModuleMarqueeCtrl?.SetMarqueePos(pos.X, pos.Y, pos.Z, size.X, size.Y);
        m_ModuleMarqueeCtrl?.Panel_PaoMaDeng?.Find(ModuleMarqueeCtrl.BackgroundName)?.SetActive(bShowBG);
        goMarqueePos.Parent?.SetActive(false);
    }

    /// <summary>
    /// Marquee texts: int 0 counts the player texts, every further int the system texts; each group
    /// reads from string 0 on. A failure (too few strings) ends the handling with a log line.
    /// </summary>
    private void Recv_LBCL_Marquee(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("[NetworkSystem] 收到Action-->LBCL_Marquee", true);
        CYLMessage msg = cDispatchMsg.Msg;
        try
        {
            for (int i = 0; i < msg.IntCount; i++)
            {
                MarqueeType eType = i == 0 ? MarqueeType.Player : MarqueeType.System;
                int iCount = msg.GetInt(i);
                for (int k = 0; k < iCount; k++)
                {
                    string strText = msg.GetString(k);
                    if (strText.Length > 0)
                        m_ModuleMarqueeCtrl?.SetMarquee(strText, eType);
                }
            }
        }
        catch (Exception e)
        {
            string strErr = "[NetworkSystem] Recv_LBCL_Marquee Error : " + e.Message;
            DOVANTH.WriteLog(strErr, true);
            DVDebug.Error(strErr);
        }
    }

    /// <summary>An announcement: string 0 becomes a player marquee (int 0 and string 1 are not used).</summary>
    private void Recv_LBCL_GameAnno(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("[NetworkSystem] 收到Action-->LBCL_Anno", true);
        m_ModuleMarqueeCtrl?.SetMarquee(cDispatchMsg.Msg.GetString(0), MarqueeType.Player);
    }
}
