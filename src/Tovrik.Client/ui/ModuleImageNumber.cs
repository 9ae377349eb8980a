/*
 * Turns a number into digit sprites on a row of child images, and can roll it towards queued
 * targets over time. Init, given counts or a format string, sorts the children once into times
 * sign, integer digits, separators, point and decimals. Show formats the value, splits it into
 * integer and decimal parts and fills both from the right; the aligned variants also set the
 * layout and record the value as the current number. AddRotateNumber fills the queue, and
 * StartRotateNumer, run as a coroutine, takes each target through RenewRotateNumber and draws its
 * steps through RotateNumer.
 */
using System.Collections;
using System.Globalization;
using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// Draws a non-negative number with digit sprites on the images of a group, laid out from left to
/// right as [times sign] integer digits with a separator after every third digit from the right
/// ["." decimal point, decimal digits]. The group's horizontal layout aligns the visible positions.
/// A queue of rolling changes moves the number evenly from where it stands to each target over the
/// target's duration, redrawing every step.
/// </summary>
public class ModuleImageNumber : Component
{
    public Sprite[]? m_ary_spResource;
    public SceneObject? m_goTimes;
    /// <summary>
    /// Index 0 is the ones digit, so the order is the reverse of the children. m_ary_imInteger runs
    /// parallel to it, with null where a child has no Image.
    /// </summary>
    public SceneObject[] m_ary_goInteger = [];
    public Image?[] m_ary_imInteger = [];
    /// <summary>
    /// Index 0 stands left of the hundreds, index 1 left of the hundred thousands, and so on.
    /// </summary>
    public SceneObject[] m_ary_goThousandQuintile = [];
    public SceneObject? m_goDecimalPoint;
    /// <summary>
    /// Index 0 is the last decimal place, matching the order in which Show peels digits off.
    /// </summary>
    public SceneObject[] m_ary_goDecimal = [];
    public Image?[] m_ary_imDecimal = [];
    public bool m_bFillZero;
    public bool m_bThousandQuintile;
    public bool m_bTimes;
    public bool m_bDecimal;
    public int m_iDecimalDigits;
    /// <summary>
    /// Where a rolling change starts and how far it has got. The aligned methods and RotateNumer
    /// write it; a plain Show does not.
    /// </summary>
    public double m_dCurrentNum;
    public double m_dStartNum;
    public double m_dEndNum;
    public bool m_bInAnimation;
    public float m_fAnimationStartTime;
    public float m_fAnimationSec;
    public HorizontalLayoutGroup? m_hlgNumGroup;
    /// <summary>
    /// Targets still waiting; entry i belongs with entry i of m_ary_fRotateSec, so both lists must
    /// be added to and removed from together.
    /// </summary>
    public List<double> m_ary_iRotateNum;
    public List<float> m_ary_fRotateSec;
    public bool m_bInitialed;

    private static readonly WaitSeconds s_waitStep = new(0.01f);

    public ModuleImageNumber()
    {
        m_ary_iRotateNum = [];
        m_ary_fRotateSec = [];
    }

    public ModuleImageNumber(SceneObject goNumGroup, Sprite[] ary_spResource, bool bFillZero, bool bThousandQuintile, bool bTimes, int iDecimalDigits)
        : this()
    {
        Init(goNumGroup, ary_spResource, bFillZero, bThousandQuintile, bTimes, iDecimalDigits);
    }

    /// <summary>
    /// Works once only. A call that fails a check leaves m_bInitialed false, so Init can be tried
    /// again with better arguments.
    /// </summary>
    public void Init(SceneObject goNumGroup, Sprite[] ary_spResource, bool bFillZero, bool bThousandQuintile, bool bTimes, int iDecimalDigits)
    {
        if (m_bInitialed)
        {
            Error("[ModuleImageNumber] Has initialized!!");
            return;
        }
        m_bFillZero = bFillZero;
        m_bThousandQuintile = bThousandQuintile;
        m_bTimes = bTimes;
        m_iDecimalDigits = iDecimalDigits;
        m_ary_spResource = ary_spResource;
        int n = goNumGroup.ChildCount;
        if (ary_spResource is not { Length: 10 })
        {
            Error("[ModuleImageNumber] Resources Count ERROR");
            return;
        }
        if (iDecimalDigits < 0)
        {
            Error("[ModuleImageNumber] Decimal Digits could not be minus");
            return;
        }
        // The integer part is the children iFirst to iLast. With 9 children, a times sign and 2
        // decimals it is children 1 to 5, the point is child 6 and the decimals are 7 and 8.
        int iFirst = bTimes ? 1 : 0;
        int iLast = iDecimalDigits > 0 ? n - 2 - iDecimalDigits : n - 1;
        // At least one child must be left for the integer part. This also keeps the GetChild
        // indices below within the group.
        if (iLast < iFirst)
        {
            Error("[ModuleImageNumber] Initial Format Mismatch");
            return;
        }
        if (bTimes)
            m_goTimes = goNumGroup.GetChild(0);
        if (iDecimalDigits > 0)
        {
            m_bDecimal = true;
            m_ary_goDecimal = new SceneObject[iDecimalDigits];
            for (int k = 0; k < iDecimalDigits; k++)
                m_ary_goDecimal[k] = goNumGroup.GetChild(n - 1 - k);
            m_ary_imDecimal = [.. m_ary_goDecimal.Select(go => go.GetComponent<Image>())];
            m_goDecimalPoint = goNumGroup.GetChild(n - 1 - iDecimalDigits);
        }

        // Separator i is the (4 + 4i)-th child from the right end of the integer part; the digits are the rest, from the right.
        int c = iLast - iFirst + 1;
        // One separator per full four children: 5 integer children give 1, 9 give 2. Without
        // separators the count is 0, and the loop below takes all of these children as digits.
        int iSeparators = bThousandQuintile ? c / 4 : 0;
        m_ary_goThousandQuintile = new SceneObject[iSeparators];
        var digits = new List<SceneObject>(c);
        int iPosition = 0;
        // Walks from right to left. For children 1 to 5 with one separator, child 2 is position 4
        // and becomes the separator, while the digits are children 5, 4, 3 and 1.
        for (int i = iLast; i >= iFirst; i--)
        {
            iPosition++;
            var child = goNumGroup.GetChild(i);
            if (iPosition % 4 == 0 && iPosition / 4 - 1 < iSeparators)
                m_ary_goThousandQuintile[iPosition / 4 - 1] = child;
            else
                digits.Add(child);
        }
        m_ary_goInteger = [.. digits];
        m_ary_imInteger = [.. digits.Select(go => go.GetComponent<Image>())];

        m_hlgNumGroup = goNumGroup.GetComponent<HorizontalLayoutGroup>() ?? goNumGroup.AddComponent<HorizontalLayoutGroup>();
        m_bInitialed = true;
    }

    /// <param name="strFormat">
    /// One character per child: a leading non-digit for the times sign, digits, "," for separators, a
    /// "." before the decimals; "auto" is one digit per child.
    /// </param>
    public void Init(SceneObject goNumGroup, Sprite[] ary_spResource, bool bFillZero, string strFormat)
    {
        if (m_bInitialed)
        {
            Error("[ModuleImageNumber] Has initialized!!");
            return;
        }
        if (string.IsNullOrEmpty(strFormat))
        {
            Error("[ModuleImageNumber] Please set format");
            return;
        }
        // Expanded before the length check, which it therefore meets by construction.
        if (string.Equals(strFormat, "auto", StringComparison.OrdinalIgnoreCase))
            strFormat = new string('0', goNumGroup.ChildCount);
        if (strFormat.Length != goNumGroup.ChildCount)
        {
            Error("[ModuleImageNumber] Initial Format Mismatch");
            return;
        }
        bool bTimes = false, bThousand = false;
        // Only the first character can mark the times sign, and it is cut off so that the number
        // check below sees digits, commas and point alone.
        if (!char.IsAsciiDigit(strFormat[0]))
        {
            bTimes = true;
            strFormat = strFormat[1..];
        }
        // Only the presence of a comma counts; the other Init places separators by counting from
        // the right, not by where the commas stand here.
        if (strFormat.Contains(','))
        {
            bThousand = true;
            strFormat = strFormat.Replace(",", "", StringComparison.Ordinal);
        }
        // The parsed value is discarded. Parsing only proves that digits and at most one point
        // remain, since signs, spaces and exponents are not allowed by this style.
        if (!decimal.TryParse(strFormat, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _))
        {
            Error("[ModuleImageNumber] Initial Format Error");
            return;
        }
        int iDecimal = 0;
        int iPoint = strFormat.IndexOf('.', StringComparison.Ordinal);
        if (iPoint > 0)
        {
            // For "x0,000.00" the text is now "0000.00", so this gives 7 - 4 - 1 = 2 decimals.
            iDecimal = strFormat.Length - iPoint - 1;
            DVDebug.Info("[ModuleImageNumber] Decimal Digits: " + iDecimal);
        }
        Init(goNumGroup, ary_spResource, bFillZero, bThousand, bTimes, iDecimal);
    }

    /// <summary>
    /// Nothing is redrawn here; the new sprites appear with the next Show. They must be ten in
    /// digit order, because Draw uses the digit as the index.
    /// </summary>
    public void ChangeResource(Sprite[] ary_spResource)
    {
        if (!m_bInitialed)
        {
            Error("[ModuleImageNumber] Please init resource first");
            return;
        }
        m_ary_spResource = ary_spResource;
    }

    public void Show(int iTargetNum) => Show((double)iTargetNum);

    public void Show(long iTargetNum) => Show((double)iTargetNum);

    public void Show(float iTargetNum) => Show((double)iTargetNum);

    /// <summary>
    /// All drawing of numbers ends here. It changes sprites and active flags but not m_dCurrentNum,
    /// so a later rolling change does not start from a value drawn only by this method.
    /// </summary>
    public void Show(double iTargetNum)
    {
        if (!m_bInitialed || m_ary_spResource is null)
        {
            Error("[ModuleImageNumber] Please init resource first");
            return;
        }
        if (iTargetNum < 0)
        {
            Error("[ModuleImageNumber] TargetNumber Couldnot be minus");
            return;
        }
        // Formatted on the stack: a rolling change draws every step, and drawing should leave no garbage.
        // A text too long for the buffer has more digits than a long holds, so it is out of range either way.
        Span<char> format = stackalloc char[12];
        // Builds "N" plus the decimal count. With "N2", 1234.567 becomes "1,234.57", so rounding
        // happens in the formatting and carries into the integer part where needed.
        format[0] = 'N';
        m_iDecimalDigits.TryFormat(format[1..], out int iFormatLength, default, CultureInfo.InvariantCulture);
        Span<char> text = stackalloc char[128];
        Span<char> integer = stackalloc char[128];
        if (!iTargetNum.TryFormat(text, out int iLength, format[..(iFormatLength + 1)], CultureInfo.InvariantCulture))
        {
            Error("[ModuleImageNumber] Show number out of range");
            return;
        }
        text = text[..iLength];
        int iPoint = text.IndexOf('.');
        int iIntegerLength = 0;
        foreach (char ch in iPoint < 0 ? text : text[..iPoint])
        {
            if (ch != ',')
                integer[iIntegerLength++] = ch;
        }
        ReadOnlySpan<char> decimals = iPoint < 0 ? [] : text[(iPoint + 1)..];
        long lDecimal = 0;
        // Both parts must be plain digits that fit a long. NaN and infinity pass the minus check
        // above but are stopped here, because their text is not digits.
        if (!long.TryParse(integer[..iIntegerLength], NumberStyles.None, CultureInfo.InvariantCulture, out long lInteger)
            || (decimals.Length > 0 && !long.TryParse(decimals, NumberStyles.None, CultureInfo.InvariantCulture, out lDecimal)))
        {
            Error("[ModuleImageNumber] Show number out of range");
            return;
        }

        // Separator 0 needs at least 1000, separator 1 at least 1000000. The limit is capped at
        // long.MaxValue so that multiplying cannot overflow on a long row.
        long lLimit = 1000;
        for (int i = 0; i < m_ary_goThousandQuintile.Length; i++)
        {
            m_ary_goThousandQuintile[i]?.SetActive(m_bFillZero || lInteger >= lLimit);
            lLimit = lLimit > long.MaxValue / 1000 ? long.MaxValue : lLimit * 1000;
        }

        // Peels digits off from the ones up: 1234 on five images draws 4, 3, 2, 1 and then hides
        // the fifth, or draws 0 there when zero filling is on. Image 0 is drawn even for 0, so the
        // display is not empty.
        long lRest = lInteger;
        for (int j = 0; j < m_ary_goInteger.Length; j++)
        {
            if (lRest > 0)
            {
                Draw(m_ary_goInteger[j], m_ary_imInteger[j], (int)(lRest % 10));
                lRest /= 10;
            }
            else if (j == 0 || m_bFillZero)
            {
                Draw(m_ary_goInteger[j], m_ary_imInteger[j], 0);
            }
            else
            {
                m_ary_goInteger[j].SetActive(false);
            }
        }

        // Every decimal place is drawn, which restores zeros lost in parsing: for 3.05 lDecimal is
        // 5, giving 5 in the last place and 0 before it.
        for (int k = 0; k < m_ary_goDecimal.Length; k++)
        {
            Draw(m_ary_goDecimal[k], m_ary_imDecimal[k], (int)(lDecimal % 10));
            lDecimal /= 10;
        }

        // Digits are left over when the row is too short. The low ones are already drawn by then:
        // 12345 on four images shows 2345 and reports the error.
        if (lRest > 0)
            Error("[ModuleImageNumber] Show number out of range");
    }

    public void ShowLeft(int num, bool bRotate = false, float fRotateSec = 0f) => ShowAligned(num, TextAnchor.MiddleLeft);

    public void ShowLeft(double num, bool bRotate = false, float fRotateSec = 0f) => ShowAligned(num, TextAnchor.MiddleLeft);

    public void ShowCenter(int num, bool bRotate = false, float fRotateSec = 0f) => ShowAligned(num, TextAnchor.MiddleCenter);

    public void ShowCenter(double num, bool bRotate = false, float fRotateSec = 0f) => ShowAligned(num, TextAnchor.MiddleCenter);

    public void ShowRight(int num, bool bRotate = false, float fRotateSec = 0f) => ShowAligned(num, TextAnchor.MiddleRight);

    public void ShowRight(double num, bool bRotate = false, float fRotateSec = 0f) => ShowAligned(num, TextAnchor.MiddleRight);

    private void ShowAligned(double num, TextAnchor alignment)
    {
        if (!m_bInitialed)
        {
            Error("[ModuleImageNumber] Please init resource first");
            return;
        }
        if (m_hlgNumGroup is not null)
            m_hlgNumGroup.ChildAlignment = alignment;
        // Recorded so that the next rolling change starts from this number. During a running
        // change the next step overwrites it.
        m_dCurrentNum = num;
        Show(num);
    }

    // ---- rolling changes ----

    public void AddRotateNumber(double iTargetNum, float fRotateSec)
    {
        m_ary_iRotateNum.Add(iTargetNum);
        m_ary_fRotateSec.Add(fRotateSec);
    }

    /// <summary>Takes the next queued target: the change runs from the number shown now.</summary>
    public void RenewRotateNumber()
    {
        if (m_ary_iRotateNum.Count == 0)
            return;
        m_dStartNum = m_dCurrentNum;
        m_dEndNum = m_ary_iRotateNum[0];
        m_fAnimationStartTime = Now;
        m_fAnimationSec = m_ary_fRotateSec[0];
        m_ary_iRotateNum.RemoveAt(0);
        m_ary_fRotateSec.RemoveAt(0);
    }

    /// <summary>Runs the queued changes one after another, a step every 0.01 s; refused while one runs.</summary>
    public IEnumerator StartRotateNumer()
    {
        // This refusal stands outside the try block, so a second routine that leaves here does not
        // run the finally and clear the flag of the one still running.
        if (m_bInAnimation)
        {
            Error("In Animation");
            yield break;
        }
        try
        {
            while (m_ary_iRotateNum.Count > 0)
            {
                RenewRotateNumber();
                m_bInAnimation = true;
                // The exact comparison can end because RotateNumer assigns m_dEndNum itself once
                // the time is up. A target equal to the current number finishes at once, without a
                // wait or a redraw.
                while (m_dCurrentNum != m_dEndNum)
                {
                    yield return s_waitStep;
                    RotateNumer();
                }
                m_bInAnimation = false;
            }
        }
        finally
        {
            // A routine stopped mid-change (its group hidden, its owner gone) must not leave the display refusing every later one.
            m_bInAnimation = false;
        }
    }

    /// <summary>One step: the number moves evenly from start to end over the change's duration, and is drawn.</summary>
    public void RotateNumer()
    {
        DVDebug.Info("RotateNumber");
        // Progress comes from the clock, not from counting steps, so late steps do not stretch the
        // change. From 100 to 200 over 2 s, 0.5 s in gives a share of 0.25 and the number 125. A
        // duration of zero or less jumps to the end at the first step.
        float fShare = m_fAnimationSec <= 0f ? 1f : (Now - m_fAnimationStartTime) / m_fAnimationSec;
        m_dCurrentNum = fShare >= 1f ? m_dEndNum : m_dStartNum + (m_dEndNum - m_dStartNum) * Math.Max(0f, fShare);
        Show(m_dCurrentNum);
    }

    /// <summary>
    /// Expects iDigit from 0 to 9 and sprites already checked for null by Show. An object without
    /// an Image is still switched on.
    /// </summary>
    private void Draw(SceneObject go, Image? image, int iDigit)
    {
        if (image is not null)
            image.Sprite = m_ary_spResource![iDigit];
        go.SetActive(true);
    }

    private static float Now => EngineLoop.Current?.Time.Time ?? 0f;

    private static void Error(string strText) => ModuleLog.ConsoleError(strText);
}
