using System.Globalization;
using System.Text;
using Dovanth5;
using Tovrik.Engine;
using Yorlan3;

namespace HVX;

/// <summary>
/// Small helpers shared by the app: hex, delimited lists, enciphered local settings, the user-setting
/// table, text width for mixed Chinese and Latin input, angles, money texts, error texts and links.
/// Main thread only (local settings live in the engine's preferences).
/// </summary>
public static class GLOBAL_FUNC
{
    // Local settings: one message of the maximum size, so every stored value has the same length.
    private const int LocalMsgSize = 8192;
    private const int LocalCodePage = 65001;
    private const int DecodeMaxLength = 6000;

    private static readonly CultureInfo s_enUS = CultureInfo.GetCultureInfo("en-us");

    // ---- project names ----

    /// <summary>The number of an exact, case-sensitive project name: tens digit the edition, units digit the family; else -1.</summary>
    public static int GetProjectNumber(string strProjectName) => strProjectName switch
    {
        GLOBAL.PROJECT_NAME_ZBQOR => 0,
        GLOBAL.PROJECT_NAME_WEXAN => 1,
        GLOBAL.PROJECT_NAME_RIVODUD => 2,
        GLOBAL.PROJECT_NAME_ZBQOR_BETA => 10,
        GLOBAL.PROJECT_NAME_WEXAN_BETA => 11,
        GLOBAL.PROJECT_NAME_RIVODUD_BETA => 12,
        GLOBAL.PROJECT_NAME_ZBQOR_LOCAL => 20,
        GLOBAL.PROJECT_NAME_WEXAN_LOCAL => 21,
        GLOBAL.PROJECT_NAME_RIVODUD_LOCAL => 22,
        _ => -1,
    };

    /// <summary>The family of <see cref="GLOBAL.PROJECT_NAME"/>, or "" for a name outside the table.</summary>
    public static string GetProjectType() => GetProjectNumber(GLOBAL.PROJECT_NAME) switch
    {
        0 or 10 or 20 => GLOBAL.PROJECT_TYPE_ZBQOR,
        1 or 11 or 21 => GLOBAL.PROJECT_TYPE_WEXAN,
        2 or 12 or 22 => GLOBAL.PROJECT_TYPE_RIVODUD,
        _ => "",
    };

    // ---- texts of the current language ----

    public static string GetString(StringList StringID) => LANGUAGE.GetString(StringID);

    public static string GetGameName(int iGameNO) => LANGUAGE.GetGameName(iGameNO);

    public static Mission? GetMission(int iMissionNO) => LANGUAGE.GetMission(iMissionNO);

    // ---- conversions ----

    /// <summary>Two lower-case hex digits per byte.</summary>
    public static string ByteArrayToString(byte[] ba) => Convert.ToHexStringLower(ba);

    /// <summary>Bytes of hex digits of either case; a last odd digit is ignored; a non-hex digit throws <see cref="FormatException"/>.</summary>
    public static byte[] StringToByteArray(string hex) => Convert.FromHexString(hex.AsSpan(0, hex.Length & ~1));

    // ---- delimited lists ----

    /// <summary>"0", the item count and the items, each after <paramref name="cCol"/>, then <paramref name="cEnd"/>.</summary>
    public static string EncodeData_Ary(string[] aryData, string cCol, string cEnd)
    {
        var sb = new StringBuilder();
        sb.Append('0').Append(cCol).Append(aryData.Length.ToString(CultureInfo.InvariantCulture));
        foreach (string strItem in aryData)
            sb.Append(cCol).Append(strItem);
        return sb.Append(cEnd).ToString();
    }

    /// <summary>
    /// The items of a list with its two header fields; no items when the end separator is missing or
    /// the field count is not the count + 2. A count that is not a decimal number throws
    /// <see cref="FormatException"/>. The header is always expected, whatever <paramref name="bWithAction"/> says.
    /// </summary>
    public static string[] DecodeData_Ary(string strEncodeData, char cCol, char cEnd, bool bWithAction)
    {
        if (strEncodeData.Length == 0)
            return [];
        var text = new CYLTextMessage(DecodeMaxLength);
        text.SetColChar(cCol);
        text.SetEndChar(cEnd);
        if (text.Decode(strEncodeData, true) < 0)
            return [];
        var items = new string[text.GetColCount()];
        for (int i = 0; i < items.Length; i++)
            items[i] = text.GetAsStr(i);
        return items;
    }

    /// <summary>An outer list whose items are inner lists (each with its own header).</summary>
    public static string[][] DecodeData_Ary2(string strEncodeData, char cCol_1, char cEnd_1, char cCol_2, char cEnd_2)
    {
        string[] outer = DecodeData_Ary(strEncodeData, cCol_1, cEnd_1, true);
        var items = new string[outer.Length][];
        for (int i = 0; i < outer.Length; i++)
            items[i] = DecodeData_Ary(outer[i], cCol_2, cEnd_2, true);
        return items;
    }

    // ---- local settings ----

    /// <summary>Stores <paramref name="strValue"/> under <paramref name="strKey"/> as the hex of one message enciphered with the local key.</summary>
    public static void SetLocalSetting(string strKey, string strValue)
    {
        CYLMessage msg = NewLocalMessage();
        msg.New(0);
        msg.AddString(strValue);
        byte[]? ba = [];
        msg.EncodeTo(ref ba);
        Preferences.SetString(strKey, ByteArrayToString(ba!));
    }

    /// <summary>The value stored under <paramref name="strKey"/>; "" when none, or when it does not decode under the local key.</summary>
    public static string GetLocalSetting(string strKey)
    {
        string strStored = Preferences.GetString(strKey, "");
        if (strStored.Length == 0)
            return strStored;
        byte[] ba;
        try
        {
            ba = StringToByteArray(strStored);
        }
        catch (FormatException)
        {
            // A preferences file edited by hand: unreadable, like a value under another key.
            return "";
        }
        CYLMessage msg = NewLocalMessage();
        msg.ReadFromBytes(ba, 0, ba.Length);
        return msg.Decode() > 0 && msg.StrCount > 0 ? msg.GetString(0) : "";
    }

    /// <summary>Deletes one stored key; "" deletes every stored key of the app.</summary>
    public static void DeleteLocalSetting(string strKey)
    {
        if (strKey.Length == 0)
            Preferences.DeleteAll();
        else
            Preferences.DeleteKey(strKey);
    }

    private static Preferences Preferences =>
        (EngineLoop.Current ?? throw new InvalidOperationException("GLOBAL_FUNC == local settings need a running engine loop")).Platform.Preferences;

    private static CYLMessage NewLocalMessage()
    {
        var msg = new CYLMessage(LocalMsgSize, LocalCodePage);
        msg.SetKey(YLMSG_CT.Blowfish32, Encoding.ASCII.GetBytes(CONFIG.LOCAL_KEY));
        return msg;
    }

    // ---- user settings ----

    public static void RenewUserSetting(string strKey, string strValue) => GLOBAL.USER_SETTING[strKey] = strValue;

    public static string GetUserSetting(string strKey) => GLOBAL.USER_SETTING.GetValueOrDefault(strKey, "");

    /// <summary>Writes the current user settings of <see cref="GLOBAL"/> into the table.</summary>
    public static void RestoreUserSetting()
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        RenewUserSetting("GENERAL_BGM_ENABLED", GLOBAL.USERSET_BGM ? "True" : "False");
        RenewUserSetting("GENERAL_BGM_VOL", GLOBAL.USERSET_BGMVol.ToString(inv));
        RenewUserSetting("GENERAL_SE_ENABLED", GLOBAL.USERSET_EFF ? "True" : "False");
        RenewUserSetting("GENERAL_SE_VOL", GLOBAL.USERSET_EFFVol.ToString(inv));
        RenewUserSetting("GENERAL_VOICE_TYPE", GLOBAL.USERSET_VOICE.ToString(inv));
        RenewUserSetting("GENERAL_PAI_COLOR", GLOBAL.USERSET_PAI_COLOR.ToString(inv));
        RenewUserSetting("GENERAL_DESKTOP_COLOR", GLOBAL.USERSET_DESKTOP_COLOR.ToString(inv));
        RenewUserSetting("FS_GAMEHELP", "False");
    }

    // ---- text width ----

    /// <summary>True when the text has a character outside ASCII (one that takes more than one byte in UTF-8).</summary>
    public static bool IsChinese(string strResource)
    {
        foreach (char c in strResource)
        {
            if (c > '\x7F')
                return true;
        }
        return false;
    }

    /// <summary>Width of the text: 1 per ASCII UTF-16 unit, 2 per other unit.</summary>
    public static int StringCounter(string strResource)
    {
        int iWidth = 0;
        foreach (char c in strResource)
            iWidth += c > '\x7F' ? 2 : 1;
        return iWidth;
    }

    public static bool StringChecker(string strResource, int iCharLimit) => StringCounter(strResource) <= iCharLimit;

    /// <summary>The text without its last characters until its width is at most <paramref name="iCharLimit"/>.</summary>
    public static string StringLimiter(string strResource, int iCharLimit)
    {
        int iWidth = StringCounter(strResource);
        int iLen = strResource.Length;
        while (iLen > 0 && iWidth > iCharLimit)
        {
            iLen--;
            iWidth -= strResource[iLen] > '\x7F' ? 2 : 1;
            // A surrogate pair goes as one character: half of one is no text.
            if (iLen > 0 && char.IsLowSurrogate(strResource[iLen]) && char.IsHighSurrogate(strResource[iLen - 1]))
            {
                iLen--;
                iWidth -= 2;
            }
        }
        return iLen == strResource.Length ? strResource : strResource[..iLen];
    }

    // ---- other ----

    /// <summary>The angle in the range [0, 360).</summary>
    public static float Format_Angle(float angle)
    {
        // A remainder rather than repeated steps: a huge or infinite angle must not spin forever.
        float a = angle % 360f;
        if (a < 0f)
            a += 360f;
        return a >= 360f ? a - 360f : a;
    }

    /// <summary>One "0" in front when the text is shorter than <paramref name="iLevel"/>.</summary>
    public static string Format_Number(string strNumber, int iLevel) => strNumber.Length < iLevel ? "0" + strNumber : strNumber;

    /// <summary>True on the desktop platforms of the original editors and players (Windows, macOS).</summary>
    public static bool CheckIfStandalone()
    {
        string strPlatform = EngineLoop.Current?.Platform.PlatformName
            ?? (OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux");
        return strPlatform is "Windows" or "macOS";
    }

    public static string GetLoginName(string strUsername) => "GU+" + strUsername;

    /// <summary>The link with "{UID}", "{LoginID}" and "{PakNo}" replaced by the player's data (escaped for a URL).</summary>
    public static string GetRealURL(string url)
    {
        DOVANTH.Trace("Source URL = " + url, false);
        if (url.Length == 0)
        {
            DOVANTH.WriteLog("URL为空！", true);
            DVDebug.Error("URL为空！");
            return url;
        }
        string strReal = url;
        if (strReal.Contains("{UID}", StringComparison.Ordinal))
            strReal = strReal.Replace("{UID}", Uri.EscapeDataString(GLOBAL.m_strUID), StringComparison.Ordinal);
        if (strReal.Contains("{LoginID}", StringComparison.Ordinal))
            strReal = strReal.Replace("{LoginID}", Uri.EscapeDataString(GetLocalSetting("GENERAL_USERNAME")), StringComparison.Ordinal);
        strReal = strReal.Replace("{PakNo}", CONFIG.PakNo.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        DOVANTH.Trace("Return URL = " + strReal, false);
        return strReal;
    }

    /// <summary>The user text of a server error code.</summary>
    public static string TransErrorCodeToStr(int iErrorCode) => iErrorCode switch
    {
        -501 => "验证码已失效，请重新获取验证码！",
        -1002 => "已绑定手机，不可重复绑定！",
        -1004 => "格式错误！",
        -1016 => "兑奖金额超过限制！",
        -3040 => "密码格式错误！",
        -3043 => "余额不足！",
        -3070 => "该手机号已绑定其他账号！",
        -3071 => "验证码错误！",
        -3072 => "要绑定的手机号与接收验证码的手机号不一致！",
        -3073 => "需要发送验证码！",
        -3074 => "玩家尚未绑定手机！",
        -3075 => "需要先解锁绑定的手机！",
        -3076 => "验证码发送失败！",
        -29040 => "发送次数超过上限！",
        _ => "处理失败!",
    };

    // ---- money (amounts in hundredths) ----

    /// <summary>The amount in units, fixed-point with <paramref name="iDecimaldigits"/> decimals, "en-us" format.</summary>
    public static string GetDecimalStringD(decimal dRes, int iDecimaldigits, bool bShowEndZero) =>
        (dRes / 100m).ToString("F" + iDecimaldigits.ToString(CultureInfo.InvariantCulture), s_enUS);

    /// <summary>
    /// A money text in hundredths as units: the characters before the first digit are kept in front,
    /// the number is rounded to cents (halves to even) and shown with <paramref name="iDecimaldigits"/>
    /// decimals; without <paramref name="bShowEndZero"/> trailing zeros (and a bare point) go.
    /// </summary>
    public static string GetDecimalStringS(string strRes, int iDecimaldigits, bool bShowEndZero)
    {
        if (iDecimaldigits < 0 || strRes.Length == 0)
        {
            string strErr = "[GLOBAL_FUNC] GetDecimalString() Parm Error ：strRes = " + strRes + "  iDecimaldigits = " + iDecimaldigits.ToString(CultureInfo.InvariantCulture);
            DOVANTH.WriteLog(strErr, true);
            DVDebug.Error(strErr);
            return strRes;
        }

        int iDigit = 0;
        while (iDigit < strRes.Length && !char.IsAsciiDigit(strRes[iDigit]))
            iDigit++;
        string strPrefix = strRes[..iDigit];
        if (!decimal.TryParse(strRes.AsSpan(iDigit), NumberStyles.Number, s_enUS, out decimal d))
            d = 0m;

        decimal dUnits = Math.Round(d / 100m, 2, MidpointRounding.ToEven);
        string strText = dUnits.ToString("F" + iDecimaldigits.ToString(CultureInfo.InvariantCulture), s_enUS);

        if (!bShowEndZero && strText.Contains('.'))
        {
            int iEnd = strText.Length;
            int iLimit = Math.Max(0, iEnd - 3);
            while (iEnd > iLimit && strText[iEnd - 1] == '0')
                iEnd--;
            if (iEnd > iLimit && strText[iEnd - 1] == '.')
                iEnd--;
            strText = strText[..iEnd];
        }
        if (strText.StartsWith('.'))
            strText = "0" + strText;
        return strPrefix + strText;
    }
}
