using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// Playing cards from a string of two-character codes (suit, rank) on the images of a group's
/// children, or on the group itself as one card. 55 sprites: 13 per suit in the order of no suit
/// letter, "h", "d", "c", then three "j" cards; index 54 also stands for a code that cannot be read.
/// </summary>
public class ModuleImagePoker : Component
{
    public const int CardSprites = 55;
    public const int UnknownCard = 54;

    public SceneObject? m_goPokerGroup;
    public Sprite[]? m_ary_spResource;
    public SceneObject[] m_ary_goPoker = [];
    public Image?[] m_ary_imPoker = [];
    public int m_iPokerLength;
    public bool m_bInitialed;

    public ModuleImagePoker()
    {
    }

    public ModuleImagePoker(SceneObject goPokerGroup, Sprite[] ary_spResource, bool bPokerInChild) => Init(goPokerGroup, ary_spResource, bPokerInChild);

    public void Init(SceneObject goPokerGroup, Sprite[] ary_spResource, bool bPokerInChild)
    {
        m_goPokerGroup = goPokerGroup;
        m_ary_spResource = ary_spResource;
        if (ary_spResource is not { Length: CardSprites })
        {
            ModuleLog.Error("[ModuleImagePoker] Resources Count ERROR");
            return;
        }
        if (bPokerInChild)
        {
            if (goPokerGroup.ChildCount == 0)
            {
                ModuleLog.Error("[ModuleImagePoker] No child in this object");
                return;
            }
            m_ary_goPoker = [.. goPokerGroup.Children];
        }
        else
        {
            m_ary_goPoker = [goPokerGroup];
        }
        m_ary_imPoker = [.. m_ary_goPoker.Select(go => go.GetComponent<Image>())];
        m_iPokerLength = m_ary_goPoker.Length;
        m_bInitialed = true;
    }

    /// <param name="bIgnoreActive">Leave the shown cards' active flags as they are.</param>
    public void Show(string strSuit, bool bIgnoreActive = false)
    {
        if (!m_bInitialed)
        {
            ModuleLog.Error("[ModuleImagePoker] Please init resource first");
            return;
        }
        if (strSuit.Length % 2 != 0)
        {
            ModuleLog.Error("[ModuleImagePoker] Suit string length must be even: " + strSuit);
            return;
        }
        int iCards = strSuit.Length / 2;
        if (iCards > m_iPokerLength)
        {
            ModuleLog.Error("[ModuleImagePoker] Suit length must match poker length");
            return;
        }
        string strLower = ToLower(strSuit);
        for (int i = 0; i < iCards; i++)
        {
            ShowUnit(m_ary_imPoker[i], strLower.Substring(i * 2, 2));
            if (!bIgnoreActive)
                m_ary_goPoker[i].SetActive(true);
        }
        for (int i = iCards; i < m_iPokerLength; i++)
            m_ary_goPoker[i].SetActive(false);
    }

    public void ShowUnit(Image? image, string strSuit)
    {
        if (image is not null && m_ary_spResource is not null)
            image.Sprite = m_ary_spResource[GetSuitNumber(strSuit)];
    }

    /// <summary>The sprite index of a code: the suit's base (h 13, d 26, c 39, j 52, else 0) plus the rank's offset (the ace 0, "2"/"b" 1 … "0" 9, "j" 10, "q" 11, "k" 12).</summary>
    public static int GetSuitNumber(string strSuit)
    {
        if (strSuit.Length != 2)
        {
            ModuleLog.Error("[ModuleImagePoker] Suit length must be 2");
            return UnknownCard;
        }
        int iBase = strSuit[0] switch
        {
            'h' => 13,
            'd' => 26,
            'c' => 39,
            'j' => 52,
            _ => 0,
        };
        char r = strSuit[1];
        int iRank = r switch
        {
            '2' or 'b' => 1,
            '3' or 'c' => 2,
            >= '4' and <= '9' => r - '4' + 3,
            '0' => 9,
            'j' => 10,
            'q' => 11,
            'k' => 12,
            _ => 0,
        };
        int iNumber = iBase + iRank;
        if (iNumber >= CardSprites)
        {
            ModuleLog.Error("[ModuleImagePoker] Suit string ERROR");
            return UnknownCard;
        }
        return iNumber;
    }

    public static string ToLower(string str) => string.Create(str.Length, str, static (span, s) =>
    {
        for (int i = 0; i < s.Length; i++)
            span[i] = char.ToLowerInvariant(s[i]);
    });
}
