/*
 * Tests the static facade DOVANTH, whose registry, report list and main object are shared by the
 * whole process. FrameworkWorld resets that state when it is built and again when disposed, so
 * each test starts from the same point: StageA registered and mapped to game number 7, StageB and
 * number 8 unknown. Results are read from return values, from the lines the world collects through
 * the Traced event, and from the exceptions TestMain records.
 */
using Dovanth5;
using Tovrik.Engine;
using Yorlan3;

namespace Tovrik.Client.Tests.Framework;

/// <summary>The facade's registry, exception reports and report list.</summary>
[Collection("Engine")]
public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body. The order matters, because
    /// building the world resets the facade and would wipe registrations made earlier.
    /// </summary>
    private readonly FrameworkWorld m_world = new();

    public FacadeTests()
    {
        DOVANTH.RegStage<StageA>();
        DOVANTH.RegGameStage(7, "StageA");
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a key and looks the call up
    /// here. Nothing runs until the test invokes the delegate, by which time the constructor has
    /// filled the registry.
    /// </summary>
    private static readonly Dictionary<string, Action> s_misuse = new()
    {
        ["RegStage twice"] = DOVANTH.RegStage<StageA>,
        ["RegGameStage twice"] = () => DOVANTH.RegGameStage(7, "StageA"),
        ["EnterStage<T>"] = () => DOVANTH.EnterStage<StageB>(null, true, false),
        ["EnterStage(n)"] = () => DOVANTH.EnterStage(8, null, true, false),
        ["SetStageFiles"] = () => DOVANTH.SetStageFiles("StageB", "S", null, []),
        ["SetStageFiles list"] = () => DOVANTH.SetStageFiles("StageB", ["S"], [null], []),
        ["GetStageFiles"] = () => DOVANTH.GetStageFiles("StageB"),
        ["SetStageLoader"] = () => DOVANTH.SetStageLoader("StageB", null),
        ["GetStageLoader"] = () => DOVANTH.GetStageLoader("StageB"),
        ["DownloadStageFiles"] = () => DOVANTH.DownloadStageFiles("StageB"),
        ["DownloadStageFiles(n)"] = () => DOVANTH.DownloadStageFiles(8),
    };

    [Theory]
    [InlineData("RegStage twice", DVERR.RegStageExist, "[DOVANTH] RegStage > StageA exist")]
    [InlineData("RegGameStage twice", DVERR.RegStageExist, "[DOVANTH] RegGameStage > GameNo: 7 exist")]
    [InlineData("EnterStage<T>", DVERR.StageNotRegistered, "[DOVANTH] GetStageData > StageB is not registered")]
    [InlineData("EnterStage(n)", DVERR.StageNotRegistered, "[DOVANTH] GetStageData > GameNo: 8 is not registered")]
    [InlineData("SetStageFiles", DVERR.StageNotRegistered, "[DOVANTH] GetStageData > StageB is not registered")]
    [InlineData("SetStageFiles list", DVERR.StageNotRegistered, "[DOVANTH] GetStageData > StageB is not registered")]
    [InlineData("GetStageFiles", DVERR.StageNotRegistered, "[DOVANTH] GetStageData > StageB is not registered")]
    [InlineData("SetStageLoader", DVERR.StageNotRegistered, "[DOVANTH] GetStageData > StageB is not registered")]
    [InlineData("GetStageLoader", DVERR.StageNotRegistered, "[DOVANTH] GetStageData > StageB is not registered")]
    [InlineData("DownloadStageFiles", DVERR.StageNotRegistered, "[DOVANTH] GetStageData > StageB is not registered")]
    [InlineData("DownloadStageFiles(n)", DVERR.StageNotRegistered, "[DOVANTH] GetStageData > GameNo: 8 is not registered")]
    public void Registry_misuse_throws_its_code(string strCase, int iCode, string strMessage)
    {
        var e = Assert.Throws<CYLException>(s_misuse[strCase]);

        Assert.Equal((iCode, 0, strMessage), (e.m_iCode, e.m_iParam, e.Message));
        // Two of the cases try to enter a stage. The failed lookup must not leave the facade
        // marked as loading.
        Assert.False(DOVANTH.isStageLoading);
    }

    [Fact]
    public void Unregistered_names_are_logged_or_answered_as_present()
    {
        // An unknown stage name is only logged here and the number stays unregistered.
        // CheckNeedDownload then answers Exist for both the name and the number, whereas
        // DownloadStageFiles throws for an unknown stage.
        DOVANTH.RegGameStage(9, "StageB");

        Assert.Contains("[DOVANTH] RegGameStage > StageB not exist", m_world.Lines);
        Assert.False(DOVANTH.IsGameNoRegistered(9));
        Assert.True(DOVANTH.IsGameNoRegistered(7));
        Assert.Equal(EDVDLFlags.Exist, DOVANTH.CheckNeedDownload("StageB"));
        Assert.Equal(EDVDLFlags.Exist, DOVANTH.CheckNeedDownload(9));
    }

    /// <summary>
    /// Covers a stage that was never given a file list and one given an empty list; both must
    /// behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Downloading_a_stage_without_need_files_gives_a_finished_batch(bool bEmptyList)
    {
        if (bEmptyList)
            DOVANTH.SetStageFiles("StageA", "S", null, []);
        // The downloader answers "not there" for a list without entries, though nothing is to be fetched.
        Assert.Equal(EDVDLFlags.NotExist, DOVANTH.CheckNeedDownload("StageA"));

        var batch = DOVANTH.DownloadStageFiles(7);

        // The batch is finished as soon as it is returned; no frame is stepped in between.
        Assert.True(batch is { isDone: true, isError: false });
    }

    [Fact]
    public void Exception_report_carries_the_location_the_exception_and_the_last_15_reported_lines()
    {
        for (int i = 0; i < 20; i++)
        {
            // The true argument puts the line in the report list, while the WriteLog lines, passed
            // false, must not appear there. Mixing the two shows that only reported lines take up
            // the 15 places.
            DOVANTH.Trace("reported " + i, true);
            DOVANTH.WriteLog("step " + i, false);
        }
        Exception e;
        // Thrown and caught for real, so that the exception's text includes a stack trace, as it
        // would in use.
        try { throw new FormatException("bad digit"); }
        catch (FormatException thrown) { e = thrown; }

        string strReport = DOVANTH.ExceptionHandler(e, "[Where] ");

        string strRing = string.Concat(Enumerable.Range(5, 15).Select(i => "reported " + i + "\n"));
        Assert.Equal("[Where] catch {FormatException}\n" + e + "\n" + strRing, strReport);
        // The same text is returned to the caller, handed to the main object's SendException and
        // traced.
        Assert.Equal([strReport], m_world.Main.Exceptions);
        Assert.Contains(strReport, m_world.Lines);
    }

    [Fact]
    public void Reports_keep_the_last_15_and_the_main_object_is_set_once()
    {
        for (int i = 1; i <= 16; i++)
            DOVANTH.PushReports("r" + i);
        // Sixteen entries are one too many, so r1 is dropped and r2 to r16 remain in order.
        Assert.Equal(Enumerable.Range(2, 15).Select(i => "r" + i), DOVANTH.reports);

        var other = SceneObject.CreateDetached("Other").AddComponent<TestMain>();
        // The second assignment is ignored without an exception; the main object set by the world
        // stays in place.
        DOVANTH.main = other;
        Assert.Same(m_world.Main, DOVANTH.main);
    }

    [Fact]
    public void Shown_trace_goes_to_the_log_file_under_the_engine_data_folder()
    {
        DOVANTH.Trace("hidden line", true);
        // Trace output reaches the log file only while this flag is on. Turning it on does not
        // bring back the line traced before.
        m_world.Main.m_bShowTraceLog = true;
        DOVANTH.Trace("shown line", true);
        DOVANTH.WriteLog("logged line", false);

        string strFolder = Path.Combine(m_world.DataPath, "AppLog");
        // The file name carries a time part, so the log is gathered by pattern and not by a fixed
        // name.
        string strText = string.Concat(Directory.GetFiles(strFolder, "TraceLog_*.txt").Select(File.ReadAllText));
        // The leading space is the one between the time stamp and the text.
        Assert.Contains(" shown line\n", strText);
        Assert.Contains(" logged line\n", strText);
        Assert.DoesNotContain("hidden line", strText);
    }
}
