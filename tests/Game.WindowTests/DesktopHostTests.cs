using Engine.Desktop;

/// <summary>
/// A window that is no window: the desktop host's frames on a backend whose clock the test moves, and which
/// can be asked to close. It draws nothing.
/// </summary>
sealed class StandInWindow : IWindowBackend
{
    public double Clock = 100;
    /// <summary>Seconds each frame's drawing takes on the stand-in's clock.</summary>
    public double DrawSeconds;
    public bool CloseClicked;
    public readonly RecordingSystemServices Services = new();
    readonly HeadlessAudioDevice audio = new();

    public double ClockSeconds => Clock;
    public void Poll(Input.State input, out bool focused, out int width, out int height)
    {
        input.Touches.Clear();
        input.Pressed.Clear();
        input.Down.Clear();
        (focused, width, height) = (true, RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight);
    }
    public void Draw(DrawList frame) => Clock += DrawSeconds;
    public void Present() { }
    public void EndFailedFrame() { }
    public WindowPlacement Placement => new(10, 20, RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight, false);
    public bool CloseRequested => CloseClicked || Services.QuitRequested;
    public IAudioDevice Audio => audio;
    public ISystemServices System => Services;
    public Texture Capture(int x, int y, int width, int height) => new("capture", width, height);
    public void Screenshot(string path) { }
}

/// <summary>The desktop host's frames, on a stand-in window whose clock the test sets.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopHostTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("bubble-host-").FullName;

    public DesktopHostTests() => DataFolder.Use(data);

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    sealed class Watch : Component
    {
        public readonly List<(float delta, float realTime)> Seen = new();
        protected override void OnUpdate() => Seen.Add((Time.UnscaledDeltaTime, Time.RealTime));
    }

    [Fact]
    public void Each_frame_advances_by_the_time_since_the_last_frame_started_measured_as_it_starts()
    {
        var window = new StandInWindow { DrawSeconds = 0.004 };
        var host = new DesktopHost(window);
        var watch = new SceneObject("Watch").AddComponent<Watch>();
        var created = window.Clock;
        // The time between frames, as a pacer or a busy machine leaves it; the last is a stall.
        var gaps = new[] { 0.012, 0.012, 0.046, 0.029, 0.012, 2.5 };
        var starts = new List<double>();
        foreach (var gap in gaps)
        {
            window.Clock += gap;
            starts.Add(window.Clock);
            host.Frame();
        }

        Assert.Equal(gaps.Length, watch.Seen.Count);
        for (var i = 0; i < gaps.Length; i++)
        {
            var since = starts[i] - (i == 0 ? created : starts[i - 1]);
            Assert.Equal(Math.Min(since, FrameClock.MaxFrameSeconds), watch.Seen[i].delta, 5);
        }
        // Until the stall, the game's real-time clock is where the window's clock stood as the frame began.
        for (var i = 0; i < gaps.Length - 1; i++)
            Assert.Equal(starts[i] - created, watch.Seen[i].realTime, 4);
    }

    [Fact]
    public void Closing_the_window_waits_for_the_settings_writer_so_the_last_flush_and_the_unsaved_writes_are_on_disk()
    {
        var window = new StandInWindow();
        var host = new DesktopHost(window);
        var frames = 0;
        host.Run(() =>
        {
            frames++;
            if (frames == 2) { Settings.SetInt("Level", 7); Settings.Flush(); }
            if (frames == 3) { Settings.SetInt("Message", 2); window.CloseClicked = true; }
            return false;
        });

        var saved = File.ReadAllText(Path.Combine(data, Settings.FileName));
        Assert.Contains("\"Level\": 7", saved);
        Assert.Contains("\"Message\": 2", saved);
        Assert.False(Settings.HasUnsavedChanges);
    }
}
