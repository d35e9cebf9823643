using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Names read from a file (a catalogue entry) that must stay inside their folder: the one check the game
/// and its tools share, so an entry is refused the same way wherever it is read.
/// </summary>
public static class ContainedPath
{
    public const string Absolute = "an absolute path leaves its folder";
    public const string ParentStep = "a \"..\" step leaves its folder";
    public const string LinkLeaves = "a link leads out of its folder";

    /// <summary>
    /// Why a relative name read from a file (alone, or joined to its folder's prefix as in "Levels/" + entry)
    /// may not be used below its folder, or null when it may.
    /// </summary>
    public static string Refusal(string name)
    {
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\') || (OperatingSystem.IsWindows() && name.Contains(':'))) return Absolute;
        var steps = name.Split('/', '\\');
        // "Levels/" + "/etc/x": an absolute name joined to its folder's prefix leaves an empty step inside.
        for (var k = 0; k < steps.Length - 1; k++)
            if (steps[k].Length == 0) return Absolute;
        return steps.Contains("..") ? ParentStep : null;
    }

    /// <summary>Whether <paramref name="path"/>, with every link on the way followed, is inside <paramref name="folder"/> (also followed).</summary>
    public static bool StaysIn(string folder, string path)
    {
        var realFolder = Real(folder);
        var realPath = Real(path);
        if (realFolder == null || realPath == null) return false;
        var inside = realFolder.EndsWith(Path.DirectorySeparatorChar) ? realFolder : realFolder + Path.DirectorySeparatorChar;
        return realPath.StartsWith(inside, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>The path with every link followed; null when it cannot be resolved.</summary>
    static string Real(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows())
        {
            try { return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full; }
            catch (IOException) { return null; }
        }
        IntPtr resolved;
        try { resolved = RealPath(full, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        }
        if (resolved == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { Free(resolved); }
    }

    [DllImport("libc.so.6", EntryPoint = "realpath")]
    static extern IntPtr RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc.so.6", EntryPoint = "free")]
    static extern void Free(IntPtr pointer);
}
