using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Desktop;
using Velmora.Board;
using Velmora.Persistence;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

/// <summary>
/// A virtual X screen (Xvfb, started on a free display number) with one game window on it. The
/// window and every frame live on one dedicated thread, since the drawing context belongs to the
/// thread that opened it; tests hand work to that thread with <see cref="Run{T}"/>.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    readonly Process xvfb;
    readonly Thread thread;
    readonly BlockingCollection<Action> work = new();
    public string Display { get; }
    public RaylibBackend Backend { get; private set; }
    FrameClock frameClock;

    /// <summary>On the window thread: a frame starts now; the real seconds since the last one started, as the desktop host measures them.</summary>
    public float StartFrame() => frameClock.Start();

    public VirtualScreen()
    {
        (xvfb, Display) = StartXvfb("1280x1024x24");
        // raylib reads the display from the process environment, not from .NET's copy of it.
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        setenv("DISPLAY", Display, 1);

        // The game's own network addresses are outside hosts: window tests reach only servers they start here.
        HttpRequest.LoopbackOnly = true;

        thread = new Thread(() => { foreach (var action in work.GetConsumingEnumerable()) action(); }) { IsBackground = true, Name = "window" };
        thread.Start();
        Run(() =>
        {
            Backend = RaylibBackend.Open();
            frameClock = new FrameClock(() => Backend.ClockSeconds);
        });
    }

    /// <summary>
    /// Starts Xvfb on a free display number with one screen of <paramref name="size"/> (as "1024x600x24").
    /// It keeps going when its last client leaves, as a desktop's server does, unless <paramref name="resets"/>.
    /// </summary>
    public static (Process xvfb, string display) StartXvfb(string size, bool resets = false, params string[] extraArguments)
    {
        var xvfbPath = Tools.Find("Xvfb") ?? throw new InvalidOperationException(
            "the window tests need Xvfb: install the Debian packages xvfb and xauth (./test.sh installs them)");
        var start = new ProcessStartInfo(xvfbPath)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", size, "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!resets) start.ArgumentList.Add("-noreset");
        foreach (var argument in extraArguments) start.ArgumentList.Add(argument);
        var xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLineAsync().WaitAsync(Patience.Limit).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb started but named no display");
        return (xvfb, ":" + number.Trim());
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>Runs <paramref name="body"/> on the window's thread and returns its result (or rethrows its failure).</summary>
    public T Run<T>(Func<T> body, int timeoutSeconds = Patience.Seconds)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(body()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.WaitAsync(TimeSpan.FromSeconds(timeoutSeconds)).GetAwaiter().GetResult();
    }

    public void Run(Action body, int timeoutSeconds = Patience.Seconds) => Run(() => { body(); return true; }, timeoutSeconds);

    /// <summary>Starts <paramref name="body"/> on the window's thread without waiting for it.</summary>
    public Task<T> Start<T>(Func<T> body)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(body()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>
    /// On the window thread: a fresh frame loop on the window, sized back to the portrait default, with
    /// the start-up flags as at a program start (the new world leaves no instance of the last one).
    /// </summary>
    public GameLoop NewLoop(string dataFolder)
    {
        DataFolder.Use(dataFolder);
        ProgramStart();
        var loop = new GameLoop(Backend);
        Backend.SetWindowSize(RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight);
        FramesUntil(loop, () => Screen.Width == RaylibBackend.DefaultWidth && Screen.Height == RaylibBackend.DefaultHeight, 120);
        return loop;
    }

    /// <summary>The start-up flags are as at a program start.</summary>
    public static void ProgramStart()
    {
        Global.newStart = true;
        GameState.SetState(GameState.States.Fail);
    }

    /// <summary>On the window thread: frames until the condition holds or the frame limit is reached.</summary>
    public bool FramesUntil(GameLoop loop, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            loop.Frame(StartFrame());
            if (condition()) return true;
        }
        return condition();
    }

    /// <summary>
    /// On the window thread: frames until the font sizes texts asked for are made in the background and taken
    /// up, and one more (only a hang meets <see cref="Patience"/>).
    /// </summary>
    public void FramesUntilFontsMade(GameLoop loop)
    {
        var clock = Stopwatch.StartNew();
        do loop.Frame(StartFrame());
        while (Backend.FontsBeingMade > 0 && clock.Elapsed < Patience.Limit);
        loop.Frame(StartFrame());
    }

    /// <summary>On the window thread: runs one frame and returns what it drew, read after drawing.</summary>
    public Texture CaptureFrame(GameLoop loop)
    {
        var grabber = new SceneObject("Grabber").AddComponent<Grabber>();
        loop.Frame(StartFrame());
        SceneObject.Destroy(grabber.SceneObject);
        return grabber.Picture ?? throw new InvalidOperationException("the frame was not captured");
    }

    sealed class Grabber : Component
    {
        public Texture Picture;
        protected override void OnCreate() => StartRoutine(Grab());
        System.Collections.IEnumerator Grab()
        {
            yield return Wait.EndOfFrame;
            Picture = ScreenCapture.Capture(0, 0, Screen.Width, Screen.Height);
        }
    }

    /// <summary>Where the pointer goes for a point of the window (screen pixels, origin bottom left).</summary>
    public Vector2 DesktopPoint(Vector2 screenPoint)
    {
        var window = Backend.WindowPosition;
        return new Vector2(window.X + screenPoint.X, window.Y + Screen.Height - screenPoint.Y);
    }

    /// <summary>Where the pointer goes for the centre of an interface element.</summary>
    public Vector2 CentreOf(SceneObject element) => DesktopPoint(Canvas.ToScreen(element.GetComponent<UiElement>().Center));

    /// <summary>Presses and releases the mouse at <paramref name="target"/> while frames run until <paramref name="until"/> holds.</summary>
    public void Click(GameLoop loop, Vector2 target, Func<bool> until, string what) => WhileFramesRun(loop, until, what, () =>
    {
        XDoTool("mousemove", ((int)target.X).ToString(), ((int)target.Y).ToString());
        Thread.Sleep(100);
        XDoTool("mousedown", "1");
        Thread.Sleep(100);
        XDoTool("mouseup", "1");
    });

    /// <summary>A click as a touchpad tap sends it: press and release at once, with no pause between them.</summary>
    public void QuickClick(GameLoop loop, Vector2 target, Func<bool> until, string what) => WhileFramesRun(loop, until, what, () =>
    {
        XDoTool("mousemove", ((int)target.X).ToString(), ((int)target.Y).ToString());
        Thread.Sleep(100);
        XDoTool("click", "1");
    });

    /// <summary>
    /// Gives real input from this thread while the window's thread runs frames until <paramref name="until"/>
    /// holds; fails with <paramref name="what"/> when it does not before the test calls it hung.
    /// </summary>
    public void WhileFramesRun(GameLoop loop, Func<bool> until, string what, Action input)
    {
        // As a player sees a panel open before pressing on it: none takes presses in its first moments.
        Assert.True(Run(() => FramesUntil(loop, () => Ui.PanelsTakePresses, 600)), "a panel never settled");
        var pumping = Start(() => FramesUntil(loop, until, 3000));
        input();
        Assert.True(pumping.WaitAsync(Patience.Limit).GetAwaiter().GetResult(), what);
    }

    /// <summary>Runs xdotool on the virtual screen; it must be installed.</summary>
    public void XDoTool(params string[] arguments) => XDoToolOn(Display, arguments);

    /// <summary>Runs xdotool on <paramref name="display"/> and returns what it printed.</summary>
    public static string XDoToolOn(string display, params string[] arguments)
    {
        var path = Tools.Find("xdotool") ?? throw new InvalidOperationException(
            "the window tests need xdotool: install the Debian package xdotool (./test.sh installs it)");
        var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(Patience.Limit)) { process.Kill(); throw new TimeoutException("xdotool did not finish"); }
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {error}");
        return output.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        try { Run(() => Backend?.Dispose(), 10); } catch (Exception) { }
        work.CompleteAdding();
        try { if (!xvfb.HasExited) xvfb.Kill(); xvfb.WaitForExit(5000); } catch (Exception) { }
        xvfb.Dispose();
    }
}
