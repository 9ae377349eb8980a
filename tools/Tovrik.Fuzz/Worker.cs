using System.Diagnostics;
using System.IO.MemoryMappedFiles;

namespace Tovrik.Fuzz;

/// <summary>
/// The child process: reads inputs start, start + 1, ... until the deadline, telling the
/// supervisor through a shared progress file which input it is in, and writing down every input
/// that broke the contract (an undocumented exception, too much memory, too slow).
/// </summary>
internal static class Worker
{
    /// <summary>Layout of the progress file: input being read, 1 while reading, inputs done, findings.</summary>
    public const int ProgressBytes = 32;

    public static readonly TimeSpan SlowInput = TimeSpan.FromSeconds(2);

    public static int Run(FuzzTarget target, int runSeed, long start, DateTime deadline, string progressPath, string outDir)
    {
        var seeds = target.Seeds();
        using var map = MemoryMappedFile.CreateFromFile(progressPath, FileMode.Open, null, ProgressBytes, MemoryMappedFileAccess.ReadWrite);
        using var progress = map.CreateViewAccessor(0, ProgressBytes);
        var findings = new Findings(outDir, target.Name);
        var watch = new Stopwatch();
        long read = 0, refused = 0, n = start;
        for (; DateTime.UtcNow < deadline; n++)
        {
            var input = Mutator.Make(target, seeds, runSeed, n);
            progress.Write(0, n);
            progress.Write(8, 1L);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Exception? error = null;
            watch.Restart();
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                error = e;
            }
            watch.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            progress.Write(8, 0L);
            progress.Write(16, n + 1);

            if (error is null)
                read++;
            else if (target.IsDocumented(error))
                refused++;
            if (error is not null && !target.IsDocumented(error))
                findings.Add("exception", Findings.Signature(error), n, input, error.ToString());
            long budget = target.AllocationBudget(input);
            if (allocated > budget)
                findings.Add("memory", $"over{Log2(allocated)}", n, input, $"{allocated} bytes allocated, budget {budget}\n{error}");
            if (watch.Elapsed > SlowInput)
                findings.Add("slow", $"{(int)watch.Elapsed.TotalSeconds}s", n, input, $"{watch.Elapsed.TotalSeconds:F1} s\n{error}");
            progress.Write(24, (long)findings.Count);
        }
        // How deep the inputs got: read whole, or refused with the documented error.
        Console.WriteLine($"[{target.Name}] inputs {start}..{n - 1}: {read:N0} read, {refused:N0} refused as documented");
        return 0;
    }

    private static int Log2(long v) => 63 - (int)long.LeadingZeroCount(Math.Max(v, 1));
}

/// <summary>Inputs that broke the contract, a few per distinct signature, under out/target/.</summary>
internal sealed class Findings(string outDir, string target)
{
    private const int KeepPerSignature = 3;
    private readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);

    public int Count { get; private set; }

    public void Add(string kind, string signature, long n, byte[] input, string detail)
    {
        Count++;
        string key = kind + "-" + signature;
        _seen.TryGetValue(key, out int seen);
        _seen[key] = seen + 1;
        if (seen >= KeepPerSignature)
            return;
        Save(outDir, target, key, n, input, detail);
    }

    public static void Save(string outDir, string target, string key, long n, byte[] input, string detail)
    {
        string folder = Path.Combine(outDir, target);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, $"{Safe(key)}-{n}");
        File.WriteAllBytes(file + ".bin", input);
        File.WriteAllText(file + ".txt", detail);
        Console.Error.WriteLine($"[{target}] finding {key} at input {n}: {file}.bin");
    }

    /// <summary>The exception type and the first frame in this project's or a reader library's code.</summary>
    public static string Signature(Exception e)
    {
        var frame = new StackTrace(e, false).GetFrames()
            .FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace is { } ns && !ns.StartsWith("System", StringComparison.Ordinal));
        string where = frame?.GetMethod() is { } m ? m.DeclaringType!.Name + "." + m.Name : "runtime";
        return e.GetType().Name + "@" + where;
    }

    private static string Safe(string s) => new([.. s.Select(c => char.IsLetterOrDigit(c) || c is '-' or '.' or '@' ? c : '_')]);
}
