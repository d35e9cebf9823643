using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What kind of thing a path names, asked without opening it: opening a named pipe for reading waits
/// for a writer, so a stored file is looked at before it is read.
/// </summary>
public static class FileKind
{
    /// <summary>
    /// Why the path, followed through links, is not a regular file ("a named pipe", "a directory", …),
    /// or null when it is one or when nothing can be told (a missing file is left for the open to report).
    /// </summary>
    public static string NotRegular(string path)
    {
        if (OperatingSystem.IsLinux()) return NotRegularOnLinux(path);
        return Directory.Exists(path) ? "a directory" : null;
    }

    static string NotRegularOnLinux(string path)
    {
        StatxBuffer status;
        try
        {
            if (Statx(AtCurrentFolder, System.Text.Encoding.UTF8.GetBytes(path + "\0"), 0, StatxType, out status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Directory.Exists(path) ? "a directory" : null;
        }
        if ((status.Mask & StatxType) == 0) return null;
        return (status.Mode & TypeBits) switch
        {
            RegularFile => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x4000 => "a directory",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    const int AtCurrentFolder = -100;
    const uint StatxType = 0x1;
    const int TypeBits = 0xF000, RegularFile = 0x8000;

    /// <summary>The start of the kernel's fixed, architecture-independent statx record; only the type is asked for.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct StatxBuffer
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
    }

    [DllImport("libc.so.6", EntryPoint = "statx")]
    static extern int Statx(int folder, byte[] path, int flags, uint mask, out StatxBuffer status);
}
