using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the real frame loop with no window: a chosen frame time, scripted touches and keys, and a
/// recording audio device and system. Tests play the game through it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    readonly HeadlessBackend backend;
    readonly bool ownsDataFolder;
    public GameLoop Loop { get; }
    public string DataPath { get; }
    public RecordingSystemServices Services => backend.Services;
    public HeadlessAudioDevice Audio => backend.AudioDevice;
    public readonly List<(Log.Level level, string line)> LogLines = new();
    public float FrameTime = DefaultFrameTime;
    /// <summary>Frames the loop has drawn so far (nothing is painted, but the drawing step has run).</summary>
    public int FramesDrawn => backend.FramesDrawn;
    /// <summary>What the last frame drew: nothing is painted, but the list is built as for a window.</summary>
    public DrawList Drawn => Loop.DrawList;

    /// <param name="dataFolder">The player's data folder; a fresh temporary one when null.</param>
    /// <param name="resourcesRoot">Packaged resources; the game's own (beside the assembly) when null.</param>
    public HeadlessHost(string dataFolder = null, string resourcesRoot = null, int width = 480, int height = 854)
    {
        Log.Reset();
        DataFolder.Reset();
        ownsDataFolder = dataFolder == null;
        DataPath = dataFolder ?? Path.Combine(Path.GetTempPath(), "bubble-test-" + Guid.NewGuid().ToString("N"));
        DataFolder.Use(DataPath);
        backend = new HeadlessBackend { Width = width, Height = height };
        // Tests see every fault of the game's components instead of a logged line.
        Loop = new GameLoop(backend) { RethrowComponentErrors = true };
        Resources.Root = resourcesRoot ?? Path.Combine(AppContext.BaseDirectory, "resources");
        Log.ToStandardError = false;
        Log.Written += (level, line) => { lock (LogLines) LogLines.Add((level, line)); };
        Screen.SetSize(width, height);
        // Tests talk only to servers they start on this machine.
        HttpRequest.LoopbackOnly = true;
    }

    public bool Logged(string line) { lock (LogLines) return LogLines.Exists(l => l.line == line); }
    public IEnumerable<string> Errors { get { lock (LogLines) return LogLines.Where(l => l.level == Log.Level.Error).Select(l => l.line).ToArray(); } }

    // ---- frames ----

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.Frame(FrameTime);
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Steps until <paramref name="condition"/> holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 20000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- input, in screen pixels with the origin at the bottom left ----

    /// <summary>Puts a finger down in the next frame.</summary>
    public void BeginTouch(Vector2 screen) => backend.Queue(new Touch(screen, TouchPhase.Began));
    public void MoveTouch(Vector2 screen) => backend.Queue(new Touch(screen, TouchPhase.Moved));
    public void EndTouch(Vector2 screen) => backend.Queue(new Touch(screen, TouchPhase.Ended));
    public void CancelTouch(Vector2 screen) => backend.Queue(new Touch(screen, TouchPhase.Canceled));

    /// <summary>
    /// Touch changes that all happen between two frames, as a quick click or a touchpad tap sends them
    /// (press and release, or press, release and press again for a double tap).
    /// </summary>
    public void TouchesInOneFrame(params Touch[] changes) => backend.Queue(changes);

    /// <summary>A press and release in the same frame, as a quick click or a touchpad tap.</summary>
    public void QuickTap(Vector2 screen) =>
        TouchesInOneFrame(new Touch(screen, TouchPhase.Began), new Touch(screen, TouchPhase.Ended));

    /// <summary>A whole tap: one frame with the finger down, one in which it is lifted.</summary>
    public void Tap(Vector2 screen)
    {
        BeginTouch(screen);
        Step();
        EndTouch(screen);
        Step();
    }

    /// <summary>Taps the point of the world shown at <paramref name="world"/>.</summary>
    public void TapWorld(Vector3 world)
    {
        var s = Camera.Main.WorldToScreen(world);
        Tap(new Vector2(s.X, s.Y));
    }

    /// <summary>Taps the centre of an interface element.</summary>
    public void TapElement(SceneObject element)
    {
        var ui = element.GetComponent<UiElement>() ?? throw new ArgumentException($"{element.Name} is not an interface element");
        Tap(Canvas.ToScreen(ui.Center));
    }

    /// <summary>The key goes down in the next frame and is released after it.</summary>
    public void PressKey(Key key) => backend.QueueKey(key);
    /// <summary>The key goes down in the next frame and stays down until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => backend.Hold(key);
    public void ReleaseKey(Key key) => backend.Release(key);

    /// <summary>The gamepad button goes down in the next frame and is released after it.</summary>
    public void PressPad(PadButton button) => backend.QueuePad(button);
    public void HoldPad(PadButton button) => backend.Hold(button);
    public void ReleasePad(PadButton button) => backend.Release(button);
    /// <summary>Tilts the gamepad's left stick sideways (-1 to 1) from the next frame on.</summary>
    public void SetPadStick(float x) => backend.PadStickX = x;
    /// <summary>When set, fills each frame's gamepad buttons and stick after the scripted ones, as a desktop backend's pads do.</summary>
    public Action<Input.State> PadInput { set => backend.PadInput = value; }

    public void SetFocus(bool focused) => backend.Focused = focused;

    /// <summary>The player presses the window's close button: the loop is to stop after the next frame.</summary>
    public void PressCloseButton() => backend.CloseClicked = true;

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive: away from the player) before the next frame.</summary>
    public void TurnWheel(float notches) => backend.WheelDelta += notches;

    /// <summary>
    /// Runs frames until the program is to end (the game quit, the close button, a stop request), then
    /// ends it as the desktop host does; false if it never stopped within the limit.
    /// </summary>
    public bool RunUntilProgramEnd(int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !Loop.ShouldStop; i++) Step();
        if (!Loop.ShouldStop) return false;
        Loop.End();
        return true;
    }
    public void SetScreenSize(int width, int height) { backend.Width = width; backend.Height = height; }

    /// <summary>What <see cref="IBackend.Capture"/> returns: the headless host draws nothing, so a flat picture.</summary>
    public Color CaptureColor { get => backend.CaptureColor; set => backend.CaptureColor = value; }

    public void Dispose()
    {
        // Settings written off the frame thread land before their folder is removed.
        Settings.WaitUntilWritten();
        Log.Reset();
        DataFolder.Reset();
        if (ownsDataFolder)
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
