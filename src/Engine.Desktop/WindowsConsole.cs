using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The console of the program that started the game, on Windows. The game is built as a windowed
/// program (no console window opens beside it), so its commands borrow the console they were typed
/// in; output already redirected to a file or pipe stays where it goes.
/// </summary>
public static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdOutputHandle = -11, StdErrorHandle = -12;

    public static void AttachToParent()
    {
        // Redirected streams are handles already; attaching would not change them, and no console is needed.
        if (GetStdHandle(StdOutputHandle) != IntPtr.Zero && GetStdHandle(StdErrorHandle) != IntPtr.Zero) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
