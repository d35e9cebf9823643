/*
 * Paints a known picture for the window tests and reads colours back out of it. Constructing the
 * scene sets up the shared main camera and creates the objects; a test then captures a drawn
 * frame, samples it with At or AtScreen, and hands the result to Near with the constant the object
 * was painted in. At projects through Camera.Main as it stands when called, so the camera must not
 * change between the capture and the sampling.
 */
using Engine.Desktop;

/// <summary>A small scene with one of everything the window draws, laid out so each can be found on screen.</summary>
sealed class DemoScene
{
    public static readonly Color Background = new(0.1f, 0.1f, 0.3f);
    public static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Green = new(0.1f, 0.8f, 0.2f);
    public static readonly Color Blue = new(0.1f, 0.2f, 0.9f);
    public static readonly Color Yellow = new(0.95f, 0.9f, 0.1f);
    public static readonly Color Magenta = new(0.9f, 0.1f, 0.9f);
    public static readonly Color Orange = new(1f, 0.55f, 0.1f);

    public SceneObject RedSprite, TintedSprite, Under, Over, Line, Label, ButtonObject;
    public Button Button;
    public int Clicks;

    static Texture Solid(string name, Color color, int size = 16)
    {
        var t = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                t.SetPixel(x, y, color);
        return t;
    }

    static SceneObject Sprite(string name, Texture texture, Vector3 at, Color tint, int order, float scale = 2)
    {
        var obj = new SceneObject(name) { Position = at, LocalScale = new Vector3(scale, scale, 1) };
        obj.AddComponent<SpriteRenderer>(r => { r.Sprite = new Sprite(texture, 16); r.Color = tint; r.SortingOrder = order; });
        return obj;
    }

    public DemoScene()
    {
        // Half the view's height in world units: y runs from -5 to 5, which holds the rows at 2,
        // -1 and -3.
        Camera.Main.OrthographicSize = 5;
        Camera.Main.Background = Background;
        var white = Solid("white", Color.White);
        RedSprite = Sprite("Red", Solid("red", Red), new Vector3(-1.5f, 2, 0), Color.White, 0);
        // The texture is white, so green can come only from the tint; the red sprite is the
        // reverse, with coloured pixels and a white tint.
        TintedSprite = Sprite("Tinted", white, new Vector3(1.5f, 2, 0), Green, 0);
        TintedSprite.LocalRotation = 45;
        // Drawn later in the hierarchy but lower in order: the yellow one stays on top where they overlap.
        Over = Sprite("Over", white, new Vector3(0.5f, -1, 0), Yellow, 2);
        Under = Sprite("Under", white, new Vector3(0, -1, 0), Blue, 1);

        Line = new SceneObject("Line");
        Line.AddComponent<LineRenderer>(l => { l.Points = new[] { new Vector3(-2, -3, 0), new Vector3(2, -3, 0) }; l.Width = 0.3f; l.Color = Magenta; });

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Label = new SceneObject("Label", canvas) { LocalPosition = new Vector3(240, 800, 0) };
        Label.AddComponent<Text>(t => { t.Value = "Velmora 123"; t.FontSize = 40; t.Size = new Vector2(400, 60); t.Color = Color.White; });
        ButtonObject = new SceneObject("Swap", canvas) { LocalPosition = new Vector3(240, 100, 0) };
        ButtonObject.AddComponent<Image>(i => { i.Size = new Vector2(160, 60); i.Color = Orange; });
        Button = ButtonObject.AddComponent<Button>();
        Button.Clicked += () => Clicks++;
    }

    /// <summary>The colour at a world point in a captured frame (screen pixels, origin bottom left).</summary>
    public static Color At(Texture frame, Vector3 world)
    {
        var s = Camera.Main.WorldToScreen(world);
        return AtScreen(frame, (int)s.X, (int)s.Y);
    }

    /// <summary>
    /// Pixel rows count down from the top while y counts up from the bottom: in a frame 854 high, y
    /// 0 reads row 853.
    /// </summary>
    public static Color AtScreen(Texture frame, int x, int y) => frame.GetPixel(x, frame.Height - 1 - y);

    public static void Near(Color expected, Color actual, string what)
    {
        // Each channel may differ by less than 0.06, about 15 steps of 255: for 0.9, 0.85 passes
        // and 0.83 fails. Alpha is not compared.
        var close = MathF.Abs(expected.R - actual.R) < 0.06f && MathF.Abs(expected.G - actual.G) < 0.06f && MathF.Abs(expected.B - actual.B) < 0.06f;
        Assert.True(close, $"{what}: expected {expected}, saw {actual}");
    }
}
