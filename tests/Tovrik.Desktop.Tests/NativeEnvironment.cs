using System.Runtime.InteropServices;

namespace Tovrik.Desktop.Tests;

/// <summary>
/// Tests that point native libraries (Xlib, GLFW, ALSA) at a private display or device change the C
/// environment, which Environment.SetEnvironmentVariable leaves alone on Unix. They run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeEnvironment
{
    public const string Name = "Native environment";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    public static void Set(string name, string? value)
    {
        if (value is null)
            UnsetEnv(name);
        else
            SetEnv(name, value, 1);
    }
}
