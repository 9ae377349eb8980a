/*
 * Applies small language documents to a bare core and checks which language becomes current, which
 * texts can then be read and what is logged about bad entries. The usual path is a new AppWorld,
 * InitCore, perhaps a stored choice, then ApplyMultilingualXML, after which the results are read
 * from LANGUAGE, GLOBAL and the core's widget lists. Server messages need one more step,
 * LoadMultilingual with a stage name, before AnalysisString can expand them. The results live in
 * static state that AppWorld resets when made and when disposed, so the tests share the "Engine"
 * collection and do not run beside each other.
 */
using System.Xml;
using Dovanth5;
using HVX;

namespace Tovrik.Client.Tests.App;

[Collection("Engine")]
public sealed class MultilingualTests
{
    /// <summary>
    /// Text differs from Name ("English" against "English text"), so reading the wrong attribute as
    /// the language's name would fail the tests.
    /// </summary>
    private static string Lang(string strName, string strDefault, string strBody) =>
        $"<Language Name=\"{strName}\" Text=\"{strName} text\" DefaultSelect=\"{strDefault}\">{strBody}</Language>";

    /// <summary>
    /// Values go into the XML unescaped, so callers must not pass quotes, "&lt;" or "&amp;".
    /// </summary>
    private static string Msg(string strIndex, string strContent) => $"<Message Index=\"{strIndex}\" Content=\"{strContent}\"/>";

    private static string Doc(params string[] languages) => "<LanguageType>" + string.Concat(languages) + "</LanguageType>";

    /// <summary>
    /// The default is marked on the second language, so code that simply took the first one would
    /// fail.
    /// </summary>
    private static readonly string TwoLanguages = Doc(
        Lang("English", "0", "<LanguageInMessage>" + Msg("Sys_Disconnect", "Disconnected") + "</LanguageInMessage>"),
        Lang("Chinese", "1", "<LanguageInMessage>" + Msg("Sys_Disconnect", "连接已断开") + "</LanguageInMessage>"));

    /// <summary>
    /// An empty stored choice means that no setting is written at all. A null current language is
    /// expected when no language is marked as default and none is stored.
    /// </summary>
    public static TheoryData<string, string, string?, string> Choices => new()
    {
        // document, stored choice, current language, text of Sys_Disconnect
        { TwoLanguages, "", "Chinese", "连接已断开" },               // the default, marked on the second
        { TwoLanguages, "English", "English", "Disconnected" },    // a stored choice wins over the default
        { TwoLanguages, "Klingon", "Chinese", "连接已断开" },        // a stored choice the file lacks: the default
        { Doc(Lang("English", "0", ""), Lang("Chinese", "0", "")), "", null, "" }, // nothing chosen: every text is ""
        { Doc(Lang("A", "1", "<LanguageInMessage>" + Msg("Sys_Disconnect", "a") + "</LanguageInMessage>"),
              Lang("B", "1", "<LanguageInMessage>" + Msg("Sys_Disconnect", "b") + "</LanguageInMessage>")), "", "B", "b" }, // every default is parsed; the last decides
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_current_language_is_the_stored_choice_else_the_default(string strDoc, string strStored, string? strCurrent, string strText)
    {
        // Leaves the system language at AppWorld's "", so only the document and the stored choice
        // can decide.
        using var w = new AppWorld(bBoot: false);
        w.InitCore();
        if (strStored.Length > 0)
            GLOBAL_FUNC.SetLocalSetting(GLOBAL.LanguageKey, strStored);

        // True also for the row that ends with no current language: the structure is sound, there
        // is just nothing selected.
        Assert.True(w.Core.ApplyMultilingualXML(AppWorld.Xml(strDoc)));

        Assert.Equal(strCurrent, GLOBAL.CurrLanguage);
        Assert.Equal(strText, LANGUAGE.GetString(StringList.Sys_Disconnect));
        // None of the documents holds Sys_Init; a missing text reads as "", not null.
        Assert.Equal("", LANGUAGE.GetString(StringList.Sys_Init));
    }

    /// <summary>
    /// The order is stored choice, then computer's language, then the file's default, and a step
    /// that finds nothing in the file passes on to the next. For "en-GB" with "Klingon", the file
    /// has no Klingon and no exact en-GB, but "en" is the same language, so the result is "en" and
    /// not the default "zh-CN".
    /// </summary>
    public static TheoryData<string, string, string?> SystemChoices => new()
    {
        // the computer's language, the stored choice, the current language (of a file with "en" and the default "zh-CN")
        { "en-US", "", "en" },
        { "en", "", "en" },
        { "zh-CN", "", "zh-CN" },
        { "zh-TW", "", "zh-CN" },        // the same language in another script or place: the nearest the file has
        { "fr-FR", "", "zh-CN" },        // one the file lacks: the default
        { "", "", "zh-CN" },
        { "en-GB", "zh-CN", "zh-CN" },   // the player's choice wins over the computer's
        { "en-GB", "Klingon", "en" },    // a choice the file no longer has: as a new data folder would start
    };

    [Theory]
    [MemberData(nameof(SystemChoices))]
    public void A_new_data_folder_starts_in_the_computer_s_language_when_the_file_has_it(string strSystem, string strStored, string? strCurrent)
    {
        using var w = new AppWorld(bBoot: false, strSystemLanguage: strSystem);
        w.InitCore();
        if (strStored.Length > 0)
            GLOBAL_FUNC.SetLocalSetting(GLOBAL.LanguageKey, strStored);
        // The default is zh-CN, so an "en" result can only come from the computer's language.
        string strDoc = Doc(Lang("en", "0", "<LanguageInMessage>" + Msg("Sys_Disconnect", "Disconnected") + "</LanguageInMessage>"),
            Lang("zh-CN", "1", "<LanguageInMessage>" + Msg("Sys_Disconnect", "连接已断开") + "</LanguageInMessage>"));

        Assert.True(w.Core.ApplyMultilingualXML(AppWorld.Xml(strDoc)));

        Assert.Equal(strCurrent, GLOBAL.CurrLanguage);
        // Checks a text as well as the name, since the right name alone would not show that this
        // language's messages were loaded.
        Assert.Equal(strCurrent == "en" ? "Disconnected" : "连接已断开", LANGUAGE.GetString(StringList.Sys_Disconnect));
    }

    [Theory]
    [InlineData("<Languages/>")]                                                           // no LanguageType element
    [InlineData("<LanguageType><Language Name=\"x\" DefaultSelect=\"1\"/><Language Name=\"x\"/></LanguageType>")] // a name twice
    public void A_broken_language_structure_fails_and_is_logged(string strDoc)
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore();

        // Both documents are well-formed XML, so the parser in AppWorld.Xml accepts them and the
        // failure has to come from ApplyMultilingualXML, which reports it by returning false
        // instead of throwing.
        Assert.False(w.Core.ApplyMultilingualXML(AppWorld.Xml(strDoc)));

        Assert.Contains(w.Lines, l => l.StartsWith("[HVXMainCore] ApplyMultilingualXML >System.Exception: ", StringComparison.Ordinal));
        Assert.Equal("", LANGUAGE.GetString(StringList.Sys_Disconnect));
    }

    [Fact]
    public void Message_entries_are_read_by_name_with_the_app_forms_and_bad_ones_skipped()
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore();
        // Mixes good and bad entries in one section, with a good one ("186") placed after the bad
        // ones to show that a bad entry does not end the reading. The second LanguageInMessage
        // section checks that reading does not stop at the first.
        string strDoc = Doc(Lang("English", "1", "<LanguageInMessage>"
            + Msg("Sys_RequireUpdate_Win", "win text")
            + Msg("Sys_RequireUpdate_App", "update, please")
            + Msg("Lobby_DownLoad_Start_Win", "win start")
            + Msg("Lobby_DownLoad_Start_App", "downloading")
            + Msg("NotAMember", "lost")
            + Msg("Sys_Disconnect", "first")
            + Msg("Sys_Disconnect", "second")
            + Msg("", "no index")
            + Msg("Sys_Init", "")
            + Msg("186", "by number")
            + "</LanguageInMessage><LanguageInMessage>" + Msg("GameSlotKXT_Leave", "second section") + "</LanguageInMessage>"));

        Assert.True(w.Core.ApplyMultilingualXML(AppWorld.Xml(strDoc)));

        // The "_App" entry is stored under the member's name without the suffix; the "_Win" entry
        // comes first in the document and still must not take its place.
        Assert.Equal("update, please", LANGUAGE.GetString(StringList.Sys_RequireUpdate));
        Assert.Equal("downloading", LANGUAGE.GetString(StringList.Lobby_DownLoad_Start));
        Assert.Equal("first", LANGUAGE.GetString(StringList.Sys_Disconnect));
        // An index may be a number: "186" is the value of Lobby_ShowLoading.
        Assert.Equal("by number", LANGUAGE.GetString(StringList.Lobby_ShowLoading));
        Assert.Equal("second section", GLOBAL_FUNC.GetString(StringList.GameSlotKXT_Leave));
        // An entry with empty content reads the same as one that is absent.
        Assert.Equal("", LANGUAGE.GetString(StringList.Sys_Init));
        Assert.Contains(w.Lines, l => l.StartsWith("msgIndex = NotAMember  msgContent = lost Error = ", StringComparison.Ordinal));
        // For a repeated index the first text stays and the second is logged as an error.
        Assert.Contains(w.Lines, l => l.StartsWith("msgIndex = Sys_Disconnect  msgContent = second Error = ", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_names_missions_and_widgets_of_scenes_and_templates_are_read()
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore();
        // Besides valid entries, it has a repeated game id, an id that is no number, an empty game
        // name, a widget without a name and a scene without widgets.
        string strDoc = Doc(Lang("English", "1",
            "<LanguageForGameName><GameName Id=\"7\" Name=\"Quiz\"/><GameName Id=\"x\" Name=\"Zero\"/><GameName Id=\"7\" Name=\"Again\"/><GameName Id=\"8\" Name=\"\"/></LanguageForGameName>"
            + "<LanguageForMission><Mission Id=\"3\" Name=\"Win\" Content_1=\"lobby\" Content_2=\"\" Content_3=\"c\"/></LanguageForMission>"
            + "<LanguageInScene><Scene name=\"StageGamePK\"><Text><Widget Name=\"Txt_A\" Content=\"Hello\"/><Widget Name=\"\" Content=\"x\"/></Text>"
            + "<Sprite><Widget Name=\"Img_Flag\" Path=\"flags/en\"/></Sprite></Scene><Scene name=\"Other\"/></LanguageInScene>"
            + "<LanguageInPrefab><Prefab Name=\"Panel_Dialog_General\"><Text><Widget Name=\"Text_Dialog_Title\" Content=\"Notice\"/></Text></Prefab></LanguageInPrefab>"));

        Assert.True(w.Core.ApplyMultilingualXML(AppWorld.Xml(strDoc)));

        // The id "x" is read as 0, so "Zero" is found under 0. The second entry for 7 is logged
        // and leaves "Quiz" in place.
        Assert.Equal(("Quiz", "Zero", ""), (LANGUAGE.GetGameName(7), LANGUAGE.GetGameName(0), LANGUAGE.GetGameName(8)));
        Assert.Contains(w.Lines, l => l.StartsWith("gameId = 7  gameName = Again Error = ", StringComparison.Ordinal));
        Mission mission = LANGUAGE.GetMission(3)!;
        // Content_1 arrives in contentGame and Content_3 in content3.
        Assert.Equal(("Win", "lobby", "c"), (mission.name, mission.contentGame, mission.content3));
        Assert.Null(LANGUAGE.GetMission(4));
        // The nameless widget and the empty scene "Other" add nothing. A text widget carries the
        // language's name, while a sprite takes its content from Path and has null there.
        Assert.Equal(
            [new Widget("StageGamePK", WidgetType.Text, "Txt_A", "Hello", "English"), new Widget("StageGamePK", WidgetType.Sprite, "Img_Flag", "flags/en", null)],
            w.Core.WidgetInSceneList);
        // Templates go into a list of their own, with the prefab's name where a scene widget has
        // its scene's name.
        Assert.Equal([new Widget("Panel_Dialog_General", WidgetType.Text, "Text_Dialog_Title", "Notice", "English")], w.Core.GamePrefabList!);
    }

    /// <summary>
    /// The casts pin the numeric values. Language files may use numbers as indexes, so a member
    /// inserted in the middle of StringList would silently change what they mean; these rows would
    /// then fail.
    /// </summary>
    [Theory]
    [InlineData("Sys_MultiProcess", StringList.Sys_MultiProcess)]
    [InlineData("Lobby_Logout_ConfirmMsg", (StringList)178)]
    [InlineData("GameFR_ErrorMsg1", (StringList)187)]
    [InlineData("GameSlotKXT_Leave", (StringList)202)]
    [InlineData("9", StringList.Sys_RequireUpdate)]
    [InlineData("-1", StringList.None)]
    public void StringList_names_and_numbers(string str, StringList e) => Assert.Equal(e, HVXMainCore.GetStringListEnum(str));

    /// <summary>
    /// Enum.Parse by itself accepts a comma-separated list of names and combines the values, so
    /// GetStringListEnum has to be stricter than that.
    /// </summary>
    [Theory]
    [InlineData("sys_init")]          // names are exact
    [InlineData("Sys_Init, Sys_MultiProcess")]
    [InlineData("")]
    public void Other_texts_are_not_StringList_names(string str) => Assert.Throws<ArgumentException>(() => HVXMainCore.GetStringListEnum(str));

    /// <summary>
    /// Columns are separated by tabs, the message ends with a newline and the first three
    /// characters of a column are its tag. "STRHello, \tUNN\tNUM12\n" gives the literal "Hello, ",
    /// then the nick "Nick", then "12". In the second row SVRwin looks up "You win!", SVRnone finds
    /// nothing and adds nothing, and ULI and UID add "user7" and "u-42". A message whose framing is
    /// wrong gives null, one whose columns add nothing gives "".
    /// </summary>
    [Theory]
    [InlineData("STRHello, \tUNN\tNUM12\n", "Hello, Nick12")]
    [InlineData("SVRwin\tSVRnone\tULI\tUID\n", "You win!user7u-42")]
    [InlineData("NUM1a\tSTRx\n", "x")]           // a number with a letter is left out
    [InlineData("XYZabc\tST\tSTR\n", "")]         // unknown tags and short columns add nothing
    [InlineData("\tSTRx\n", null)]                // a tab at the very start
    [InlineData("STRx\n", null)]                  // no tab
    [InlineData("STRx\tSTRy", null)]              // no newline
    [InlineData("", null)]
    public void Tagged_server_messages_are_expanded(string strMsg, string? strExpected)
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore();
        // Three different values, so a tag that read the wrong global would show in the result.
        GLOBAL.m_strNick = "Nick";
        GLOBAL.USERNAME = "user7";
        GLOBAL.m_strUID = "u-42";
        Assert.True(w.Core.ApplyMultilingualXML(AppWorld.Xml(Doc(Lang("English", "1",
            "<LanguageForServerMessage><Scene Name=\"StageGamePK\"><MessageIdType Id=\"1\"><Message Id=\"win\" MsgContent=\"You win!\"/></MessageIdType></Scene></LanguageForServerMessage>")))));
        // Selects the message table of this stage, where the SVR columns are looked up.
        Assert.True(LANGUAGE.LoadMultilingual(MultlingualXmlType.LanguageForServerMessage, "StageGamePK"));

        Assert.Equal(strExpected, LANGUAGE.AnalysisString(strMsg));
        // The bad number is dropped with this log line, and the columns after it are still
        // expanded.
        if (strMsg.StartsWith("NUM1a", StringComparison.Ordinal))
            Assert.Contains("[Multilingual] 发送的数字消息中含有非数字字符！", w.Lines);
    }

    /// <summary>
    /// char.IsDigit also accepts the full-width digit, so the check has to compare against 0 to 9.
    /// A leading minus is allowed; an empty text is not a number.
    /// </summary>
    [Theory]
    [InlineData("-1", true)]
    [InlineData("7", true)]
    [InlineData("", false)]
    [InlineData("1a", false)]
    [InlineData("１", false)]   // a full-width digit is not an ASCII digit
    public void IsNumber(string str, bool bExpected) => Assert.Equal(bExpected, LANGUAGE.IsNumber(str));

    [Fact]
    public void A_stage_uses_the_last_message_type_read_of_its_own_and_the_common_sections()
    {
        using var w = new AppWorld(bBoot: false);
        w.InitCore();
        // The message id is "k" in every type, so the text that comes back tells which table was
        // used.
        static string Type(string strId, string strMsg) => $"<MessageIdType Id=\"{strId}\"><Message Id=\"k\" MsgContent=\"{strMsg}\"/></MessageIdType>";
        string strDoc = Doc(Lang("English", "1", "<LanguageForServerMessage>"
            + "<Scene Name=\"StageGamePK\">" + Type("1", "own 1") + "</Scene>"
            + "<Scene Name=\"Common\">" + Type("2", "common 2") + "<MessageIdType><Message Id=\"k\" MsgContent=\"no type\"/></MessageIdType></Scene>"
            + "<Scene Name=\"Elsewhere\">" + Type("3", "other") + "</Scene>"
            + "</LanguageForServerMessage>"));

        // Without a document the call fails and logs; the same call succeeds once
        // ApplyMultilingualXML has stored one.
        Assert.False(LANGUAGE.LoadMultilingual(MultlingualXmlType.LanguageForServerMessage, "StageGamePK")); // no file yet
        Assert.Contains("[LANGUAGE] LoadMultilingual > xmlLanguage is null", w.Lines);
        Assert.True(w.Core.ApplyMultilingualXML(AppWorld.Xml(strDoc)));
        Assert.True(LANGUAGE.LoadMultilingual(MultlingualXmlType.LanguageForServerMessage, "StageGamePK"));

        // The stage's own section and "Common" are collected in document order; "Elsewhere" and
        // the type without an Id are left out. The last one collected, "2", becomes the current
        // table, so "k" gives "common 2" and not "own 1".
        Assert.Equal(["1", "2"], LANGUAGE.m_ServerMessageList.Select(m => m.MessageType));
        Assert.Equal("2", LANGUAGE.m_CurrServerMessage!.MessageType);
        Assert.Equal("common 2!", LANGUAGE.AnalysisString("SVRk\tSTR!\n"));

        // Other sections need no work: the table stays.
        ServerMessage table = LANGUAGE.m_CurrServerMessage;
        Assert.True(LANGUAGE.LoadMultilingual(MultlingualXmlType.LanguageInScene, "StageGamePK"));
        Assert.Same(table, LANGUAGE.m_CurrServerMessage);

        // A stage with no section of its own and no common one keeps the table it had.
        LANGUAGE.xmlLanguage = AppWorld.Xml(Doc(Lang("English", "1",
            "<LanguageForServerMessage><Scene Name=\"Elsewhere\">" + Type("3", "other") + "</Scene></LanguageForServerMessage>")));
        // The document was assigned directly, so the current language is still "English" and the
        // call succeeds although nothing matches. The list is emptied, yet the current table
        // remains the earlier object, so an empty list does not mean that there is no table.
        Assert.True(LANGUAGE.LoadMultilingual(MultlingualXmlType.LanguageForServerMessage, "StageGamePK"));
        Assert.Empty(LANGUAGE.m_ServerMessageList);
        Assert.Same(table, LANGUAGE.m_CurrServerMessage);

        GLOBAL.CurrLanguage = "Nobody";
        // A current language that the document lacks makes the call fail, even with a document
        // loaded.
        Assert.False(LANGUAGE.LoadMultilingual(MultlingualXmlType.LanguageForServerMessage, "StageGamePK"));
    }
}
