namespace Engine.Desktop;

/// <summary>
/// The game in a real window: the raylib backend driving the frame loop. Create, run and dispose it
/// on one thread (the window's drawing context belongs to the thread that opened it).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public RaylibBackend Backend { get; }
    public GameLoop Loop { get; }

    /// <exception cref="NoDisplayException">There is no display to open the window on.</exception>
    public DesktopHost(int width = RaylibBackend.DefaultWidth, int height = RaylibBackend.DefaultHeight)
    {
        Backend = RaylibBackend.Open(width, height);
        Loop = new GameLoop(Backend);
    }

    public bool ShouldClose => Backend.CloseRequested || Application.IsQuitting;

    /// <summary>One frame, advanced by the real time the last one took.</summary>
    public void Frame() => Loop.Frame(Backend.FrameTime);

    /// <summary>Runs frames until the window is closed or the game quits.</summary>
    public void Run()
    {
        while (!ShouldClose) Frame();
    }

    /// <summary>Closes the window and the sound device. Saves nothing: the game flushes its settings itself.</summary>
    public void Dispose() => Backend.Dispose();
}
