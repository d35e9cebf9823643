using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Gives the C heap's free memory back to the system, on a timer thread: soon after the window opens and
/// then every ten seconds. What raylib, Mesa (its shader compiler) and the runtime's code compiler free goes
/// back to the C library's heap, which keeps it touched and resident for later; steady play needs little of
/// it again. With the C library of most Linux systems (glibc's <c>malloc_trim</c>); elsewhere it does nothing.
/// </summary>
sealed unsafe class NativeHeapTrimmer : IDisposable
{
    static readonly TimeSpan First = TimeSpan.FromSeconds(5), Period = TimeSpan.FromSeconds(10);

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

    static delegate* unmanaged<nuint, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "malloc_trim", out var address) ? (delegate* unmanaged<nuint, int>)address : null;
    }

    /// <summary>Gives the free memory back now; true when some was.</summary>
    public bool TrimNow() => trim(0) != 0;

    public void Dispose() => timer.Dispose();
}
