/*
 * Swaps sprites on a fixed set of images, picking each from one sprite array by index. Init has to
 * succeed first: it collects the images and sets the flag that Ready tests. Each Show overload
 * asks Ready, checks its own unit count or unit index, and passes the work to ShowUnit, which
 * checks the picture index and assigns the sprite. Active flags are left alone throughout.
 */
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>One picture per unit, by picture index: the images of a group's children, or the group's own image.</summary>
public class ModuleImageGeneral : Component
{
    public SceneObject? m_goGroup;
    public Sprite[]? m_ary_spResource;
    /// <summary>
    /// An entry is null where the object has no Image; ShowUnit skips it, so unit indices still
    /// match child order.
    /// </summary>
    public Image?[] m_ary_imGeneral = [];
    public int m_iGeneralLength;
    public bool m_bInitialed;

    public ModuleImageGeneral()
    {
    }

    public ModuleImageGeneral(SceneObject goGroup, Sprite[] ary_spResource, bool bInChild) => Init(goGroup, ary_spResource, bInChild);

    public void Init(SceneObject goGroup, Sprite[] ary_spResource, bool bInChild)
    {
        m_goGroup = goGroup;
        m_ary_spResource = ary_spResource;
        if (ary_spResource is not { Length: > 0 })
        {
            ModuleLog.Error("[ModuleImageGeneral] Resources Count ERROR");
            return;
        }
        if (bInChild)
        {
            if (goGroup.ChildCount == 0)
            {
                ModuleLog.Error("[ModuleImageGeneral] No child in this object");
                return;
            }
            m_ary_imGeneral = [.. goGroup.Children.Select(c => c.GetComponent<Image>())];
        }
        else
        {
            m_ary_imGeneral = [goGroup.GetComponent<Image>()];
        }
        m_iGeneralLength = m_ary_imGeneral.Length;
        // Set last, so a first Init that returned early leaves the Show methods refusing.
        m_bInitialed = true;
    }

    /// <summary>Unit i shows picture <c>ary_iPicID[i]</c>; later units stay as they are.</summary>
    public void Show(int[] ary_iPicID)
    {
        if (!Ready())
            return;
        // Refused before anything is drawn. A shorter list is fine: [3, 1] on four units changes
        // units 0 and 1 only.
        if (ary_iPicID.Length > m_iGeneralLength)
        {
            ModuleLog.Error("[ModuleImageGeneral] PicID length must match mahjong length");
            return;
        }
        for (int i = 0; i < ary_iPicID.Length; i++)
            ShowUnit(m_ary_imGeneral[i], ary_iPicID[i]);
    }

    /// <summary>The one unit shows the picture; refused with more units.</summary>
    public void Show(int iPicID)
    {
        if (!Ready())
            return;
        if (m_iGeneralLength != 1)
        {
            ModuleLog.Error("[ModuleImageGeneral] PicID length must match mahjong length");
            return;
        }
        ShowUnit(m_ary_imGeneral[0], iPicID);
    }

    public void Show(int iUnit, int iPicID)
    {
        if (!Ready())
            return;
        if (iUnit < 0 || iUnit >= m_iGeneralLength)
        {
            ModuleLog.Error("[ModuleImageGeneral] iUnit Error");
            return;
        }
        ShowUnit(m_ary_imGeneral[iUnit], iPicID);
    }

    /// <summary>A picture index outside the pictures is reported and leaves the image as it is.</summary>
    public void ShowUnit(Image? image, int iPicID)
    {
        if (image is null || m_ary_spResource is null)
            return;
        // Checked per unit, so one bad index in a list does not stop the units after it.
        if (iPicID < 0 || iPicID >= m_ary_spResource.Length)
        {
            ModuleLog.Error("[ModuleImageGeneral] PicID Error: " + iPicID);
            return;
        }
        image.Sprite = m_ary_spResource[iPicID];
    }

    private bool Ready()
    {
        if (m_bInitialed)
            return true;
        ModuleLog.Error("[ModuleImageGeneral] Please init resource first");
        return false;
    }
}
