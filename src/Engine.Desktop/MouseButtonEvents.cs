using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Every press and release of the left mouse button, as the window system sends them. Raylib keeps only
/// the button's state at each frame, so a quick click or a touchpad tap (press and release before the next
/// frame) leaves no trace in it. Raylib's window layer (GLFW, built into raylib's library) does call a
/// function for each event: this hooks in front of raylib's own, records the event, and hands it on.
/// GLFW's functions are not exported, so the hook is found by name in the library's symbol table, and only
/// where that table is there (raylib's Linux library); elsewhere <see cref="Installed"/> is false.
/// </summary>
static unsafe class MouseButtonEvents
{
    const int LeftButton = 0, Press = 1;
    /// <summary>Events kept while no frame takes them (a window whose frames stopped); the oldest go first.</summary>
    const int MaxRecorded = 64;

    static delegate* unmanaged<IntPtr, int, int, int, void> raylibCallback;
    static readonly List<(bool down, Vector2 position)> recorded = new();

    public static bool Installed { get; private set; }

    /// <summary>Hooks in front of raylib's button handler of the open window; logs and leaves things as they are if it cannot.</summary>
    public static void Install()
    {
        if (Installed) return;
        string reason;
        try { reason = TryInstall(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or IndexOutOfRangeException or ArgumentException)
        {
            reason = e.Message;
        }
        if (reason != null) Log.Info($"mouse clicks between two frames are not seen ({reason})");
    }

    static string TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "no symbol table to find the window layer's hook in";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return "raylib's library was not found";
        var initWindow = NativeLibrary.GetExport(library, "InitWindow");
        var (path, loadBase) = MappedFile(initWindow);
        if (path == null) return "raylib's library is not among the mapped files";
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
        // The table must describe the library as it is loaded here.
        if (!symbols.TryGetValue("InitWindow", out var initAt) || loadBase + (long)initAt != (long)initWindow) return "the symbol table does not match the loaded library";
        if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setAt)) return "the window layer's hook is not in the symbol table";
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        var setCallback = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + (long)setAt);
        delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnButton;
        raylibCallback = (delegate* unmanaged<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
        Installed = true;
        return null;
    }

    /// <summary>The file mapped at <paramref name="address"/> and where its start was loaded, from the process's own map.</summary>
    static (string path, long loadBase) MappedFile(IntPtr address)
    {
        var lines = File.ReadAllLines("/proc/self/maps");
        string path = null;
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            var (start, end) = (System.Convert.ToInt64(range[0], 16), System.Convert.ToInt64(range[1], 16));
            if ((long)address >= start && (long)address < end) { path = parts[5].Trim(); break; }
        }
        if (path == null) return (null, 0);
        // The lowest mapping of the file, at file offset 0, is where it was loaded.
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[5].Trim() != path || System.Convert.ToInt64(parts[2], 16) != 0) continue;
            return (path, System.Convert.ToInt64(parts[0].Split('-')[0], 16));
        }
        return (null, 0);
    }

    [UnmanagedCallersOnly]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Raylib's handler first, so that the position and state read below are the ones raylib now has.
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
        if (button != LeftButton) return;
        var m = Raylib.GetMousePosition();
        if (recorded.Count == MaxRecorded) recorded.RemoveAt(0);
        recorded.Add((action == Press, new Vector2(m.X, m.Y)));
    }

    /// <summary>The left button's presses (true) and releases since the last call, oldest first, in raylib's window pixels.</summary>
    public static void Take(List<(bool down, Vector2 position)> into)
    {
        into.AddRange(recorded);
        recorded.Clear();
    }
}
