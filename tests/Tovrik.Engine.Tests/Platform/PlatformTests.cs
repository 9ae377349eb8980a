/*
 * Exercises the platform layer: saving and loading preferences, choosing the data folder, and
 * passing web addresses to the browser. The preference tests write through one Preferences object
 * and read back through a new one on the same path, so that they see what reached the disk and not
 * what is in memory. Save failures are simulated by swapping the stream that Save opens for its
 * temporary file. The folder and address tests take the platform, environment or opener as
 * arguments, so they need neither a particular system nor a real browser.
 */
using System.Text;

namespace Tovrik.Engine.Tests;

[Collection("Engine")]
public sealed class PlatformTests
{
    /// <summary>
    /// Picks a unique path but does not create the folder. Tests that call Save straight away
    /// therefore also rely on Preferences creating it, and Dispose allows for a folder that never
    /// came into being.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tovrik-prefs-" + Guid.NewGuid().ToString("N"));

        public string File => System.IO.Path.Combine(Path, Preferences.FileName);

        public void Dispose()
        {
            if (Directory.Exists(Path))
            {
                Directory.Delete(Path, recursive: true);
            }
        }
    }

    /// <summary>Writes through to a real file and fails after a given number of bytes, as a crash mid-write would.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Counts the bytes callers asked to write, including those dropped past the limit, so it
        /// can exceed what the inner stream holds.
        /// </summary>
        private int m_written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Stores only the part that still fits. With failAfter 20 and a first write of 30
            // bytes, room is 20, so 20 bytes are stored, m_written becomes 30 and the write
            // throws. Reaching the limit exactly does not throw; the next byte does.
            int room = System.Math.Max(0, failAfter - m_written);
            inner.Write(buffer[..System.Math.Min(room, buffer.Length)]);
            m_written += buffer.Length;
            if (m_written > failAfter)
            {
                // Flushing first puts the partial bytes into the real file, so the failed save
                // leaves a truncated temporary file to deal with rather than an empty one.
                inner.Flush();
                throw new IOException("disk gone");
            }
        }

        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closing the inner stream releases the file handle; on Windows an open handle
                // could keep the temporary file from being deleted.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }

    [Fact]
    public void Preferences_survive_a_reload_including_long_and_non_latin_values()
    {
        using var folder = new TempFolder();
        string longValue = new('a', 16384);
        var prefs = new Preferences(folder.File);
        prefs.SetString("GENERAL_USERNAME", "学生 7");
        prefs.SetString("GENERAL_PASSWORD", longValue);
        // Set and deleted before the save, so the key must be missing from the file and not just
        // from memory.
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        prefs.Save();

        var reloaded = new Preferences(folder.File);
        Assert.Equal(("学生 7", longValue, false), (reloaded.GetString("GENERAL_USERNAME"), reloaded.GetString("GENERAL_PASSWORD"), reloaded.HasKey("gone")));
        Assert.Equal("fallback", reloaded.GetString("never", "fallback"));

        // DeleteAll is followed by a Save, and a third instance confirms that the emptied state
        // was written.
        reloaded.DeleteAll();
        reloaded.Save();
        Assert.False(new Preferences(folder.File).HasKey("GENERAL_USERNAME"));
    }

    /// <summary>
    /// The limits stop the write before its first byte, near the start and further in. The value
    /// saved second is 507 characters long, so even the limit of 200 is passed before the write
    /// completes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(200)]
    public void An_interrupted_save_leaves_the_last_good_file(int failAfter)
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.File);
        prefs.SetString("account", "first");
        prefs.Save();

        prefs.SetString("account", "second " + new string('x', 500));
        // The failing stream is installed after the first save, so a good file already exists when
        // the second save breaks.
        prefs.OpenTemp = path => new FailingStream(new FileStream(path, FileMode.Create), failAfter);
        Assert.Throws<IOException>(prefs.Save);
        Assert.True(prefs.HasChanges, "a failed save keeps the change pending");

        // Reads from disk through a new instance, because prefs itself still holds the unsaved
        // second value. The half-written temporary file must be gone as well.
        Assert.Equal("first", new Preferences(folder.File).GetString("account"));
        Assert.False(File.Exists(folder.File + ".tmp"));
    }

    /// <summary>
    /// The cases are JSON cut off inside a string, valid JSON whose top level is an array and not
    /// an object, and an object holding a byte sequence that is not UTF-8.
    /// </summary>
    [Theory]
    [InlineData("{\"account\":\"tor")]
    [InlineData("[\"account\"]")]
    [InlineData("{\"account\":\"caf\u00e9\"}")]
    public void A_damaged_file_reads_as_empty_and_is_replaced_by_the_next_save(string content)
    {
        using var folder = new TempFolder();
        // The damaged file is written directly, without Save, so the folder has to be made here
        // first.
        Directory.CreateDirectory(folder.Path);
        // Latin-1: the last case holds a byte that is not UTF-8.
        File.WriteAllBytes(folder.File, Encoding.Latin1.GetBytes(content));

        var prefs = new Preferences(folder.File);
        Assert.False(prefs.HasKey("account"));
        prefs.SetString("account", "new");
        prefs.Save();
        Assert.Equal("new", new Preferences(folder.File).GetString("account"));
    }

    [Fact]
    public void A_torn_temporary_file_left_by_a_crash_is_ignored()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.File);
        prefs.SetString("account", "good");
        prefs.Save();
        // Imitates a crash between writing the temporary file and putting it in place. Loading
        // must read only the main file, and the next Save must cope with the leftover and leave
        // none behind.
        File.WriteAllText(folder.File + ".tmp", "{\"account\":\"tor", Encoding.UTF8);

        var reloaded = new Preferences(folder.File);
        Assert.Equal("good", reloaded.GetString("account"));
        reloaded.SetString("account", "newer");
        reloaded.Save();
        Assert.Equal("newer", new Preferences(folder.File).GetString("account"));
        Assert.False(File.Exists(folder.File + ".tmp"));
    }

    [Fact]
    public void The_loop_saves_changed_preferences_at_the_end_of_the_frame()
    {
        using var engine = new TestEngine();
        string file = Path.Combine(engine.DataPath, Preferences.FileName);
        engine.Loop.Platform.Preferences.SetString("LanguageKey", "zh");
        // SetString changes memory only; the file appears once Step has run the end of the frame.
        Assert.False(File.Exists(file));

        engine.Step();
        Assert.Equal("zh", new Preferences(file).GetString("LanguageKey"));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored in favour of the home folder, macOS does not consult
    /// that variable, and Windows uses APPDATA instead of home.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/home/u", null, null, "/home/u/.local/share/Tovrik")]
    [InlineData("Linux", "/home/u", "/data/xdg", null, "/data/xdg/Tovrik")]
    [InlineData("Linux", "/home/u", "relative/xdg", null, "/home/u/.local/share/Tovrik")]
    [InlineData("macOS", "/Users/u", "/data/xdg", null, "/Users/u/Library/Application Support/Tovrik")]
    [InlineData("Windows", "/home/u", null, "/roaming", "/roaming/Tovrik")]
    public void The_data_folder_follows_the_platform_convention(string platform, string home, string? xdg, string? appData, string expected)
    {
        // Stands in for the real environment, so variables set on the machine running the tests
        // cannot change the outcome.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "APPDATA" => appData, _ => null };
        // Both sides are brought to the local separator, since the joined path may mix the two
        // kinds on Windows.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), PlatformServices.DefaultDataPath(Env, home, platform).Replace('/', Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData("https://example.org/app?id=1&x=2", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("http://", false)]
    public void OpenUrl_hands_only_http_urls_to_the_opener(string url, bool opened)
    {
        var seen = new List<Uri>();
        // The opener records the address and reports success, so a false result from OpenUrl can
        // only come from the check before it, and the empty list confirms that the opener was not
        // called.
        using var engine = new EngineLoopHost(uri => { seen.Add(uri); return true; });
        Assert.Equal(opened, engine.Loop.Platform.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void The_browser_gets_the_url_as_one_argument_without_a_shell()
    {
        // The address holds a space, quotes and shell characters. AbsoluteUri escapes the space as
        // %20, which is why the argument checked below contains none.
        Assert.True(PlatformServices.TryParseWebUrl("https://example.org/a b;rm -rf ~&$(id)'\"", out Uri? uri));
        System.Diagnostics.ProcessStartInfo info = PlatformServices.BrowserStartInfo(uri!);
        // On Windows the address itself is the file name to start and there are no arguments.
        // Elsewhere a launcher program is started with the address as its single argument.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(uri!.AbsoluteUri, info.FileName);
            Assert.Empty(info.ArgumentList);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal(uri!.AbsoluteUri, Assert.Single(info.ArgumentList));
            Assert.DoesNotContain(' ', info.ArgumentList[0]);
        }
    }

    /// <summary>
    /// Owns a loop with a chosen opener and a manual clock. Its data path is the shared temporary
    /// folder, so tests using it should not save preferences.
    /// </summary>
    private sealed class EngineLoopHost : IDisposable
    {
        public EngineLoopHost(Func<Uri, bool> opener)
        {
            Loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(), UrlOpener = opener, DataPath = Path.GetTempPath() });
            Loop.LogExceptionsToStandardError = false;
        }

        public EngineLoop Loop { get; }

        public void Dispose() => Loop.Dispose();
    }
}
