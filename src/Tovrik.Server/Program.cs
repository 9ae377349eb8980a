namespace Tovrik.Server;

/// <summary>Entry point of the reference game server.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Tovrik.Server: not built yet");
        return args.Length == 0 ? 1 : 1;
    }
}
