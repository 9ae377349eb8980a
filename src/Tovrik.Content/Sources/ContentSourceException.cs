namespace Tovrik.Content;

/// <summary>A bad source file or row; the message starts with the file and, where there is one, the line.</summary>
public sealed class ContentSourceException : Exception
{
    public ContentSourceException(string file, int line, string reason)
        : base(line > 0 ? $"{file}:{line}: {reason}" : $"{file}: {reason}")
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    /// <summary>The source file, as given to the reader.</summary>
    public string File { get; }

    /// <summary>1-based line, or 0 when the fault is the file's as a whole.</summary>
    public int Line { get; }

    public string Reason { get; }
}
