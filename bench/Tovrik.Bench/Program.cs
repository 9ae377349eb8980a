using System.Globalization;
using BenchmarkDotNet.Running;
using Tovrik.Bench;

// "download-vs-curl [ROUNDS]" alternates its two sides round by round, which BenchmarkDotNet cannot.
if (args is ["download-vs-curl", .. var rest])
    return DownloadVsCurl.Run(rest is [var rounds] ? int.Parse(rounds, CultureInfo.InvariantCulture) : 25);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
