namespace Tovrik.LoadBench;

/// <summary>The echo or the server under load, in this process or in one of its own.</summary>
internal interface ILoadTarget : IAsyncDisposable
{
    int Port { get; }

    /// <summary>One line: the target process's memory, collections, pauses and thread pool.</summary>
    Task<string> ReportAsync();
}
