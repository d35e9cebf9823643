using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Gives the C heap's free memory back to the system, on a timer thread: soon after the window opens and
/// then every two seconds. What raylib, Mesa (its shader compiler) and the runtime's code compiler free goes
/// back to the C library's heap, which keeps it touched and resident for later; steady play needs little of
/// it again. With the C library of most Linux systems (glibc's <c>malloc_trim</c>); elsewhere it does nothing.
/// </summary>
public sealed unsafe class NativeHeapTrimmer : IDisposable
{
    static readonly TimeSpan First = TimeSpan.FromSeconds(5), Period = TimeSpan.FromSeconds(2);

    readonly delegate* unmanaged<nuint, int> trim;
    readonly Timer timer;

    NativeHeapTrimmer(delegate* unmanaged<nuint, int> trim, TimeSpan first)
    {
        this.trim = trim;
        timer = new Timer(static state => ((NativeHeapTrimmer)state).TrimNow(), this, first, first == Timeout.InfiniteTimeSpan ? first : Period);
    }

    /// <summary>A trimmer running on its timer, or null where the C library has no way to give memory back.</summary>
    public static NativeHeapTrimmer Start() => Start(First);

    /// <summary>A trimmer whose timer first fires after <paramref name="first"/> (never, for a trimmer trimmed only by hand).</summary>
    internal static NativeHeapTrimmer Start(TimeSpan first) => Find() is var trim && trim != null ? new NativeHeapTrimmer(trim, first) : null;

    static delegate* unmanaged<nuint, int> Find() => (delegate* unmanaged<nuint, int>)Export("malloc_trim");

    static nint Export(string name) =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, name, out var address) ? address : 0;

    /// <summary>
    /// Threads started from now on share the C heaps that exist instead of each taking one of its own. The C
    /// library gives every thread that allocates a heap (arena) of its own, up to eight for each core, and
    /// memory freed in one serves only that one: on a machine of many cores the thread pool's threads that
    /// made the pictures and the music, the code compiler's and the connectivity check's left tens of them,
    /// each holding memory the others cannot use. The game's threads allocate little from the C heap (raylib
    /// and Mesa on the frame thread most), so sharing costs them little waiting. Call it before the game
    /// starts its threads; glibc only, elsewhere nothing.
    /// </summary>
    public static void ShareHeapsAmongThreads()
    {
        const int ArenaMax = -8; // M_ARENA_MAX
        if (Export("mallopt") is var mallopt and not 0) ((delegate* unmanaged<int, int, int>)mallopt)(ArenaMax, 1);
    }

    /// <summary>Gives the free memory back now; true when some was.</summary>
    public bool TrimNow() => trim(0) != 0;

    public void Dispose() => timer.Dispose();
}
