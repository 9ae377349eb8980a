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
        var digits = Digits(iNum);
        for (int i = 0; i < m_iNumLength; i++)
        {
            if (i < digits.Count)
                Set(i, digits[i]);
            else if (m_bFillZero || (i == 0 && digits.Count == 0))
                Set(i, 0);
            else
                Off(i);
        }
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
        var digits = Digits(iNum);
        int iStart = (m_iNumLength - digits.Count) / 2;
        for (int i = 0; i < digits.Count; i++)
            Set(iStart + i, digits[i]);
    }

    public void ShowLeft(int num) => ShowFrom(num, n => n - Digits(num).Count, m_iNumLength - 1);

    public void ShowCenter(int num) => ShowFrom(num, n => (n - Digits(num).Count) / 2, m_iNumLength / 2);

    private void ShowFrom(int num, Func<int, int> start, int iZeroAt)
    {
        // A missing group is reported; the images are still drawn.
        if (!Ready("Show object ERROR", bStopWithoutGroup: false))
            return;
        for (int i = 0; i < m_iNumLength; i++)
            Off(i);
        var digits = Digits(num);
        if (digits.Count == 0)
        {
            Set(iZeroAt, 0);
            return;
        }
        int iStart = start(m_iNumLength);
        for (int i = 0; i < digits.Count; i++)
            Set(iStart + i, digits[i]);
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

    /// <summary>The number's digits from the ones up, as many as there are images; none for 0.</summary>
    private List<int> Digits(int iNum)
    {
        var digits = new List<int>(m_iNumLength);
        long lRest = Math.Abs((long)iNum);
        while (lRest > 0 && digits.Count < m_iNumLength)
        {
            digits.Add((int)(lRest % 10));
            lRest /= 10;
        }
        return digits;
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
