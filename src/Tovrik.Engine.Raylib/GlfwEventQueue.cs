using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Tovrik.Engine.Raylib;

/// <summary>
/// Every mouse-button and key press and release between two polls, in the order GLFW delivered
/// them, each button with the pointer's position at that moment. raylib keeps only the state at the
/// end of its event poll, so a click whose press and release come in one poll (a quick click, a
/// touchpad's tap) never shows in it; this queue hooks GLFW's own callbacks inside raylib, handing
/// each event on to raylib's callback, so that raylib works as before.
/// </summary>
/// <remarks>
/// raylib does not export GLFW's functions; the library the package ships for Linux keeps them in its
/// symbol table (<see cref="ElfSymbols"/>), which is where they are found. Elsewhere, or when they
/// cannot be found and checked, the queue stays off (<see cref="Installed"/>) and the input source
/// reads the states at poll time as before. GLFW calls back on the thread that polls, the main
/// thread, during raylib's poll at the end of a frame; the queue is read on the same thread.
/// </remarks>
internal static unsafe class GlfwEventQueue
{
    /// <summary>One press or release: a key (GLFW's key code, which raylib's are) or a mouse button.</summary>
    internal readonly record struct Entry(bool IsKey, int Code, bool Down, Vector2 Position);

    /// <summary>Events kept between two polls; more are counted in <see cref="Dropped"/>.</summary>
    public const int Capacity = 512;

    private const int GLFW_RELEASE = 0, GLFW_PRESS = 1;

    private static readonly Entry[] s_entries = new Entry[Capacity];
    private static int s_count;
    private static nint s_window;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint> s_setMouse;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint> s_setKey;
    private static nint s_platform;
    private static bool s_resolved;

    /// <summary>True while the hooks are on the current window.</summary>
    public static bool Installed => s_window != 0 && s_window == CurrentWindow();

    /// <summary>Why the hooks are not on, once <see cref="Install"/> was tried; null while they are.</summary>
    public static string? Unavailable { get; private set; }

    /// <summary>Events lost to a full queue since the start.</summary>
    public static int Dropped { get; private set; }

    /// <summary>Puts the hooks on the current window (again after a new window was opened); false when they cannot be.</summary>
    public static bool Install()
    {
        if (Installed)
            return true;
        if (!s_resolved)
        {
            s_resolved = true;
            Unavailable = Resolve();
        }
        if (s_setMouse == null || s_setKey == null)
            return false;
        nint window = CurrentWindow();
        // The handle raylib hands out must be the window its platform layer keeps: then it is GLFW's.
        if (window == 0 || window != (nint)RL.GetWindowHandle())
        {
            Unavailable = "raylib's window handle is not its GLFW window";
            return false;
        }
        s_raylibMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_setMouse(window, &OnMouseButton);
        s_raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)s_setKey(window, &OnKey);
        s_window = window;
        s_count = 0;
        Unavailable = null;
        return true;
    }

    /// <summary>The events since the last call, oldest first; the span is valid until the next poll.</summary>
    public static ReadOnlySpan<Entry> Take()
    {
        int n = s_count;
        s_count = 0;
        return s_entries.AsSpan(0, n);
    }

    /// <summary>Forgets what is queued (events that came while the window had no focus).</summary>
    public static void Clear() => s_count = 0;

    // raylib's platform data begins with the GLFW window.
    private static nint CurrentWindow() => s_platform == 0 ? 0 : *(nint*)s_platform;

    private static string? Resolve()
    {
        if (!OperatingSystem.IsLinux())
            return "GLFW's functions are not reachable in raylib's library on this system";
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out nint lib)
            || !NativeLibrary.TryGetExport(lib, nameof(RL.InitWindow), out nint initWindow))
            return "raylib's library was not found";
        if (!ElfSymbols.TryOpen(initWindow, out var symbols, out string? why))
            return why;
        // The library on disk must be the one loaded: its InitWindow lies where the export is.
        if (symbols.Function(nameof(RL.InitWindow)) != initWindow)
            return "raylib's symbol table does not match the loaded library";
        nint setMouse = symbols.Function("glfwSetMouseButtonCallback");
        nint setKey = symbols.Function("glfwSetKeyCallback");
        nint platform = symbols.Data("platform");
        if (setMouse == 0 || setKey == 0 || platform == 0)
            return "raylib's library does not name GLFW's callbacks";
        s_setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)setMouse;
        s_setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint>)setKey;
        s_platform = platform;
        return null;
    }

    private static void Add(in Entry e)
    {
        if (s_count < Capacity)
            s_entries[s_count++] = e;
        else
            Dropped++;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_raylibMouse != null)
            s_raylibMouse(window, button, action, mods);
        try
        {
            // raylib's position: its own cursor callback has taken every move that came before.
            if (action is GLFW_PRESS or GLFW_RELEASE)
                Add(new Entry(false, button, action == GLFW_PRESS, RL.GetMousePosition()));
        }
        catch (Exception)
        {
            // Nothing may unwind into GLFW; the states at poll time still hold.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_raylibKey != null)
            s_raylibKey(window, key, scancode, action, mods);
        // Auto-repeat is not a press.
        if (key >= 0 && action is GLFW_PRESS or GLFW_RELEASE)
            Add(new Entry(true, key, action == GLFW_PRESS, default));
    }
}
