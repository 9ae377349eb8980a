/*
 * Checks the static helpers of GLOBAL_FUNC: text width, number formats, delimited lists, hex,
 * enciphered local settings, URL templates, angles and project names. The pure helpers are called
 * directly with rows of input and result. Those that reach preferences or CONFIG run inside a
 * World, which owns an engine loop on a temporary data folder, and those that must not depend on
 * the culture run inside a Culture. Tests that change GLOBAL put values back in a finally block,
 * because later tests in the same process see the same statics.
 */
using System.Globalization;
using Dovanth5;
using HVX;
using Tovrik.Client.Tests.Content;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.App;

/// <summary>Helpers that read or write process-wide state (preferences, settings, globals) run alone.</summary>
[Collection("Engine")]
public sealed class GlobalFuncTests
{
    /// <summary>A running engine loop with its own data folder, and the configuration's defaults.</summary>
    private sealed class World : IDisposable
    {
        /// <summary>
        /// Outlives the loops: Restart replaces m_loop but keeps this folder, which is how stored
        /// preferences reach the next run.
        /// </summary>
        private readonly TempFolder m_dir = new();
        private EngineLoop m_loop;

        public World()
        {
            // Local settings are enciphered with CONFIG.LOCAL_KEY, so the defaults must be in
            // place before a test stores or reads one.
            CONFIG.Reset();
            m_loop = NewLoop();
        }

        public Preferences Prefs => m_loop.Platform.Preferences;

        private EngineLoop NewLoop() => new(new EngineLoopOptions { Clock = new ManualClock(), DataPath = m_dir.Root, TargetFrameRate = 0 });

        /// <summary>Ends the run (preferences saved) and starts a new one on the same data folder.</summary>
        public void Restart()
        {
            // One more frame runs, then the old loop is disposed before the new one opens the same
            // folder; Dispose is the step that ends the run.
            m_loop.Step();
            m_loop.Dispose();
            m_loop = NewLoop();
        }

        public void Dispose()
        {
            // The loop goes before its data folder, which it uses until it is disposed.
            m_loop.Dispose();
            CONFIG.Reset();
            m_dir.Dispose();
        }
    }

    private sealed class Culture : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this holds the culture from
        /// before the switch to de-DE.
        /// </summary>
        private readonly CultureInfo m_previous = CultureInfo.CurrentCulture;

        // A culture with a decimal comma and a point as group separator.
        public Culture() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        public void Dispose() => CultureInfo.CurrentCulture = m_previous;
    }

    /// <summary>
    /// A character outside ASCII counts two for each UTF-16 unit: "abc中文" is 3 + 2 * 2 = 7, and the
    /// emoji, a surrogate pair, adds 4 to the 1 of "a".
    /// </summary>
    [Theory]
    [InlineData("abc中文", 7)]
    [InlineData("", 0)]
    [InlineData("a😀", 5)]
    public void StringCounter_counts_two_per_unit_outside_ascii(string s, int iWidth)
    {
        Assert.Equal(iWidth, GLOBAL_FUNC.StringCounter(s));
        // The limit is inclusive: a text exactly as wide as the limit passes, and one less fails.
        Assert.True(GLOBAL_FUNC.StringChecker(s, iWidth));
        Assert.False(GLOBAL_FUNC.StringChecker(s, iWidth - 1));
    }

    /// <summary>
    /// Characters are dropped from the end until the width is at most the limit. "中文" is 4 wide
    /// against 3, so one character goes and 2 remain. "ab😀c" is 7 against 6, and dropping "c" is
    /// enough. In "ab😀" against 3, cutting half the pair would leave a broken character, so 4 goes
    /// at once.
    /// </summary>
    [Theory]
    [InlineData("中文", 3, "中")]
    [InlineData("abc中文", 5, "abc中")]
    [InlineData("abc", 3, "abc")]
    [InlineData("中", 1, "")]
    [InlineData("ab😀", 3, "ab")]    // a surrogate pair goes whole, never half
    [InlineData("ab😀c", 6, "ab😀")]
    public void StringLimiter_drops_last_characters_until_the_width_fits(string s, int iLimit, string strExpected) =>
        Assert.Equal(strExpected, GLOBAL_FUNC.StringLimiter(s, iLimit));

    [Theory]
    [InlineData("a", false)]
    [InlineData("中", true)]
    [InlineData("ab", false)]
    [InlineData("ab中", true)]
    public void IsChinese_is_any_character_outside_ascii(string s, bool bExpected) => Assert.Equal(bExpected, GLOBAL_FUNC.IsChinese(s));

    /// <summary>
    /// The number is divided by 100, rounded to iDigits and, unless bShowEndZero is set, stripped
    /// of end zeros. 12300 gives 123.00 and loses ".00"; 100000 with four digits gives 1000.0000
    /// and loses only three zeros. 12.5 gives 0.125, which rounds to the even 0.12, while 13.5
    /// gives 0.135 and rounds to 0.14. A leading "$" is kept, and with -1 digits the text comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("12345", 2, false, "123.45")]
    [InlineData("12300", 2, false, "123")]
    [InlineData("-5", 2, true, "-0.05")]
    [InlineData("1000", 0, false, "10")]          // no point, nothing removed
    [InlineData("100000", 4, false, "1000.0")]    // at most three characters go
    [InlineData("12.5", 2, true, "0.12")]         // halves to even
    [InlineData("13.5", 2, true, "0.14")]
    [InlineData("$1050", 2, false, "$10.5")]
    [InlineData("123456789", 2, true, "1234567.89")]   // no group separators
    [InlineData("", 2, false, "")]
    [InlineData("77", -1, false, "77")]
    public void GetDecimalStringS_formats_hundredths_in_the_en_us_format_whatever_the_culture(string strRes, int iDigits, bool bShowEndZero, string strExpected)
    {
        using var culture = new Culture();
        Assert.Equal(strExpected, GLOBAL_FUNC.GetDecimalStringS(strRes, iDigits, bShowEndZero));
    }

    [Fact]
    public void GetDecimalStringD_divides_by_a_hundred_in_the_en_us_format()
    {
        using var culture = new Culture();
        // Here the end zero stays although the last argument is false, unlike the string version,
        // which makes "$10.5" of "$1050". In the next line -7 becomes -0.07, and one digit rounds
        // that to -0.1.
        Assert.Equal("1234.50", GLOBAL_FUNC.GetDecimalStringD(123450m, 2, false));
        Assert.Equal("-0.1", GLOBAL_FUNC.GetDecimalStringD(-7m, 1, true));
    }

    /// <summary>
    /// The layout is action, count, then the items, with a separator between fields and an end
    /// separator last. The count tells one empty item ("0\t1\t\n") from no item ("0\t0\n"). A list
    /// that is cut off or miscounted gives an empty array, not an exception and not a partial
    /// result.
    /// </summary>
    [Theory]
    [InlineData("0\t2\ta\tb\n", new[] { "a", "b" })]
    [InlineData("x\t2\ta\tb\n", new[] { "a", "b" })]    // any action text
    [InlineData("0\t1\t\n", new[] { "" })]
    [InlineData("0\t0\n", new string[0])]
    [InlineData("0\t2\ta\tb", new string[0])]          // no end separator
    [InlineData("0\t3\ta\tb\n", new string[0])]        // count does not match
    [InlineData("0\t1\ta\tb\n", new string[0])]
    [InlineData("", new string[0])]
    public void DecodeData_Ary_takes_only_a_whole_list_with_its_header(string strText, string[] expected) =>
        Assert.Equal(expected, GLOBAL_FUNC.DecodeData_Ary(strText, '\t', '\n', false));

    [Fact]
    public void Delimited_lists_round_trip_and_a_count_that_is_no_number_is_the_callers_failure()
    {
        // The empty last item is there on purpose: it leaves only a separator in the text, and the
        // count of 4 brings it back.
        string[] items = ["GENERAL_BGM_VOL", "0.5", "名字", ""];
        string strText = GLOBAL_FUNC.EncodeData_Ary(items, "\t", "\n");
        Assert.Equal("0\t4\tGENERAL_BGM_VOL\t0.5\t名字\t\n", strText);
        Assert.Equal(items, GLOBAL_FUNC.DecodeData_Ary(strText, '\t', '\n', true));
        Assert.Equal("0\t0\n", GLOBAL_FUNC.EncodeData_Ary([], "\t", "\n"));
        // A wrong count gives an empty array, but a count that does not parse throws, so callers
        // with outside text have to expect FormatException.
        Assert.Throws<FormatException>(() => GLOBAL_FUNC.DecodeData_Ary("0\ttwo\ta\tb\n", '\t', '\n', true));

        // The inner lists use a comma and a semicolon, so their text passes through the outer tab
        // and newline layout without being split there.
        string strNested = GLOBAL_FUNC.EncodeData_Ary(["0,1,x;", "0,2,y,z;"], "\t", "\n");
        string[][] nested = GLOBAL_FUNC.DecodeData_Ary2(strNested, '\t', '\n', ',', ';');
        Assert.Equal([["x"], ["y", "z"]], nested);
    }

    [Fact]
    public void Hex_is_lower_case_out_either_case_in_and_a_last_odd_digit_is_ignored()
    {
        Assert.Equal("0aff", GLOBAL_FUNC.ByteArrayToString([0x0A, 0xFF]));
        // Five digits make two pairs, 0A and fF; the fifth has no partner and is dropped. A single
        // digit therefore gives no bytes at all.
        Assert.Equal([0x0A, 0xFF], GLOBAL_FUNC.StringToByteArray("0AfF1"));
        Assert.Empty(GLOBAL_FUNC.StringToByteArray("7"));
    }

    [Theory]
    [InlineData("GU+guest0042")]
    [InlineData("中文密碼，含標點")]
    [InlineData("")]
    public void Local_settings_round_trip_enciphered_and_survive_a_restart(string strValue)
    {
        using var w = new World();
        // A key that was never stored reads as an empty string, not as null or an exception.
        Assert.Equal("", GLOBAL_FUNC.GetLocalSetting("GENERAL_PASSWORD"));

        GLOBAL_FUNC.SetLocalSetting("GENERAL_PASSWORD", strValue);
        string strStored = w.Prefs.GetString("GENERAL_PASSWORD");
        // The stored length is the same for the three values, so it does not show how long the
        // password is.
        Assert.Equal(16384, strStored.Length);
        Assert.Equal(strStored.ToLowerInvariant(), strStored);
        // Skipped for length 0, because every string contains the empty one and the check would
        // fail.
        if (strValue.Length > 0)
            Assert.DoesNotContain(Convert.ToHexStringLower(System.Text.Encoding.UTF8.GetBytes(strValue)), strStored);
        Assert.Equal(strValue, GLOBAL_FUNC.GetLocalSetting("GENERAL_PASSWORD"));

        // Reading again from a new loop on the same folder shows that the value was saved, not
        // just held in memory.
        w.Restart();
        Assert.Equal(strValue, GLOBAL_FUNC.GetLocalSetting("GENERAL_PASSWORD"));
    }

    [Fact]
    public void A_local_setting_that_does_not_decode_reads_as_empty()
    {
        using var w = new World();
        GLOBAL_FUNC.SetLocalSetting("GENERAL_USERNAME", "guest0042");
        // Changing the local key makes stored values unreadable. They read as empty but are not
        // erased, since resetting to the default key below brings the user name back.
        CONFIG.ApplySettings(new Dictionary<string, string> { [CONFIG.SETTING_LOCAL_KEY] = "Another local key, 29 chars.." });
        Assert.Equal("", GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME"));

        CONFIG.Reset();
        Assert.Equal("guest0042", GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME"));
        // Written straight to the preferences, past the cipher, to reach the case where the stored
        // text is not even hex.
        w.Prefs.SetString("GENERAL_USERNAME", "not hex at all");
        Assert.Equal("", GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME"));
    }

    [Fact]
    public void DeleteLocalSetting_deletes_one_key_or_with_an_empty_key_every_key()
    {
        using var w = new World();
        GLOBAL_FUNC.SetLocalSetting("GENERAL_USERNAME", "u");
        GLOBAL_FUNC.SetLocalSetting("GENERAL_PASSWORD", "p");
        // This key is not a local setting of GLOBAL_FUNC; it shows that an empty key clears the
        // whole preference store, while a named key leaves the rest alone.
        w.Prefs.SetString("LanguageKey", "English");

        GLOBAL_FUNC.DeleteLocalSetting("GENERAL_USERNAME");
        Assert.Equal(("", "p"), (GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME"), GLOBAL_FUNC.GetLocalSetting("GENERAL_PASSWORD")));
        Assert.True(w.Prefs.HasKey("LanguageKey"));

        GLOBAL_FUNC.DeleteLocalSetting("");
        Assert.False(w.Prefs.HasKey("GENERAL_PASSWORD"));
        Assert.False(w.Prefs.HasKey("LanguageKey"));
    }

    /// <summary>
    /// Placeholders are replaced wherever they occur, and the UID is percent-encoded: the space
    /// becomes %20, "&amp;" becomes %26 and "=" becomes %3D. {LoginID} comes from the local setting
    /// GENERAL_USERNAME, which is why the test stores the user first.
    /// </summary>
    [Theory]
    [InlineData("http://x/pay?a={PakNo}&b={PakNo}", "", "http://x/pay?a=0&b=0")]
    [InlineData("http://x/u/{UID}", "", "http://x/u/a%20b%26c%3D1")]     // the player's data cannot add parameters
    [InlineData("http://x/?id={LoginID}&uid={UID}", "guest0042", "http://x/?id=guest0042&uid=a%20b%26c%3D1")]
    [InlineData("", "", "")]
    public void GetRealURL_fills_in_the_players_data(string url, string strUser, string strExpected)
    {
        using var w = new World();
        string strOldUID = GLOBAL.m_strUID;
        GLOBAL.m_strUID = "a b&c=1";
        var lines = new List<string>();
        // Traced is static, so the handler has to be removed in the finally block. Both uses of
        // lines.Add make equal delegates, as they share target and method, so the removal finds
        // it.
        DOVANTH.Traced += lines.Add;
        try
        {
            if (strUser.Length > 0)
                GLOBAL_FUNC.SetLocalSetting("GENERAL_USERNAME", strUser);
            Assert.Equal(strExpected, GLOBAL_FUNC.GetRealURL(url));
            Assert.Equal(url.Length == 0, lines.Contains("URL为空！"));
        }
        finally
        {
            DOVANTH.Traced -= lines.Add;
            GLOBAL.m_strUID = strOldUID;
        }
    }

    /// <summary>
    /// The range includes 0 and excludes 360: -30 + 360 = 330, 725 - 720 = 5, and 360 itself
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void Format_Angle_brings_the_angle_into_0_to_360(float angle, float expected) =>
        Assert.Equal(expected, GLOBAL_FUNC.Format_Angle(angle));

    /// <summary>
    /// Inputs where plain float arithmetic misleads. Subtracting 360 from 1e30 changes nothing, so
    /// a loop doing that would not end, and -1e-9 + 360 rounds to exactly 360, which is outside the
    /// range. NaN is accepted as a result.
    /// </summary>
    [Theory]
    [InlineData(1e30f)]
    [InlineData(-1e-9f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void Format_Angle_returns_for_any_input(float angle)
    {
        float a = GLOBAL_FUNC.Format_Angle(angle);
        Assert.True(float.IsNaN(a) || a is >= 0f and < 360f, a.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// iLevel is only compared with the length: "5" at level 3 gets one zero and stays shorter than
    /// the level.
    /// </summary>
    [Theory]
    [InlineData("5", 3, "05")]
    [InlineData("12", 3, "012")]
    [InlineData("123", 3, "123")]
    public void Format_Number_prepends_one_zero_only(string s, int iLevel, string strExpected) =>
        Assert.Equal(strExpected, GLOBAL_FUNC.Format_Number(s, iLevel));

    /// <summary>
    /// Unknown names give -1 and an empty family; the match is case-sensitive, so "zbqor" is
    /// unknown. The number comes from the argument but the family from GLOBAL.PROJECT_NAME, so the
    /// test sets both to the same name.
    /// </summary>
    [Theory]
    [InlineData("TVK", -1, "")]
    [InlineData("zbqor", -1, "")]
    [InlineData("WEXAN_B", 11, "WEXAN")]
    [InlineData("RIVODUD_L", 22, "RIVODUD")]
    [InlineData("ZBQOR", 0, "ZBQOR")]
    public void Project_numbers_and_families_by_exact_name(string strName, int iNumber, string strType)
    {
        string strOld = GLOBAL.PROJECT_NAME;
        try
        {
            GLOBAL.PROJECT_NAME = strName;
            Assert.Equal((iNumber, strType), (GLOBAL_FUNC.GetProjectNumber(strName), GLOBAL_FUNC.GetProjectType()));
        }
        finally
        {
            GLOBAL.PROJECT_NAME = strOld;
        }
    }

    [Fact]
    public void RestoreUserSetting_writes_numbers_the_server_reads_back_whatever_the_culture()
    {
        using var culture = new Culture();
        // The table is compared whole and in order below, so entries left by another test would
        // break it.
        GLOBAL.USER_SETTING.Clear();
        // 0.5 and 0.25 have a fraction, which the de-DE culture would write with a comma.
        GLOBAL.USERSET_BGMVol = 0.5f;
        GLOBAL.USERSET_EFFVol = 0.25f;
        GLOBAL.USERSET_EFF = false;
        try
        {
            GLOBAL_FUNC.RestoreUserSetting();
            Assert.Equal(
                ["GENERAL_BGM_ENABLED=True", "GENERAL_BGM_VOL=0.5", "GENERAL_SE_ENABLED=False", "GENERAL_SE_VOL=0.25",
                 "GENERAL_VOICE_TYPE=0", "GENERAL_PAI_COLOR=0", "GENERAL_DESKTOP_COLOR=0", "FS_GAMEHELP=False"],
                GLOBAL.USER_SETTING.Select(kv => kv.Key + "=" + kv.Value));
            Assert.Equal("", GLOBAL_FUNC.GetUserSetting("missing"));
        }
        finally
        {
            GLOBAL.USER_SETTING.Clear();
            GLOBAL.USERSET_EFFVol = 0.5f;
            GLOBAL.USERSET_EFF = true;
        }
    }

    /// <summary>
    /// Only length 0 counts as empty: a single space is kept as the game text.
    /// </summary>
    [Theory]
    [InlineData("", "lobby")]
    [InlineData(" ", " ")]
    [InlineData("game", "game")]
    public void A_missions_game_text_falls_back_to_the_lobby_text_only_when_empty(string strSecond, string strExpected) =>
        Assert.Equal(strExpected, new Mission("m", "lobby", strSecond, "").contentGame);
}
