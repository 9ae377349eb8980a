using System.Collections;
using System.Numerics;
using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// The band of scrolling announcements: queued texts, marked up with the marquee styles, go to five
/// text slots that scroll from the band's right edge to its left one after another (each moved by its
/// own <see cref="TextMove"/>); the band's background shows while a text is on the band. The network glue
/// feeds it and calls <see cref="ShowMarquee"/> every frame.
/// </summary>
public partial class ModuleMarqueeCtrl
{
    public const string PanelName = "Panel_PaoMaDeng";
    public const string BackgroundName = "Image_Bg";
    public const string SlotPrefix = "Text_Content_";
    /// <summary>The band's inner clip, which holds the slots.</summary>
    public const string ClipName = "Panel_Clip";
    public const int SlotCount = 5;
    /// <summary>The gap after each announcement.</summary>
    public const string Gap = "\t\t\t\t\t\t";

    public SceneObject? Panel_PaoMaDeng;
    public Text?[] TextArray;
    public Queue<string> TextContentQueue;
    public Queue<string> TextContentPlayerQueue = new();
    public List<RectTransform> m_TextTransList;
    public Image? m_BGImage;
    public IDictionary? m_DicMarFont;
    public string[] m_ary_MarFont = [];
    /// <summary>The app's marquee styles, applied in order by <see cref="SetStrInfo"/>.</summary>
    public IReadOnlyList<MarHVX> m_MarHVXList;

    /// <param name="network">The network glue that owns the controller.</param>
    /// <param name="marqueeFonts">The app's marquee font table; kept, not used.</param>
    /// <param name="styles">The app's marquee styles; none leaves texts as they are.</param>
    public ModuleMarqueeCtrl(Component? network, IDictionary? marqueeFonts = null, IReadOnlyList<MarHVX>? styles = null)
    {
        TextContentQueue = new Queue<string>();
        TextArray = new Text?[SlotCount];
        m_TextTransList = [];
        m_MarHVXList = styles ?? [];
        SetSceneObject();
        m_DicMarFont = marqueeFonts;
        if (marqueeFonts is not null)
            m_ary_MarFont = [.. marqueeFonts.Keys.Cast<object>().Select(k => k.ToString() ?? "")];
    }

    public void SetSceneObject()
    {
        Panel_PaoMaDeng = ModuleCanvas.Child(ModuleCanvas.Find(nameof(ModuleMarqueeCtrl)), PanelName, nameof(ModuleMarqueeCtrl));
        if (Panel_PaoMaDeng is null)
            return;
        Panel_PaoMaDeng.SetActive(false);
        Panel_PaoMaDeng.SetActive(true);
        m_BGImage = ModuleCanvas.Component<Image>(Panel_PaoMaDeng, BackgroundName, nameof(ModuleMarqueeCtrl));
        if (m_BGImage is not null)
            Fade(m_BGImage).FadeTo(0f, 0.1f);
        for (int i = 0; i < SlotCount; i++)
        {
            var text = ModuleCanvas.Component<Text>(Panel_PaoMaDeng, ClipName + "/" + SlotPrefix + i, nameof(ModuleMarqueeCtrl));
            TextArray[i] = text;
            if (text is null)
                continue;
            text.Content = "";
            if (text.GetComponent<TextMove>() is null)
                text.SceneObject.AddComponent<TextMove>();
        }
    }

    /// <summary>Centres the band on a placeholder's world position with the placeholder's size; (0, 0, 0) leaves it.</summary>
    public void SetMarqueePos(Vector3 targetPos, float width, float height)
    {
        if (targetPos == Vector3.Zero || Panel_PaoMaDeng is null)
            return;
        var t = Panel_PaoMaDeng.Transform;
        var centre = new Vector2(0.5f, 0.5f);
        t.AnchorMin = centre;
        t.AnchorMax = centre;
        t.Pivot = centre;
        t.SizeDelta = new Vector2(width, height);
        t.WorldPosition = targetPos;
    }

    public void SetMarqueePos(float x, float y, float z, float width, float height) => SetMarqueePos(new Vector3(x, y, z), width, height);

    public void SetMarquee(string content, MarqueeType type) => TextContentQueue.Enqueue(SetStrInfo(content, type) + Gap);

    /// <summary>The text with every style whose two markers it holds turned into size and colour markup.</summary>
    public string SetStrInfo(string strTemp, MarqueeType type)
    {
        DOVANTH.Trace("[ModuleMarqueeCtrl] SetStrInfo -> strTemp: " + strTemp, false);
        foreach (var style in m_MarHVXList)
        {
            string strStart = "\\" + style.MarStart + "\\";
            string strEnd = "\\" + style.MarEnd + "\\";
            if (strTemp.Contains(strStart, StringComparison.Ordinal) && strTemp.Contains(strEnd, StringComparison.Ordinal))
            {
                strTemp = strTemp.Replace(strStart, "<size=" + style.MarSize + "><color=#" + style.MarColor + ">", StringComparison.Ordinal)
                    .Replace(strEnd, "</color></size>", StringComparison.Ordinal);
            }
        }
        return strTemp;
    }

    /// <summary>Every frame: free slots take queued texts behind the others, slots past the left edge leave the order, the background follows.</summary>
    public void ShowMarquee()
    {
        float fHalf = TextMove.BandWidth(TextArray[0]?.SceneObject) / 2f;
        for (int i = 0; i < SlotCount && TextContentQueue.Count > 0; i++)
        {
            if (TextArray[i] is not { } slot || slot.Content.Length != 0)
                continue;
            // Taking stops with the queue, so free slots beyond the queued texts log nothing.
            slot.Content = TextContentQueue.Dequeue();
            var t = slot.Transform;
            m_TextTransList.Add(t);
            if (AnyOtherText(slot))
            {
                // Behind the last text: at the farthest right end among the moving slots, this one at its start included.
                float fStart = MathF.Floor(fHalf);
                float fRight = fStart + slot.PreferredWidth;
                foreach (var other in m_TextTransList)
                {
                    float fX = ReferenceEquals(other, t) ? fStart : other.LocalPosition.X;
                    fRight = MathF.Max(fRight, fX + (other.GetComponent<Text>()?.PreferredWidth ?? 0f));
                }
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(fRight, p.Y, p.Z);
            }
        }

        bool bOnScreen = false;
        foreach (var slot in TextArray)
        {
            if (slot is null)
                continue;
            float fX = slot.Transform.LocalPosition.X;
            // A free slot has left too: after a long frame its text may have gone without it ever being seen past the edge.
            if (fX < -fHalf || slot.Content.Length == 0)
                m_TextTransList.Remove(slot.Transform);
            // On the band from the frame its left end passes the right edge (a text waiting behind
            // another starts further right): the background never shows empty.
            if (slot.Content.Length != 0 && fX < fHalf && fX + slot.PreferredWidth > -fHalf)
                bOnScreen = true;
        }
        if (m_BGImage is not null)
            Fade(m_BGImage).FadeTo(bOnScreen ? 1f : 0f, 0.5f);
    }

    private bool AnyOtherText(Text slot)
    {
        foreach (var other in TextArray)
        {
            if (other is not null && !ReferenceEquals(other, slot) && other.Content.Length != 0)
                return true;
        }
        return false;
    }

    private static MarqueeFade Fade(Image image) => image.GetComponent<MarqueeFade>() ?? image.SceneObject.AddComponent<MarqueeFade>();
}
