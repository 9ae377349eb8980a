using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// Draws a whole number with digit sprites on the images of a group's children, child i holding
/// the 10^i digit: right-aligned with optional zero filling, centred, or placed at the last
/// children. Digits beyond the last child are dropped.
/// </summary>
public class ModuleImageNum : Component
{
    public SceneObject? m_goNumGroup;
    public Sprite[]? m_ary_spResource;
    public Image?[] m_ary_imNum = [];
    public int m_iNumLength;
    public bool m_bFillZero;
    public bool m_bInitialed;

    public ModuleImageNum()
    {
    }

    public ModuleImageNum(SceneObject goNumGroup, Sprite[] ary_spResource, bool bFillZero) => Init(goNumGroup, ary_spResource, bFillZero);

    public void Init(SceneObject goNumGroup, Sprite[] ary_spResource, bool bFillZero)
    {
        m_bFillZero = bFillZero;
        m_goNumGroup = goNumGroup;
        m_ary_spResource = ary_spResource;
        if (ary_spResource is not { Length: 10 })
        {
            ModuleLog.Error("[ModuleImageNum] Resources Count ERROR");
            return;
        }
        if (goNumGroup.ChildCount == 0)
        {
            ModuleLog.Error("[ModuleImageNum] No child in this object");
            return;
        }
        m_ary_imNum = [.. goNumGroup.Children.Select(c => c.GetComponent<Image>())];
        m_iNumLength = m_ary_imNum.Length;
        m_bInitialed = true;
    }

    public void Show(int iNum)
    {
        if (!Ready("Show object ERROR", bStopWithoutGroup: true))
            return;
        int k = DigitCount(iNum);
        for (int i = k; i < m_iNumLength; i++)
        {
            if (m_bFillZero || (i == 0 && k == 0))
                Set(i, 0);
            else
                Off(i);
        }
        SetDigits(iNum, k, 0);
    }

    /// <summary>The digits centred, nothing for 0; images without a digit keep their state but lose their sprite.</summary>
    public void ShowNoZero(int iNum)
    {
        if (!Ready("Show object null", bStopWithoutGroup: true))
            return;
        if (iNum == 0)
        {
            for (int i = 0; i < m_iNumLength; i++)
                Off(i);
            return;
        }
        foreach (var image in m_ary_imNum)
        {
            if (image is not null)
                image.Sprite = null;
        }
        int k = DigitCount(iNum);
        SetDigits(iNum, k, (m_iNumLength - k) / 2);
    }

    public void ShowLeft(int num) => ShowFrom(num, bCentre: false);

    public void ShowCenter(int num) => ShowFrom(num, bCentre: true);

    /// <summary>The digits at the last images, or centred; 0 at the last image, or the middle one.</summary>
    private void ShowFrom(int num, bool bCentre)
    {
        // A missing group is reported; the images are still drawn.
        if (!Ready("Show object ERROR", bStopWithoutGroup: false))
            return;
        for (int i = 0; i < m_iNumLength; i++)
            Off(i);
        int k = DigitCount(num);
        if (k == 0)
        {
            Set(bCentre ? m_iNumLength / 2 : m_iNumLength - 1, 0);
            return;
        }
        SetDigits(num, k, bCentre ? (m_iNumLength - k) / 2 : m_iNumLength - k);
    }

    private bool Ready(string strMissingGroup, bool bStopWithoutGroup)
    {
        if (!m_bInitialed)
        {
            ModuleLog.Error("[ModuleImageNum] Please init resource first");
            return false;
        }
        if (m_goNumGroup is null or { IsDestroyed: true })
        {
            ModuleLog.Error("[ModuleImageNum] " + strMissingGroup);
            return !bStopWithoutGroup;
        }
        return true;
    }

    // Digits are counted and read from the number itself, so that drawing allocates nothing.

    /// <summary>How many of the number's digits show, from the ones up: at most one per image; none for 0.</summary>
    private int DigitCount(int iNum)
    {
        int k = 0;
        for (long lRest = Math.Abs((long)iNum); lRest > 0 && k < m_iNumLength; lRest /= 10)
            k++;
        return k;
    }

    /// <summary>The first <paramref name="k"/> digits, ones first, on the images from <paramref name="iStart"/> on.</summary>
    private void SetDigits(int iNum, int k, int iStart)
    {
        long lRest = Math.Abs((long)iNum);
        for (int i = 0; i < k; i++, lRest /= 10)
            Set(iStart + i, (int)(lRest % 10));
    }

    private void Set(int i, int iDigit)
    {
        if ((uint)i >= (uint)m_iNumLength || m_ary_imNum[i] is not { } image)
            return;
        image.Sprite = m_ary_spResource![iDigit];
        image.SceneObject.SetActive(true);
    }

    private void Off(int i) => m_ary_imNum[i]?.SceneObject.SetActive(false);
}
