/*
 * Dispatches the fuzzer's command line. The run command hands the chosen targets to Supervisor,
 * which starts this same program again with the worker command for each of them; replay instead
 * reads saved files in this process. Exit code 0 means nothing bad was found, 1 means findings,
 * and 2 means a bad command line or an input or output error. The worker command bypasses the
 * error handler, so its failure reaches Supervisor as a process exit code.
 */
using System.Globalization;
using Tovrik.Fuzz;

// Mutation fuzzing of the readers of outside input. Usage (docs/fuzzing.md):
//   run [TARGET ...|all] [--minutes M | --seconds S] [--jobs J] [--seed N] [--out DIR]
//   replay TARGET FILE ...
//   seeds TARGET DIR
//   list
var targets = Targets.All;
const string Usage = "usage: run [TARGET ...|all] [--minutes M|--seconds S] [--jobs J] [--seed N] [--out DIR] | replay TARGET FILE ... | seeds TARGET DIR | list";
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine(Usage);
    return 0;
}
// A worker's failure is the supervisor's to see as it is.
if (args[0] == "worker")
    return Command(args);
try
{
    return Command(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IndexOutOfRangeException or IOException or UnauthorizedAccessException)
{
    // A mistyped command line or a file that cannot be read: the reason, not a stack.
    Console.Error.WriteLine("Tovrik.Fuzz: " + (e is IndexOutOfRangeException ? "a value is missing after " + args[^1] : e.Message));
    // The usage line follows the reason on the error stream, leaving standard output to results.
    Console.Error.WriteLine(Usage);
    return 2;
}

// The command itself; its argument errors are caught above.
int Command(string[] args)
{
    switch (args[0])
    {
        case "list":
            foreach (var t in targets)
                Console.WriteLine($"{t.Name,-12} {t.Reads}");
            return 0;
        case "seeds":
        {
            // The unmutated inputs, to replay or to look at.
            var target = Find(args[1]);
            Directory.CreateDirectory(args[2]);
            var seeds = target.Seeds();
            for (int i = 0; i < seeds.Count; i++)
                File.WriteAllBytes(Path.Combine(args[2], $"{target.Name}-seed-{i}.bin"), seeds[i]);
            return 0;
        }
        case "worker":
            // The positions must match the list built in Supervisor.Start: target, seed, first
            // input number, deadline as UTC ticks, progress file, output folder.
            return Worker.Run(Find(args[1]), int.Parse(args[2], CultureInfo.InvariantCulture), long.Parse(args[3], CultureInfo.InvariantCulture),
                new DateTime(long.Parse(args[4], CultureInfo.InvariantCulture), DateTimeKind.Utc), args[5], args[6]);
        case "replay":
        {
            // Runs the reader on this thread without a time limit or a separate process, so a
            // stack overflow ends the whole replay.
            var target = Find(args[1]);
            int bad = 0;
            foreach (var file in args.Skip(2))
            {
                var input = File.ReadAllBytes(file);
                // Taken after the file is loaded, so the input array is not counted. The counter
                // covers this thread alone, and text built for the outcome is included.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var watch = System.Diagnostics.Stopwatch.StartNew();
                string outcome;
                try
                {
                    target.Run(input);
                    outcome = "read";
                }
                catch (Exception e) when (target.IsDocumented(e))
                {
                    outcome = $"refused: {e.GetType().Name}: {e.Message}";
                }
                catch (Exception e)
                {
                    // An exception outside the target's contract marks the file bad, but the
                    // remaining files are still replayed.
                    outcome = $"UNDOCUMENTED {e}";
                    bad++;
                }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // Checked whatever the outcome, so a file can count twice; only zero or non-zero
                // matters for the exit code.
                if (allocated > target.AllocationBudget(input))
                    bad++;
                Console.WriteLine($"{file}: {outcome} ({watch.Elapsed.TotalMilliseconds:F0} ms, {allocated:N0} bytes of a {target.AllocationBudget(input):N0} budget)");
            }
            return bad == 0 ? 0 : 1;
        }
        case "run":
        {
            var chosen = new List<FuzzTarget>();
            // The time is per target, not for the whole run: six targets at 3 jobs take about 20
            // minutes.
            var duration = TimeSpan.FromMinutes(10);
            int jobs = 3, seed = 1;
            string outDir = Path.Combine("artifacts", "fuzz");
            for (int i = 1; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // Options take their value with ++i. A missing value indexes past the array,
                    // and the handler above reports it as a missing value.
                    case "--minutes": duration = TimeSpan.FromMinutes(double.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                    case "--seconds": duration = TimeSpan.FromSeconds(double.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                    case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--out": outDir = args[++i]; break;
                    case "all": chosen.AddRange(targets); break;
                    // Anything unrecognised is taken as a target name, so a mistyped option fails
                    // in Find with the list of targets.
                    default: chosen.Add(Find(args[i])); break;
                }
            }
            // Naming no target means the same as "all".
            if (chosen.Count == 0)
                chosen.AddRange(targets);
            outDir = Path.GetFullPath(outDir);
            Console.WriteLine($"fuzzing {string.Join(", ", chosen.Select(t => t.Name))} for {duration.TotalMinutes:F1} min each, {jobs} at once, seed {seed}, findings under {outDir}");
            var results = Supervisor.Run(chosen, duration, jobs, seed, outDir);
            Console.WriteLine();
            Console.WriteLine($"{"target",-12} {"inputs",12}  findings");
            foreach (var r in results)
                Console.WriteLine($"{r.Target,-12} {r.Inputs,12:N0}  {r.Findings} ({r.Crashes} crashes, {r.Hangs} hangs)");
            return results.Sum(r => r.Findings) == 0 ? 0 : 1;
        }
        default:
            Console.Error.WriteLine("unknown command " + args[0]);
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

// The match is exact and case-sensitive. The ArgumentException becomes exit code 2, except under
// the worker command, where it is not caught.
FuzzTarget Find(string name) =>
    targets.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no target {name}; targets: {string.Join(", ", targets.Select(t => t.Name))}");
