namespace Tovrik.Content;

/// <summary>Entry point of the content builder.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Tovrik.Content: not built yet");
        return args.Length == 0 ? 1 : 1;
    }
}
