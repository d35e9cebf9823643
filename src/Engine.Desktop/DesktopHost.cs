using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The game in a real window: the raylib backend driving the frame loop. Create, run and dispose it
/// on one thread (the window's drawing context belongs to the thread that opened it).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public IWindowBackend Backend { get; }
    public GameLoop Loop { get; }
    readonly FrameClock frameClock;

    /// <summary>A host on a window that is already open.</summary>
    public DesktopHost(IWindowBackend backend)
    {
        Backend = backend;
        Loop = new GameLoop(Backend);
        frameClock = new FrameClock(() => Backend.ClockSeconds);
    }

    public bool ShouldClose => Loop.ShouldStop;

    /// <summary>
    /// Draws frames of the empty world in <paramref name="background"/>, about sixty a second, until
    /// <paramref name="work"/> is done or the window is closed: the window shows a picture as soon as it
    /// opens rather than staying black while the game gets ready.
    /// </summary>
    public void DrawWhile(Task work, Color background)
    {
        Camera.Main.Background = background;
        while (!work.Wait(16) && !ShouldClose) Frame();
    }

    /// <summary>One frame, advanced by the real time since the last one started, measured as it starts.</summary>
    public void Frame() => Loop.Frame(frameClock.Start());

    /// <summary>
    /// Runs frames until the window is closed, the game quits or the process is asked to terminate
    /// (SIGTERM, SIGINT, SIGHUP), then ends the program normally: the window's placement is kept for the
    /// next start and the loop ends (<see cref="GameLoop.End"/>). Each of these is a normal quit. A second signal while the first is being honoured ends the process at once.
    /// A fault in one frame is logged (each distinct fault once) and the game goes on with the next
    /// frame, as a player would want.
    /// </summary>
    /// <param name="until">An extra reason to stop, checked after every frame.</param>
    public void Run(Func<bool> until = null)
    {
        var signals = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            try { signals.Add(PosixSignalRegistration.Create(signal, OnTerminationSignal)); }
            catch (PlatformNotSupportedException) { }
        try { RunFrames(until); }
        finally
        {
            foreach (var s in signals) s.Dispose();
        }
        Backend.Placement.Save(WindowPlacement.FilePath);
        Loop.End();
    }

    void OnTerminationSignal(PosixSignalContext context)
    {
        if (Loop.StopRequested) return;
        context.Cancel = true;
        Loop.RequestStop();
    }

    void RunFrames(Func<bool> until)
    {
        var reported = new HashSet<string>();
        while (!ShouldClose && !(until?.Invoke() ?? false))
        {
            try
            {
                Frame();
            }
            catch (Exception e)
            {
                if (reported.Count < 100 && reported.Add(e.GetType().FullName + e.Message + e.StackTrace))
                    Log.Error($"a frame failed: {e}");
                Backend.EndFailedFrame();
            }
        }
    }

    /// <summary>Closes the window and the sound device. Saves nothing itself: <see cref="Run"/> ends the program normally.</summary>
    public void Dispose() => (Backend as IDisposable)?.Dispose();
}
