/*
 * Checks CDVLogFile through the files it writes and the text it hands back. A manual clock stands
 * at one second before 14:00 on a Wednesday, so a test reaches a new hour or day by advancing it
 * and the stamps are known exactly. NewLog builds the log on that clock, while LogPath and Lines
 * read its output from the same folder.
 */
using Dovanth5;

namespace Tovrik.Client.Tests.Content;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder m_dir = new();
    // A Wednesday.
    private readonly ManualTimeProvider m_clock = new(new DateTimeOffset(2026, 12, 23, 13, 59, 59, TimeSpan.Zero));

    public void Dispose() => m_dir.Dispose();

    /// <summary>
    /// Code page 65001 is UTF-8. The log reads the shared clock, so advancing m_clock after this
    /// call affects a log that already exists.
    /// </summary>
    private CDVLogFile NewLog(int iRotation = CDVLogFile.YLLOG_RotateWeekly, int iLines = 20) =>
        new(m_dir.Dir + "AppLog" + Path.DirectorySeparatorChar, "TraceLog", iLines, iRotation, 65001, m_clock);

    private string LogPath(string name) => Path.Combine(m_dir.Root, "AppLog", name);

    /// <summary>
    /// A file ending in a newline gives an empty last element, which is why the expected arrays end
    /// in an empty string.
    /// </summary>
    private string[] Lines(string name) => File.ReadAllText(LogPath(name)).Split('\n');

    /// <summary>
    /// The last two digits are the hour, 14. Before them stands the day of the week (03 for
    /// Wednesday), the day of the month (23) or month and day (1223), so a name comes round again
    /// after a week, a month or a year.
    /// </summary>
    [Theory]
    [InlineData(CDVLogFile.YLLOG_RotateWeekly, "TraceLog_0314.txt")]
    [InlineData(CDVLogFile.YLLOG_RotateMonthly, "TraceLog_2314.txt")]
    [InlineData(CDVLogFile.YLLOG_RotateYearly, "TraceLog_122314.txt")]
    public void File_name_follows_the_rotation(int iRotation, string expected)
    {
        m_clock.Set(new DateTime(2026, 12, 23, 14, 5, 0));
        var log = NewLog(iRotation);

        log.Write("x", false);

        Assert.True(File.Exists(LogPath(expected)));
        Assert.Equal(iRotation, log.Rotation);
    }

    [Theory]
    [InlineData(0, 1, "iShowLogLines=0")]
    [InlineData(20, 3, "iRotation=3")]
    [InlineData(20, -1, "iRotation=-1")]
    public void Bad_arguments_are_refused(int iLines, int iRotation, string reason)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => NewLog(iRotation, iLines));
        Assert.Contains("CDVLogFile == Out of range, " + reason, e.Message);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_the_writes_not_the_caller()
    {
        File.WriteAllText(m_dir.File("blocker"), "a file where the folder would be");

        // The recorded call covers the constructor as well as the write, so neither may throw.
        var failure = Record.Exception(() =>
            new CDVLogFile(m_dir.File("blocker") + "/AppLog/", "TraceLog", 20, CDVLogFile.YLLOG_RotateWeekly, 65001, m_clock)
                .Write("lost", true));

        Assert.Null(failure);
        Assert.False(Directory.Exists(m_dir.File("blocker/AppLog")));
    }

    [Fact]
    public void One_write_splits_into_lines_with_one_stamp()
    {
        var log = NewLog();

        log.Write("alpha\r\nbeta\ngamma", false);
        // Each write ends its text with a newline of its own, so a text that already ends in one
        // leaves an extra line holding only the stamp.
        log.Write("tail\n", false);

        Assert.Equal(
            ["2026/12/23 13:59:59 alpha", "2026/12/23 13:59:59 beta", "2026/12/23 13:59:59 gamma",
             "2026/12/23 13:59:59 tail", "2026/12/23 13:59:59 ", ""],
            Lines("TraceLog_0313.txt"));
        Assert.Equal("alpha\nbeta\ngamma\ntail\n\n", log.GetTrace());
    }

    [Fact]
    public void Hour_change_rotates_and_drops_last_weeks_file_of_that_hour()
    {
        // The folder must exist before the file is written. Also creates it while the path
        // argument is being evaluated, which happens before WriteAllText runs.
        File.WriteAllText(LogPath("TraceLog_0313.txt").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)), "old 13\n");
        File.WriteAllText(LogPath("TraceLog_0314.txt"), "old 14\n");
        var log = NewLog();

        log.Write("before", false);
        // One second takes the clock from 13:59:59 to 14:00:00, so the next write belongs to the
        // file of hour 14.
        m_clock.Advance(TimeSpan.FromSeconds(1));
        log.Write("after", false);

        // The first write of a run appends; a rotation during the run starts the file afresh.
        Assert.Equal(["old 13", "2026/12/23 13:59:59 before", ""], Lines("TraceLog_0313.txt"));
        Assert.Equal(["2026/12/23 14:00:00 after", ""], Lines("TraceLog_0314.txt"));
    }

    [Fact]
    public void Same_hour_on_another_day_goes_to_that_days_file()
    {
        var log = NewLog();

        log.Write("wednesday", false);
        m_clock.Advance(TimeSpan.FromDays(1));
        log.Write("thursday", false);

        Assert.Equal(["2026/12/24 13:59:59 thursday", ""], Lines("TraceLog_0413.txt"));
        Assert.Equal(["2026/12/23 13:59:59 wednesday", ""], Lines("TraceLog_0313.txt"));
    }

    [Fact]
    public void GetLog_returns_shown_lines_once_per_change()
    {
        var log = NewLog(iLines: 2);

        log.Write("hidden", false);
        Assert.Equal("", log.GetLog());
        // With room for two shown lines, the first of these three drops out. The earlier line was
        // written with false and never counts as shown.
        log.Write("one\ntwo\nthree", true);
        Assert.Equal("two\nthree\n", log.GetLog());
        Assert.Equal("", log.GetLog());
        Assert.Equal("two\nthree\n", log.GetLogAll());
        // A new shown line makes GetLog return the whole window again, not just the addition:
        // three is repeated before four.
        log.Write("four", true);
        Assert.Equal("three\nfour\n", log.GetLog());
    }

    [Fact]
    public void Concurrent_writes_keep_every_line_whole()
    {
        var log = NewLog(iLines: 1000);

        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 100; i++)
                log.Write("t" + t + " line " + i, false);
        });

        string[] lines = Lines("TraceLog_0313.txt");
        // 8 workers with 100 lines each give 800 lines, plus the empty element after the last
        // newline. A lost or merged line changes the count, and a torn one fails the pattern.
        Assert.Equal(801, lines.Length);
        Assert.All(lines.SkipLast(1), l => Assert.Matches(@"^2026/12/23 13:59:59 t\d line \d+$", l));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action on the value and returns the same value, so a side effect fits inside an
    /// argument expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
