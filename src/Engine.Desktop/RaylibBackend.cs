using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// The desktop backend on raylib: one window, drawn every frame through the main camera, with the
/// mouse as the first touch, keys, focus and size, raylib's sound device, screen capture and the
/// desktop's system services. Everything here must run on the thread that opened the window.
/// Screen coordinates handed to the platform layer have their origin at the bottom left, y up.
/// </summary>
public sealed class RaylibBackend : IWindowBackend, IDisposable
{
    public const string Title = "Velmora Bubbles";
    public const int DefaultWidth = 480, DefaultHeight = 854;

    static readonly (Key key, KeyboardKey raylib)[] keys =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.F9, KeyboardKey.F9), (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.S, KeyboardKey.S),
        (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R), (Key.Tab, KeyboardKey.Tab),
        (Key.Shift, KeyboardKey.LeftShift), (Key.Shift, KeyboardKey.RightShift),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.M, KeyboardKey.M),
    };

    readonly TextureCache textures = new();
    readonly TextDrawer texts = new();
    readonly RaylibAudioDevice audio;
    readonly NativeHeapTrimmer trimmer = NativeHeapTrimmer.Start();
    readonly DesktopSystemServices services = new();
    readonly List<string> pendingScreenshots = new();
    Vector2 lastMouse;
    bool touchDown;
    /// <summary>The left button is still held after the right one took its press back.</summary>
    bool cancelledHeld;
    readonly List<(bool down, Vector2 position)> buttonEvents = new();
    readonly Gamepads gamepads = new();
    bool drawn, drawing, closed;
    int targetFps;

    public IAudioDevice Audio => audio;
    public ISystemServices System => services;
    public DesktopSystemServices Services => services;
    /// <summary>The window's close button was pressed (or the window is gone). The game's own quit is the loop's concern.</summary>
    public bool CloseRequested => closed || Raylib.WindowShouldClose();

    // Frames are paced by a sleep (see FramePacer) rather than by raylib, whose wait spins a processor core.
    readonly Stopwatch clock = Stopwatch.StartNew();

    public double ClockSeconds => clock.Elapsed.TotalSeconds;
    readonly FramePacer pacer = new();

    /// <summary>Frames a second while the game rests: a calm screen the player leaves alone, or a window hidden or not focused.</summary>
    public const int RestingFrameRate = 10;
    /// <summary>Pictures a second drawn while resting; the frames between are stepped but not drawn.</summary>
    public const int RestingDrawRate = 4;
    /// <summary>Seconds after the player's last input before a calm screen rests.</summary>
    const double RestAfterSeconds = 1;
    double lastActivity, lastDrawn;
    bool resting, skipped;
    DrawList lastList;

    /// <summary>Whether the game rests now (see <see cref="RestingFrameRate"/>).</summary>
    public bool Resting => resting;
    /// <summary>Frames stepped but not drawn while resting, since the window opened.</summary>
    public int FramesNotDrawn { get; private set; }

    /// <summary>Seconds the last <see cref="Present"/> slept waiting for the next frame (the rest of it was presenting).</summary>
    public double LastWaitSeconds { get; private set; }

    RaylibBackend(RaylibAudioDevice audio) { this.audio = audio; }

    /// <summary>
    /// Opens the window and the sound device: portrait, resizable, 60 frames a second; where
    /// <paramref name="placement"/> (the last run's) says, or else at the monitor's scale and shrunk to fit a small monitor.
    /// </summary>
    /// <exception cref="NoDisplayException">There is no display to open a window on.</exception>
    public static RaylibBackend Open(int width = DefaultWidth, int height = DefaultHeight, string title = Title, WindowPlacement placement = null)
    {
        using var display = OperatingSystem.IsLinux() ? DisplayProbe.Hold() : null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A Mac draws in points: its framebuffer is made at the display's pixels, and texts are rasterised for them.
        // Hidden until it has its size and place, so it is never seen anywhere else.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(OperatingSystem.IsMacOS() ? flags | ConfigFlags.HighDpiWindow : flags);
        // Opened at the saved size fitted to the desktop straight away, so it does not show at another size
        // first, and a size no monitor can hold never reaches the window system.
        DesktopArea.Read();
        var (openWidth, openHeight) = placement?.SizeBeforeWindow(DesktopArea.WorkArea ?? DesktopArea.Screen) ?? (width, height);
        Raylib.InitWindow(openWidth, openHeight, title);
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException("the display refused to open a window");
        var backend = new RaylibBackend(new RaylibAudioDevice());
        if (placement != null) backend.Place(placement with { FullScreen = false });
        else OpenAtMonitorScale(width, height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement is { FullScreen: true }) backend.ToggleFullScreen();
        // Escape is the game's back key, not raylib's close key.
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonEvents.Install();
        TextShaping.CanDraw = text => FontLibrary.Current.CanDraw(text);
        backend.ApplyFrameRate();
        return backend;
    }

    /// <summary>
    /// The picture a desktop shows for the window (title bar, task bar, window switcher). raylib copies it.
    /// A Mac shows the application bundle's icon instead.
    /// </summary>
    public unsafe void SetIcon(Engine.Texture picture)
    {
        fixed (byte* data = picture.Pixels)
            Raylib.SetWindowIcon(TextureCache.ImageOf(data, picture.Width, picture.Height));
    }

    /// <summary>Share of a monitor's height the window may take, leaving room for the desktop's panels and the title bar.</summary>
    const double MonitorShare = 0.9;

    /// <summary>
    /// The window's size on a monitor: the size asked for, or, on a monitor too small to show all of it,
    /// the same shape shrunk until it fits (the launcher and the counters sit at the bottom of the picture).
    /// </summary>
    public static (int width, int height) FitToMonitor(int width, int height, int monitorWidth, int monitorHeight) =>
        Fit(width, height, monitorWidth, monitorHeight, MonitorShare);

    /// <summary>
    /// A size the player chose (a saved window) in an area of the desktop: kept while it fits, else the
    /// same shape shrunk until it does.
    /// </summary>
    public static (int width, int height) FitInside(int width, int height, int areaWidth, int areaHeight) =>
        Fit(width, height, areaWidth, areaHeight, 1);

    static (int width, int height) Fit(int width, int height, int areaWidth, int areaHeight, double share)
    {
        if (areaWidth <= 0 || areaHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        var (room, roomHigh) = (Math.Floor(areaWidth * share + 1e-9), Math.Floor(areaHeight * share + 1e-9));
        if (width <= room && height <= roomHigh) return (width, height);
        // The side that limits takes all its room; the other follows in whole pixels (no rounding drift on huge sizes).
        if (roomHigh * width <= room * height)
            return (Math.Max(1, (int)((long)width * (long)roomHigh / height)), (int)roomHigh);
        return ((int)room, Math.Max(1, (int)((long)height * (long)room / width)));
    }

    /// <summary>
    /// Window pixels per desktop unit of the monitor (2 on a monitor set to 200 %). Outside a Mac the
    /// window is sized in pixels, so it is made that much larger and everything in it is drawn at that size.
    /// </summary>
    static float MonitorScale()
    {
        if (OperatingSystem.IsMacOS()) return 1;
        var scale = Raylib.GetWindowScaleDPI();
        return float.IsFinite(scale.Y) && scale.Y > 0 ? Math.Clamp(scale.Y, 1, 8) : 1;
    }

    /// <summary>The window at the monitor's scale, shrunk in its shape to fit and centred when it had to change.</summary>
    static void OpenAtMonitorScale(int width, int height)
    {
        var scale = MonitorScale();
        var (scaledWidth, scaledHeight) = ((int)MathF.Round(width * scale), (int)MathF.Round(height * scale));
        var monitor = CurrentMonitor();
        var (fitWidth, fitHeight) = FitToMonitor(scaledWidth, scaledHeight, monitor.Width, monitor.Height);
        if ((fitWidth, fitHeight) == (width, height)) return;
        var centred = WindowPlacement.Centred(monitor, fitWidth, fitHeight);
        Raylib.SetWindowSize(fitWidth, fitHeight);
        Raylib.SetWindowPosition(centred.X, centred.Y);
    }

    static DesktopRect Monitor(int index)
    {
        var origin = Raylib.GetMonitorPosition(index);
        return new DesktopRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(index), Raylib.GetMonitorHeight(index));
    }

    static DesktopRect CurrentMonitor() => Monitor(Raylib.GetCurrentMonitor());

    /// <summary>Every monitor of the desktop, the first one first.</summary>
    public static IReadOnlyList<DesktopRect> Monitors() =>
        Enumerable.Range(0, Raylib.GetMonitorCount()).Select(Monitor).Where(m => m.Width > 0 && m.Height > 0).ToArray();

    // ---- window and full screen ----

    /// <summary>The window's client area while it last was a window (kept while it is full screen).</summary>
    DesktopRect windowed;

    /// <summary>Seconds after a switch of mode in which a loss of focus is not reported.</summary>
    const double ModeChangeFocusGrace = 0.5;
    double focusSteadyFrom;

    public bool IsFullScreen => Raylib.IsWindowFullscreen();

    /// <summary>Where the window is and how it is shown, as the next start should open it.</summary>
    public WindowPlacement Placement
    {
        get
        {
            // The window's events not yet taken in count: a resize or move just before a quit (a signal comes between frames).
            Raylib.PollInputEvents();
            if (!IsFullScreen && !Raylib.IsWindowMinimized()) windowed = WindowRect();
            return new WindowPlacement(windowed.X, windowed.Y, windowed.Width, windowed.Height, IsFullScreen);
        }
    }

    static DesktopRect WindowRect()
    {
        var position = Raylib.GetWindowPosition();
        return new DesktopRect((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Puts the window where a saved placement says, on today's monitors, and full screen if it was.</summary>
    public void Place(WindowPlacement placement)
    {
        if (IsFullScreen) ToggleFullScreen();
        var rect = placement.On(Monitors(), DesktopArea.WorkArea);
        if ((rect.Width, rect.Height) != (placement.Width, placement.Height))
            Log.Info($"the saved window of {placement.Width} × {placement.Height} is larger than the monitor's work area; it opens at {rect.Width} × {rect.Height}");
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        windowed = rect;
        if (placement.FullScreen) ToggleFullScreen();
    }

    /// <summary>
    /// Full screen on the monitor the window is on, at the monitor's own resolution (the picture is
    /// letterboxed in it as in any window), or back to the window it was.
    /// </summary>
    public void ToggleFullScreen()
    {
        // Some desktops take the focus away for a moment while a window changes mode: that is no leaving.
        focusSteadyFrom = clock.Elapsed.TotalSeconds + ModeChangeFocusGrace;
        if (IsFullScreen)
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
            return;
        }
        windowed = WindowRect();
        var monitor = CurrentMonitor();
        // Sized to the monitor first, so that going full screen keeps the monitor's resolution.
        if (monitor.Width > 0 && monitor.Height > 0) Raylib.SetWindowSize(monitor.Width, monitor.Height);
        Raylib.ToggleFullscreen();
    }

    /// <summary>
    /// F11, or Enter with Alt held: a window becomes full screen and back. Enter pressed with Alt is not
    /// the game's. A chord struck and let go between two frames shows only as both keys pressed in it.
    /// </summary>
    void WatchFullScreenKeys(Input.State input, bool f11, bool altPressed)
    {
        var alt = altPressed || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var altEnter = alt && input.Pressed.Contains(Key.Enter);
        if (alt)
        {
            input.Pressed.Remove(Key.Enter);
            input.Down.Remove(Key.Enter);
        }
        if (f11 || altEnter) ToggleFullScreen();
    }

    void ApplyFrameRate()
    {
        if (targetFps == Screen.TargetFrameRate) return;
        targetFps = Screen.TargetFrameRate;
        Raylib.SetTargetFPS(0);
    }

    // ---- step 1: input, focus, size ----

    public void Poll(Input.State input, out bool focused, out int width, out int height)
    {
        ApplyFrameRate();
        var now = clock.Elapsed.TotalSeconds;
        audio.Update();
        width = Raylib.GetScreenWidth();
        height = Raylib.GetScreenHeight();
        focused = Raylib.IsWindowFocused() || now < focusSteadyFrom;
        // Kept up to date while it is a window, so a quit while full screen or minimised keeps the window it
        // was: twice a second, as asking the window's place waits for the display server's answer.
        if (!IsFullScreen && !Raylib.IsWindowMinimized() && now >= windowedReadAt)
        {
            windowed = WindowRect();
            windowedReadAt = now + 0.5;
        }

        input.Pressed.Clear();
        input.Down.Clear();
        foreach (var (key, raylib) in keys)
        {
            if (Raylib.IsKeyPressed(raylib)) input.Pressed.Add(key);
            if (Raylib.IsKeyDown(raylib)) input.Down.Add(key);
        }
        // A key tapped and let go between two frames is only in raylib's queue of presses.
        var f11 = Raylib.IsKeyPressed(KeyboardKey.F11);
        var altPressed = false;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F11) f11 = true;
            if (k is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) altPressed = true;
            foreach (var (key, raylib) in keys)
                if ((int)raylib == k) input.Pressed.Add(key);
        }
        WatchFullScreenKeys(input, f11, altPressed);

        PollTouches(input, height);
        input.WheelDelta = Raylib.GetMouseWheelMove();
        gamepads.Poll(input);
        drawn = false;
        if (input.Touches.Count > 0 || input.Down.Count > 0 || input.Pressed.Count > 0 || input.PadDown.Count > 0 || input.PadPressed.Count > 0
            || input.PadStickX != 0 || width != lastWidth || height != lastHeight || Raylib.GetMouseDelta() != Vector2.Zero)
            lastActivity = now;
        (lastWidth, lastHeight) = (width, height);
        var away = Raylib.IsWindowMinimized() || (!focused && now >= focusSteadyFrom);
        resting = targetFps > 0 && (away || (Screen.Calm && now - lastActivity > RestAfterSeconds));
    }

    int lastWidth, lastHeight;
    double windowedReadAt;

    /// <summary>The left mouse button as the first touch: every press and release since the last frame, then the touch as it is.</summary>
    void PollTouches(Input.State input, int height)
    {
        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, height - m.Y);
        input.Touches.Clear();
        if (MouseButtonEvents.Installed)
        {
            buttonEvents.Clear();
            MouseButtonEvents.Take(buttonEvents);
            foreach (var (down, at) in buttonEvents)
            {
                if (down == touchDown) continue;
                input.Touches.Add(new Touch(new Vector2(at.X, height - at.Y), down ? TouchPhase.Began : TouchPhase.Ended));
                touchDown = down;
            }
            if (buttonEvents.Count == 0 && touchDown)
                input.Touches.Add(new Touch(mouse, mouse == lastMouse ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (cancelledHeld)
        {
            // The press taken back by the right button ends unseen.
            if (!Raylib.IsMouseButtonDown(MouseButton.Left)) cancelledHeld = false;
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.Touches.Add(new Touch(mouse, TouchPhase.Began));
            else if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                // A release whose press was never seen was a whole click between two frames.
                if (!touchDown) input.Touches.Add(new Touch(mouse, TouchPhase.Began));
                input.Touches.Add(new Touch(mouse, TouchPhase.Ended));
            }
            else if (Raylib.IsMouseButtonDown(MouseButton.Left))
                input.Touches.Add(new Touch(mouse, mouse == lastMouse ? TouchPhase.Stationary : TouchPhase.Moved));
            touchDown = input.Touches.Count > 0 && input.Touches[^1].Phase != TouchPhase.Ended;
        }
        // The right button while the left is held takes the press back: the touch is cancelled (it fires and
        // clicks nothing), and the left button counts again once it has been let go.
        if (touchDown && Raylib.IsMouseButtonPressed(MouseButton.Right))
        {
            input.Touches.Add(new Touch(mouse, TouchPhase.Canceled));
            touchDown = false;
            cancelledHeld = !MouseButtonEvents.Installed;
        }
        lastMouse = mouse;
    }

    // ---- step 6: drawing ----

    /// <summary>
    /// Executes the frame's draw list, inside the camera's viewport. While the game rests, only a few
    /// frames a second are drawn (the screen keeps the last picture); a screenshot or capture draws its frame.
    /// </summary>
    public void Draw(DrawList frame)
    {
        lastList = frame;
        var now = clock.Elapsed.TotalSeconds;
        if (resting && pendingScreenshots.Count == 0 && now - lastDrawn < 1.0 / RestingDrawRate)
        {
            skipped = true;
            FramesNotDrawn++;
            return;
        }
        skipped = false;
        lastDrawn = now;
        DrawNow(frame);
    }

    void DrawNow(DrawList frame)
    {
        Raylib.BeginDrawing();
        drawing = true;
        var pixelsPerUnit = Raylib.GetScreenWidth() > 0 ? MathF.Max(1, Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth()) : 1;
        texts.PixelsPerUnit = pixelsPerUnit;
        var commands = frame.Commands;
        // An opaque picture first that covers the whole window (the backdrop) paints every pixel: no clear under
        // it, and drawn without blending (the result is the same), so the rasteriser need not read the window.
        var covered = PaintsOverBackdrop && !frame.IsEmpty && commands.Length > 0 && CoversWindow(frame, commands[0], pixelsPerUnit);
        if (covered) FramesDrawnOverBackdrop++;
        else Raylib.ClearBackground(Convert.ToRl(frame.ClearColor));
        if (!frame.IsEmpty)
        {
            var clip = frame.Clip;
            Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
            var points = frame.Points;
            // A run of pictures of one texture at one size (a board's bubbles of a colour) is looked up once.
            Engine.Texture runTexture = null;
            PixelRect runSource = default, runDest = default;
            float detail = 1;
            Texture2D texture = default;
            Vector2 offset = default;
            for (var i = 0; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                if (i == 0 && covered) BeginBackdrop();
                switch (c.Kind)
                {
                    case DrawKind.Picture:
                        if (!ReferenceEquals(c.Texture, runTexture) || c.Source.Width != runSource.Width || c.Source.Height != runSource.Height
                            || c.Dest.Width != runDest.Width || c.Dest.Height != runDest.Height)
                        {
                            (runTexture, runSource, runDest) = (c.Texture, c.Source, c.Dest);
                            Engine.Texture picture;
                            (picture, detail) = textures.Finest(c.Texture, c.Source, c.Dest, pixelsPerUnit);
                            (texture, offset) = textures.Place(picture);
                        }
                        var source = new Rectangle(c.Source.X * detail + offset.X, c.Source.Y * detail + offset.Y, c.Source.Width * detail, c.Source.Height * detail);
                        Raylib.DrawTexturePro(texture, source, ToRl(c.Dest), c.Origin, c.Rotation, Convert.ToRl(c.Color));
                        break;
                    case DrawKind.Rectangle:
                        Raylib.DrawRectanglePro(ToRl(c.Dest), c.Origin, c.Rotation, Convert.ToRl(c.Color));
                        break;
                    case DrawKind.Line:
                        DrawLine(points.Slice(c.FirstPoint, c.PointCount), c.Thickness, Convert.ToRl(c.Color));
                        break;
                    case DrawKind.Text:
                        texts.Draw(c.Text, ToRl(c.Dest), c.TextScale, c.Color.A);
                        break;
                }
                if (i == 0 && covered) EndBackdrop();
            }
            Raylib.EndScissorMode();
        }
        textures.Sweep();
        drawn = true;
        foreach (var path in pendingScreenshots) WriteScreenshot(path);
        pendingScreenshots.Clear();
    }

    /// <summary>
    /// Mesa's no-op driver (which rasterises nothing, to measure the game's own work) fails on a batch drawn
    /// after blending was turned off and on again in a frame: under it the backdrop is blended as before.
    /// </summary>
    static readonly bool blendsBackdrop = Environment.GetEnvironmentVariable("GALLIUM_NOOP") is { } noop
        && (noop == "1" || noop.Equals("true", StringComparison.OrdinalIgnoreCase) || noop.Equals("yes", StringComparison.OrdinalIgnoreCase) || noop.Equals("y", StringComparison.OrdinalIgnoreCase));

    void BeginBackdrop()
    {
        if (!blendsBackdrop) Rlgl.DisableColorBlend();
    }

    void EndBackdrop()
    {
        if (blendsBackdrop) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Whether a frame whose first picture covers the window opaquely is drawn over it without a clear (tests compare both ways).</summary>
    internal bool PaintsOverBackdrop = true;
    /// <summary>Frames drawn over an opaque backdrop, with no clear, since the window opened.</summary>
    internal int FramesDrawnOverBackdrop { get; private set; }

    /// <summary>
    /// Whether <paramref name="c"/> is an unturned picture at full opacity, opaque in every pixel, whose box
    /// covers the whole window, with the frame's clip over all of it.
    /// </summary>
    bool CoversWindow(DrawList frame, in DrawCommand c, float pixelsPerUnit)
    {
        if (c.Kind != DrawKind.Picture || c.Rotation % 360 != 0 || Convert.ToRl(c.Color).A != 255) return false;
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var clip = frame.Clip;
        if (clip.X > 0 || clip.Y > 0 || clip.X + clip.Width < width || clip.Y + clip.Height < height) return false;
        var (left, top) = (c.Dest.X - c.Origin.X, c.Dest.Y - c.Origin.Y);
        if (left > 0 || top > 0 || left + c.Dest.Width < width || top + c.Dest.Height < height) return false;
        var (picture, _) = textures.Finest(c.Texture, c.Source, c.Dest, pixelsPerUnit);
        textures.Place(picture);
        return textures.IsOpaque(picture);
    }

    static Rectangle ToRl(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    static void DrawLine(ReadOnlySpan<Vector2> points, float thickness, RlColor color)
    {
        for (var i = 1; i < points.Length; i++)
        {
            Raylib.DrawLineEx(points[i - 1], points[i], thickness, color);
            if (i < points.Length - 1 && thickness > 2) Raylib.DrawCircleV(points[i], thickness / 2, color);
        }
    }

    // ---- step 7: present ----

    public void Present()
    {
        if (!drawing)
        {
            if (!skipped) return;
            // Nothing drawn: raylib's end of a frame, which reads the window's events, is not run.
            skipped = false;
            Raylib.PollInputEvents();
            LastWaitSeconds = pacer.Wait(RestingFrameRate);
            return;
        }
        drawing = false;
        Raylib.EndDrawing();
        LastWaitSeconds = pacer.Wait(resting ? Math.Min(targetFps, RestingFrameRate) : targetFps);
    }

    /// <summary>Ends a frame that failed part way, so the window keeps answering and the frame rate holds.</summary>
    public void EndFailedFrame()
    {
        if (!drawing)
        {
            Raylib.BeginDrawing();
            drawing = true;
        }
        Present();
    }

    // ---- capture ----

    /// <summary>
    /// Reads a rectangle (origin bottom left) of the frame drawn so far into a picture with rows top to
    /// bottom. Parts outside the window read as black; the picture is at least one pixel each way.
    /// </summary>
    public unsafe Engine.Texture Capture(int x, int y, int width, int height)
    {
        var result = new Engine.Texture("capture", Math.Max(1, width), Math.Max(1, height));
        // A frame passed over while resting is drawn after all: the capture reads what it shows.
        if (skipped && lastList != null)
        {
            skipped = false;
            lastDrawn = clock.Elapsed.TotalSeconds;
            DrawNow(lastList);
        }
        Rlgl.DrawRenderBatchActive();
        // The framebuffer as it is: raylib's own screen image assumes it is scaled whenever the monitor is.
        var sw = Raylib.GetRenderWidth();
        var sh = Raylib.GetRenderHeight();
        var pixels = sw > 0 && sh > 0 ? Rlgl.ReadScreenPixels(sw, sh) : null;
        try
        {
            if (pixels == null) return result;
            // Framebuffer pixels differ from window units where the system scales the window (a Mac).
            var fx = Raylib.GetScreenWidth() > 0 ? sw / (float)Raylib.GetScreenWidth() : 1;
            var fy = Raylib.GetScreenHeight() > 0 ? sh / (float)Raylib.GetScreenHeight() : 1;
            var top = Raylib.GetScreenHeight() - (y + result.Height);
            for (var row = 0; row < result.Height; row++)
            {
                var sy = (int)((top + row) * fy);
                if (sy < 0 || sy >= sh) continue;
                for (var col = 0; col < result.Width; col++)
                {
                    var sx = (int)((x + col) * fx);
                    if (sx < 0 || sx >= sw) continue;
                    var from = (sy * sw + sx) * 4;
                    var to = (row * result.Width + col) * 4;
                    result.Pixels[to] = pixels[from];
                    result.Pixels[to + 1] = pixels[from + 1];
                    result.Pixels[to + 2] = pixels[from + 2];
                }
            }
        }
        finally
        {
            if (pixels != null) Raylib.MemFree(pixels);
        }
        // Opaque everywhere, the parts outside the window included.
        for (var i = 3; i < result.Pixels.Length; i += 4) result.Pixels[i] = 255;
        result.Apply();
        return result;
    }

    /// <summary>Writes the whole frame as a PNG; asked before the frame is drawn, it is written once drawing is done.</summary>
    public void Screenshot(string path)
    {
        if (drawn) WriteScreenshot(path);
        else pendingScreenshots.Add(path);
    }

    void WriteScreenshot(string path)
    {
        try
        {
            var picture = Capture(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            AtomicFile.WriteAllBytes(path, Png.Encode(picture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>The pixel sizes texts are rasterised at now, once per font file and size (for tests of sharp captions).</summary>
    public IReadOnlyList<int> TextPixelSizes => texts.LoadedSizes;

    /// <summary>Font sizes being made in the background for texts whose size changed (for tests).</summary>
    public int FontsBeingMade => texts.FontsBeingMade;

    /// <summary>Copies of pictures at another detail being drawn in the background (for tests).</summary>
    public int PicturesBeingDrawn => TextureCache.Drawing;

    /// <summary>Times an outlined caption was drawn into its picture, and the pictures held (for tests of captions drawn once).</summary>
    internal (int drawn, int held) CaptionPictures => (texts.CaptionsDrawn, texts.CaptionPictures);

    /// <summary>How many of its pixels a picture drawn in code was last drawn with, per pixel of its own (1, 2, 4, 8).</summary>
    public float DetailDrawn(Engine.Texture texture) => textures.DetailDrawn(texture);

    /// <summary>Window position on the desktop (top-left corner), for tests that drive the real pointer.</summary>
    public Vector2 WindowPosition => Raylib.GetWindowPosition();

    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        if (drawing) Present();
        textures.Dispose();
        texts.Dispose();
        audio.Dispose();
        trimmer?.Dispose();
        Raylib.CloseWindow();
    }
}
