/*
 * Parses the command line, settles the three paths a build needs and hands them to SiteBuilder,
 * whose progress lines go to standard output. Problems with the arguments or the assets folder are
 * reported before the build starts and return 2. A bad source or a file that cannot be read or
 * written returns 1, and success or a help request returns 0.
 */
namespace Tovrik.Content;

/// <summary>
/// The content builder: <c>Tovrik.Content OUT [--assets DIR] [--versions FILE]</c> builds the
/// update site into OUT (<c>OUT/$web/</c>, <c>OUT/tables/</c>) from the assets folder (by
/// default the nearest <c>assets/</c> above the working folder or the program).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null, assets = null, versions = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard lets the option match only when a value follows. As the last argument
                // it falls through to the default case, which then says that it needs a value
                // instead of calling it unknown.
                case "--assets" when i + 1 < args.Length:
                    assets = args[++i];
                    break;
                case "--versions" when i + 1 < args.Length:
                    versions = args[++i];
                    break;
                case "-h" or "--help":
                    Usage(Console.Out);
                    return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || outDir is not null)
                    {
                        Console.Error.WriteLine(args[i] is "--assets" or "--versions"
                            ? "Tovrik.Content: " + args[i] + " needs a value"
                            : args[i].StartsWith("--", StringComparison.Ordinal)
                                ? "Tovrik.Content: unknown option " + args[i]
                                : "Tovrik.Content: one output folder only ('" + outDir + "', then '" + args[i] + "')");
                        Usage(Console.Error);
                        return 2;
                    }
                    outDir = args[i];
                    break;
            }
        }
        if (outDir is null)
        {
            Usage(Console.Error);
            return 2;
        }
        // A folder given by option only has to exist here; the search below also demands the words
        // file inside it.
        if (assets is not null && !Directory.Exists(assets))
        {
            Console.Error.WriteLine("Tovrik.Content: --assets: the folder '" + Path.GetFullPath(assets) + "' does not exist");
            return 2;
        }
        // The working folder's ancestors win over the program's own, so a build started inside a
        // source tree uses that tree's assets.
        assets ??= FindAssets(Environment.CurrentDirectory) ?? FindAssets(AppContext.BaseDirectory);
        if (assets is null)
        {
            Console.Error.WriteLine("Tovrik.Content: no assets folder found; pass --assets DIR");
            return 2;
        }
        versions ??= Path.Combine(assets, SiteBuilder.VersionsFileName);
        try
        {
            SiteBuilder.Build(new BuildOptions(assets, outDir, versions), Console.WriteLine);
            return 0;
        }
        catch (ContentSourceException e)
        {
            Console.Error.WriteLine("error: " + Path.Combine(assets, e.Message));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An output folder that is a file or cannot be written, a version record that cannot be read.
            Console.Error.WriteLine("Tovrik.Content: cannot build the site into '" + Path.GetFullPath(outDir) + "': " + e.Message);
            return 1;
        }
    }

    private static void Usage(TextWriter w) =>
        w.WriteLine("usage: Tovrik.Content OUT [--assets DIR] [--versions FILE]");

    /// <summary>
    /// Climbs from the start folder to the drive root and returns the nearest "assets" folder that
    /// holds the words file, or null. Testing for that file lets the climb pass an unrelated folder
    /// of the same name.
    /// </summary>
    private static string? FindAssets(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, Vocabulary.WordsFile)))
                return candidate;
        }
        return null;
    }
}
