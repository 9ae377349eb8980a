/*
 * Keeps worker processes fuzzing until each target's time is up and counts what they find. Run
 * limits how many targets are active, and RunOne handles one target with one worker at a time. The
 * two processes share a small mapped file of four longs: the current input number at 0, a flag at
 * 8 that is 1 while it is being read, the number to go on from at 16, and the worker's own
 * findings at 24. RunOne polls it to detect hangs and reads it after exit to decide where the next
 * worker starts.
 */
using System.Diagnostics;
using System.IO.MemoryMappedFiles;

namespace Tovrik.Fuzz;

/// <summary>
/// Runs each target in a worker process for the given time, at most <c>jobs</c> at once. A worker
/// that dies (an access violation, a stack overflow) or stops moving (a hang) is ended; the input
/// it was reading is made again from its number, saved as a finding, and a new worker goes on
/// with the next input.
/// </summary>
internal static class Supervisor
{
    /// <summary>
    /// Measured from the last change seen in the progress file, and applied only while an input is
    /// being read, so slow startup does not count.
    /// </summary>
    public static readonly TimeSpan Hang = TimeSpan.FromSeconds(15);

    // Arrays larger than this fail in the worker with OutOfMemoryException instead of taking the machine.
    private const string HeapLimit = "0x60000000";

    public sealed record Result(string Target, long Inputs, int Findings, int Crashes, int Hangs);

    public static List<Result> Run(IReadOnlyList<FuzzTarget> targets, TimeSpan duration, int jobs, int seed, string outDir)
    {
        var results = new List<Result>();
        var gate = new SemaphoreSlim(jobs);
        var tasks = targets.Select(t => Task.Run(async () =>
        {
            await gate.WaitAsync();
            try
            {
                var r = RunOne(t, duration, seed, outDir);
                // Targets finish on different threads, and List does not support concurrent adds.
                lock (results)
                    results.Add(r);
                Console.WriteLine($"{r.Target,-12} {r.Inputs,12:N0} inputs  {r.Findings} findings ({r.Crashes} crashes, {r.Hangs} hangs)");
            }
            finally
            {
                gate.Release();
            }
        })).ToArray();
        Task.WaitAll(tasks);
        // Completion order varies between runs, so the summary is sorted by name.
        return [.. results.OrderBy(r => r.Target, StringComparer.Ordinal)];
    }

    private static Result RunOne(FuzzTarget target, TimeSpan duration, int seed, string outDir)
    {
        // Set once the target has its slot, so waiting in the queue costs it no time, and shared
        // by its successive workers, so restarts do not extend it.
        var deadline = DateTime.UtcNow + duration;
        // The process id and target name keep simultaneous runs and targets off each other's
        // progress.
        string progressPath = Path.Combine(Path.GetTempPath(), $"tovrik-fuzz-{Environment.ProcessId}-{target.Name}.progress");
        File.WriteAllBytes(progressPath, new byte[Worker.ProgressBytes]);
        long next = 0;
        int crashes = 0, hangs = 0, findings = 0;
        // Made on the first failure only, then kept for later ones.
        IReadOnlyList<byte[]>? seeds = null;
        try
        {
            using var map = MemoryMappedFile.CreateFromFile(progressPath, FileMode.Open, null, Worker.ProgressBytes, MemoryMappedFileAccess.ReadWrite);
            using var progress = map.CreateViewAccessor(0, Worker.ProgressBytes);
            while (DateTime.UtcNow < deadline)
            {
                // Reset before each start: a worker that dies before its first input is then
                // charged to input next, and the findings added below are not counted twice.
                progress.Write(0, next);
                progress.Write(8, 0L);
                progress.Write(16, next);
                progress.Write(24, 0L);
                using var worker = Start(target.Name, seed, next, deadline, progressPath, outDir);
                long seen = -1;
                var still = Stopwatch.StartNew();
                bool hung = false;
                while (!worker.WaitForExit(200))
                {
                    // Joins number and flag so that either one changing counts as movement: input
                    // 7 gives 14 when idle and 15 while being read.
                    long current = progress.ReadInt64(0) * 2 + progress.ReadInt64(8);
                    if (current != seen)
                    {
                        seen = current;
                        still.Restart();
                    }
                    else if (progress.ReadInt64(8) == 1 && still.Elapsed > Hang)
                    {
                        hung = true;
                        worker.Kill(entireProcessTree: true);
                        // Waits until the killed process is gone, so the progress values read next
                        // are final.
                        worker.WaitForExit();
                        break;
                    }
                }
                findings += (int)progress.ReadInt64(24);
                long done = progress.ReadInt64(16);
                // Exit code 0 means the worker ended by itself, so the target is finished and no
                // further worker is started.
                if (!hung && worker.ExitCode == 0)
                {
                    next = done;
                    break;
                }
                // The worker died in, or stopped moving on, the input it was reading.
                long n = progress.ReadInt64(8) == 1 ? progress.ReadInt64(0) : done;
                seeds ??= target.Seeds();
                var input = Mutator.Make(target, seeds, seed, n);
                string kind = hung ? "hang" : "crash";
                Findings.Save(outDir, target.Name, $"{kind}-exit{(hung ? 0 : worker.ExitCode)}", n, input,
                    hung ? $"no progress for {Hang.TotalSeconds} s" : $"worker exit code {worker.ExitCode}");
                findings++;
                if (hung)
                    hangs++;
                else
                    crashes++;
                // Steps over the input that failed; after a crash on 41 the next worker starts at
                // 42 instead of dying there again.
                next = n + 1;
            }
        }
        finally
        {
            // The map and its view are scoped to the try block and already disposed here; Windows
            // refuses to delete a file that is still mapped.
            File.Delete(progressPath);
        }
        return new Result(target.Name, next, findings, crashes, hangs);
    }

    private static Process Start(string target, int seed, long start, DateTime deadline, string progressPath, string outDir)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = false };
        // Run as "dotnet Tovrik.Fuzz.dll" or as the app host.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(Supervisor).Assembly.Location);
        // Program's worker command reads these by position, so both must change together.
        foreach (var a in new[] { "worker", target, seed.ToString(), start.ToString(), deadline.Ticks.ToString(), progressPath, outDir })
            info.ArgumentList.Add(a);
        // The runtime reads this value as hexadecimal; it comes to 1.5 GiB. It must be set in the
        // child's environment, because the limit is read when the runtime starts.
        info.Environment["DOTNET_GCHeapHardLimit"] = HeapLimit;
        info.Environment["DOTNET_gcServer"] = "0";
        return Process.Start(info)!;
    }
}
