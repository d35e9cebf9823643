using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>The window could not be opened (no display, or the display refused it).</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// The desktop backend on raylib: one window, drawn every frame through the main camera, with the
/// mouse as the first touch, keys, focus and size, raylib's sound device, screen capture and the
/// desktop's system services. Everything here must run on the thread that opened the window.
/// Screen coordinates handed to the platform layer have their origin at the bottom left, y up.
/// </summary>
public sealed class RaylibBackend : IBackend, IDisposable
{
    public const string Title = "Velmora Bubbles";
    public const int DefaultWidth = 480, DefaultHeight = 854;

    static readonly (Key key, KeyboardKey raylib)[] keys =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.F9, KeyboardKey.F9), (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.S, KeyboardKey.S),
        (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R),
    };

    readonly TextureCache textures = new();
    readonly TextDrawer texts = new();
    readonly RaylibAudioDevice audio;
    readonly DesktopSystemServices services = new();
    /// <summary>A drawable found this frame, with where it lands on screen (sprites) worked out while collecting.</summary>
    struct Drawable
    {
        public Component Component;
        public Vector2 Centre, Size, Flip;
        public float Rotation;
    }
    Drawable[] drawables = new Drawable[256];
    int drawableCount;
    /// <summary>Drawing order of each drawable, kept between frames: order in the high half, collection order in the low.</summary>
    long[] drawKeys = Array.Empty<long>();
    readonly Dictionary<Engine.Texture, int> textureRanks = new(ReferenceEqualityComparer.Instance);
    static readonly Engine.Texture lineKey = new("line", 1, 1);
    int[] drawOrder = Array.Empty<int>();
    /// <summary>The camera's viewport on screen this frame (raylib pixels): sprites wholly outside it are not drawn.</summary>
    float clipLeft, clipTop, clipRight, clipBottom;
    readonly List<string> pendingScreenshots = new();
    Vector2 lastMouse;
    bool drawn, drawing, closed;
    int targetFps;

    public IAudioDevice Audio => audio;
    public ISystemServices System => services;
    public DesktopSystemServices Services => services;
    public bool CloseRequested => closed || services.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took, as the frame loop should advance (never more than a tenth of a second).</summary>
    public float FrameTime { get; private set; }

    // Frames are paced here with a sleep rather than by raylib, whose wait spins a processor core.
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastPoll, frameDeadline;

    RaylibBackend(RaylibAudioDevice audio) { this.audio = audio; }

    /// <summary>Opens the window (portrait, resizable, shrunk to fit a small monitor, 60 frames a second) and the sound device.</summary>
    /// <exception cref="NoDisplayException">There is no display to open a window on.</exception>
    public static RaylibBackend Open(int width = DefaultWidth, int height = DefaultHeight, string title = Title)
    {
        if (OperatingSystem.IsLinux()) DisplayProbe.Check();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException("the display refused to open a window");
        FitOnMonitor(width, height);
        // Escape is the game's back key, not raylib's close key.
        Raylib.SetExitKey(KeyboardKey.Null);
        var backend = new RaylibBackend(new RaylibAudioDevice());
        TextShaping.CanDraw = text => FontLibrary.Current.CanDraw(text);
        backend.ApplyFrameRate();
        return backend;
    }

    /// <summary>Share of a monitor's height the window may take, leaving room for the desktop's panels and the title bar.</summary>
    const float MonitorShare = 0.9f;

    /// <summary>
    /// The window's size on a monitor: the size asked for, or, on a monitor too small to show all of it,
    /// the same shape shrunk until it fits (the launcher and the counters sit at the bottom of the picture).
    /// </summary>
    public static (int width, int height) FitToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        var scale = MathF.Min(1, MathF.Min(monitorWidth * MonitorShare / width, monitorHeight * MonitorShare / height));
        return scale >= 1 ? (width, height) : (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    static void FitOnMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (fitWidth, fitHeight) = FitToMonitor(width, height, monitorWidth, monitorHeight);
        if ((fitWidth, fitHeight) == (width, height)) return;
        Raylib.SetWindowSize(fitWidth, fitHeight);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monitorWidth - fitWidth) / 2, (int)origin.Y + (monitorHeight - fitHeight) / 2);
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
        FrameTime = (float)Math.Clamp(now - lastPoll, 0, 0.1);
        lastPoll = now;
        audio.Update();
        width = Raylib.GetScreenWidth();
        height = Raylib.GetScreenHeight();
        focused = Raylib.IsWindowFocused();

        input.Pressed.Clear();
        input.Down.Clear();
        foreach (var (key, raylib) in keys)
        {
            if (Raylib.IsKeyPressed(raylib)) input.Pressed.Add(key);
            if (Raylib.IsKeyDown(raylib)) input.Down.Add(key);
        }
        // A key tapped and let go between two frames is only in raylib's queue of presses.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, raylib) in keys)
                if ((int)raylib == k) input.Pressed.Add(key);

        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, height - m.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.Touch = new Touch(mouse, TouchPhase.Began);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.Touch = new Touch(mouse, TouchPhase.Ended);
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
            input.Touch = new Touch(mouse, mouse == lastMouse ? TouchPhase.Stationary : TouchPhase.Moved);
        else input.Touch = null;
        lastMouse = mouse;
        drawn = false;
    }

    // ---- step 6: drawing ----

    public void Draw()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        drawing = true;
        Raylib.ClearBackground(RlColor.Black);

        var camera = Camera.Main;
        var vp = camera.Viewport;
        var left = (int)MathF.Round(vp.X * w);
        var top = (int)MathF.Round(h - (vp.Y + vp.Height) * h);
        var vw = (int)MathF.Round(vp.Width * w);
        var vh = (int)MathF.Round(vp.Height * h);
        if (vw > 0 && vh > 0)
        {
            clipLeft = left;
            clipTop = top;
            clipRight = left + vw;
            clipBottom = top + vh;
            Raylib.BeginScissorMode(left, top, vw, vh);
            Raylib.DrawRectangle(left, top, vw, vh, Convert.ToRl(camera.Background));
            DrawWorld(h);
            DrawInterface(h);
            Raylib.EndScissorMode();
        }
        textures.Sweep();
        drawn = true;
        foreach (var path in pendingScreenshots) WriteScreenshot(path);
        pendingScreenshots.Clear();
    }

    void DrawWorld(int screenHeight)
    {
        var camera = Camera.Main;
        var pixelsPerUnit = camera.OrthographicSize <= 0 ? 0 : camera.PixelHeight / (2 * camera.OrthographicSize);
        drawableCount = 0;
        foreach (var root in World.Roots)
            if (root.ActiveInHierarchy) Collect(root, Matrix3x2.Identity, Vector2.One, 0, pixelsPerUnit, screenHeight);
        // By drawing order (a sort without allocating). Among equals, sprites of one picture are drawn
        // together, in collection order: equal orders promise no stacking, and every change of picture
        // costs the graphics driver a separate batch (a board of mixed colours would be one per bubble).
        var count = drawableCount;
        if (drawKeys.Length < count)
        {
            drawKeys = new long[Math.Max(count, drawKeys.Length * 2)];
            drawOrder = new int[drawKeys.Length];
        }
        textureRanks.Clear();
        for (var i = 0; i < count; i++)
        {
            var c = drawables[i].Component;
            var order = c is SpriteRenderer s ? s.SortingOrder : ((LineRenderer)c).SortingOrder;
            var picture = c is SpriteRenderer r ? r.Sprite.Texture : null;
            if (picture == null || !textureRanks.TryGetValue(picture, out var rank)) textureRanks[picture ?? lineKey] = rank = textureRanks.Count;
            drawKeys[i] = ((long)order << 32) | ((long)Math.Min(rank, 4095) << 20) | (uint)Math.Min(i, 0xFFFFF);
            drawOrder[i] = i;
        }
        Array.Sort(drawKeys, drawOrder, 0, count);
        for (var i = 0; i < count; i++)
        {
            ref var d = ref drawables[drawOrder[i]];
            if (d.Component is SpriteRenderer sprite) DrawSprite(sprite, in d);
            else DrawLine((LineRenderer)d.Component, pixelsPerUnit, screenHeight);
        }
        // Destroyed objects are not held on to until the next frame.
        for (var i = 0; i < count; i++) drawables[i].Component = null;
    }

    /// <summary>
    /// Gathers what is drawn under <paramref name="obj"/> (already known to be active), carrying each
    /// object's placement down the tree rather than working it out again from the root for every sprite.
    /// Sprites wholly off the viewport are left out here, before the sort.
    /// </summary>
    void Collect(SceneObject obj, Matrix3x2 parentPlacement, Vector2 parentScale, float parentRotation, float pixelsPerUnit, int screenHeight)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Canvas) return;
        var local = obj.LocalPosition;
        var localScale = obj.LocalScale;
        var rotation = parentRotation + obj.LocalRotation;
        var position = Vector2.Transform(new Vector2(local.X, local.Y), parentPlacement);
        var scale = parentScale * new Vector2(localScale.X, localScale.Y);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is SpriteRenderer { Sprite: not null } renderer)
            {
                var sprite = renderer.Sprite;
                var width = sprite.WorldWidth * MathF.Abs(scale.X) * pixelsPerUnit;
                var height = sprite.WorldHeight * MathF.Abs(scale.Y) * pixelsPerUnit;
                if (width <= 0 || height <= 0) continue;
                var centre = ToRaylib(new Vector3(position, 0), screenHeight);
                // Off the viewport whatever its rotation: the scissor would cut all of it anyway.
                var reach = (width + height) / 2;
                if (centre.X + reach < clipLeft || centre.X - reach > clipRight || centre.Y + reach < clipTop || centre.Y - reach > clipBottom) continue;
                Add(new Drawable { Component = c, Centre = centre, Size = new Vector2(width, height), Flip = new Vector2(MathF.Sign(scale.X), MathF.Sign(scale.Y)), Rotation = rotation });
            }
            else if (c is LineRenderer) Add(new Drawable { Component = c });
        }
        var children = obj.Children;
        if (children.Count == 0) return;
        var placement = Matrix3x2.CreateScale(localScale.X, localScale.Y)
            * Matrix3x2.CreateRotation(obj.LocalRotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(local.X, local.Y)
            * parentPlacement;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) Collect(child, placement, scale, rotation, pixelsPerUnit, screenHeight);
        }
    }

    void Add(in Drawable d)
    {
        if (drawableCount == drawables.Length) Array.Resize(ref drawables, drawables.Length * 2);
        drawables[drawableCount++] = d;
    }

    static Vector2 ToRaylib(Vector3 world, int screenHeight)
    {
        var s = Camera.Main.WorldToScreen(world);
        return new Vector2(s.X, screenHeight - s.Y);
    }

    void DrawSprite(SpriteRenderer renderer, in Drawable d)
    {
        var sprite = renderer.Sprite;
        var texture = textures.Get(sprite.Texture);
        var source = new Rectangle(0, 0, sprite.Texture.Width * d.Flip.X, sprite.Texture.Height * d.Flip.Y);
        var dest = new Rectangle(d.Centre.X, d.Centre.Y, d.Size.X, d.Size.Y);
        Raylib.DrawTexturePro(texture, source, dest, d.Size / 2, -d.Rotation, Convert.ToRl(renderer.Color));
    }

    static void DrawLine(LineRenderer line, float pixelsPerUnit, int screenHeight)
    {
        if (line.Points.Length < 2) return;
        var color = line.Material == null ? line.Color : Convert.Multiply(line.Color, line.Material.Color);
        var rl = Convert.ToRl(color);
        var thickness = MathF.Max(1, line.Width * pixelsPerUnit);
        var previous = ToRaylib(line.SceneObject.TransformPoint(line.Points[0]), screenHeight);
        for (var i = 1; i < line.Points.Length; i++)
        {
            var next = ToRaylib(line.SceneObject.TransformPoint(line.Points[i]), screenHeight);
            Raylib.DrawLineEx(previous, next, thickness, rl);
            if (i < line.Points.Length - 1 && thickness > 2) Raylib.DrawCircleV(next, thickness / 2, rl);
            previous = next;
        }
    }

    void DrawInterface(int screenHeight)
    {
        var scale = Canvas.Scale;
        foreach (var element in Ui.DrawList())
        {
            var size = element.ScaledSize * scale;
            if (size.X <= 0 || size.Y <= 0) continue;
            var centre = Canvas.ToScreen(element.Center);
            var box = new Rectangle(centre.X - size.X / 2, screenHeight - centre.Y - size.Y / 2, size.X, size.Y);
            var rotation = -element.SceneObject.Rotation;
            switch (element)
            {
                case Image image:
                    DrawImage(image, box, rotation, scale);
                    break;
                case RawImage raw:
                    var rawColor = Convert.ToRl(raw.Color);
                    if (raw.Texture == null) DrawRect(box, rotation, rawColor);
                    else DrawTexture(textures.Get(raw.Texture), new Rectangle(0, 0, raw.Texture.Width, raw.Texture.Height), box, rotation, rawColor);
                    break;
                case Text text:
                    texts.Draw(text, box, scale * MathF.Abs(element.SceneObject.LossyScale.Y), text.Color.A);
                    break;
            }
        }
    }

    void DrawImage(Image image, Rectangle box, float rotation, float scale)
    {
        var color = image.Color;
        var button = image.SceneObject.GetComponent<Button>();
        if (button != null && (button.IsPressed || !button.Interactable))
            color = new Color(color.R * 0.78f, color.G * 0.78f, color.B * 0.78f, color.A);
        var rl = Convert.ToRl(color);
        if (image.Sprite == null) { DrawRect(box, rotation, rl); return; }
        var texture = textures.Get(image.Sprite.Texture);
        var tw = image.Sprite.Texture.Width;
        var th = image.Sprite.Texture.Height;
        if (image.SliceBorder <= 0) { DrawTexture(texture, new Rectangle(0, 0, tw, th), box, rotation, rl); return; }
        DrawNineSlice(texture, tw, th, image.SliceBorder, box, scale, rl);
    }

    static void DrawRect(Rectangle box, float rotation, RlColor color) =>
        Raylib.DrawRectanglePro(new Rectangle(box.X + box.Width / 2, box.Y + box.Height / 2, box.Width, box.Height),
            new Vector2(box.Width / 2, box.Height / 2), rotation, color);

    static void DrawTexture(Texture2D texture, Rectangle source, Rectangle box, float rotation, RlColor color) =>
        Raylib.DrawTexturePro(texture, source, new Rectangle(box.X + box.Width / 2, box.Y + box.Height / 2, box.Width, box.Height),
            new Vector2(box.Width / 2, box.Height / 2), rotation, color);

    /// <summary>Corners keep their shape (scaled with the interface), edges stretch along, the centre both ways.</summary>
    static void DrawNineSlice(Texture2D texture, int tw, int th, int border, Rectangle box, float scale, RlColor color)
    {
        var b = Math.Min(border, Math.Min(tw, th) / 2);
        var d = MathF.Min(b * scale, MathF.Min(box.Width, box.Height) / 2);
        float[] sx = { 0, b, tw - b, tw }, sy = { 0, b, th - b, th };
        float[] dx = { box.X, box.X + d, box.X + box.Width - d, box.X + box.Width };
        float[] dy = { box.Y, box.Y + d, box.Y + box.Height - d, box.Y + box.Height };
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var source = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var dest = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (source.Width <= 0 || source.Height <= 0 || dest.Width <= 0 || dest.Height <= 0) continue;
                Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, color);
            }
    }

    // ---- step 7: present ----

    public void Present()
    {
        if (!drawing) return;
        drawing = false;
        Raylib.EndDrawing();
        WaitForNextFrame();
    }

    void WaitForNextFrame()
    {
        if (targetFps <= 0) return;
        var period = 1.0 / targetFps;
        var now = clock.Elapsed.TotalSeconds;
        // Late frames start the next period from now instead of rushing to catch up.
        frameDeadline = Math.Max(frameDeadline + period, now);
        var wait = frameDeadline - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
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
        Rlgl.DrawRenderBatchActive();
        var screen = Raylib.LoadImageFromScreen();
        try
        {
            if (screen.Data == null) return result;
            var sw = screen.Width;
            var sh = screen.Height;
            // Window pixels may differ from screen units on scaled displays.
            var fx = Raylib.GetScreenWidth() > 0 ? sw / (float)Raylib.GetScreenWidth() : 1;
            var fy = Raylib.GetScreenHeight() > 0 ? sh / (float)Raylib.GetScreenHeight() : 1;
            var pixels = (byte*)screen.Data;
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
            Raylib.UnloadImage(screen);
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
        Raylib.CloseWindow();
    }
}
