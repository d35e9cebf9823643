using Velmora.Art;
using Velmora.Persistence;
using Velmora.Screens;
using Velmora.Services;

namespace Velmora.Scenes;

/// <summary>The cross-promotion scene: every value of the screen, and its builder.</summary>
public static class CrossPromoScene
{
    public const int Slots = 5;
    public const string OwnAppIdentifier = "com.velmora.bubblegame";
    public const float CameraSize = 5;
    public static readonly Color Background = new(0.08f, 0.09f, 0.14f);
    public static readonly Vector3 PicturePosition = new(0, 0.9f, 0);
    /// <summary>The picture's vertical scale: the visible width of the reference portrait screen, so pictures keep their shape there.</summary>
    public static readonly float PictureHeightScale = 2 * CameraSize * Canvas.ReferenceWidth / Canvas.ReferenceHeight;
    public static readonly Color[] FallbackColors =
    {
        new(0.20f, 0.45f, 0.85f), new(0.85f, 0.35f, 0.25f), new(0.30f, 0.70f, 0.35f), new(0.80f, 0.65f, 0.15f), new(0.55f, 0.30f, 0.75f),
    };
    public const int FallbackWidth = 256, FallbackHeight = 160;

    public static readonly Vector2 ClosePosition = new(440, 810), CloseSize = new(60, 60);
    /// <summary>Round arrow buttons over the picture's left and right edges; the arrow glyph is <see cref="ArrowGlyphSize"/>.</summary>
    public static readonly Vector2 LeftPosition = new(40, 500), RightPosition = new(440, 500), ArrowSize = new(64, 64), ArrowGlyphSize = new(40, 40);
    public static readonly Vector2 PlayPosition = new(240, 190), PlaySize = new(220, 72);
    public static readonly Vector2 DotsPosition = new(240, 120), DotSize = new(22, 22);
    public const float DotSpacing = 34;
    public static readonly Color ArrowColor = GameArt.ButtonBlue, CloseColor = GameArt.ButtonRed;
    public const float PlayFontSize = 34;
    public const int PlayPaddingDefault = 24, PlayCornerRadius = 22;
    public const float PulseGrowSpeed = 0.12f, PulseShrinkSpeed = 0.12f;
    public const string DefaultPlayText = "PLAY";
    public const string DefaultPlayColor = "2EA043", DefaultPlayTextColor = "FFFFFF";

    public static void Build()
    {
        Camera.Main.OrthographicSize = CameraSize;
        Camera.Main.Position = Vector3.Zero;
        Camera.Main.Background = Background;

        var world = new SceneObject("CrossPromoWorld");
        var picture = new SceneObject("QTex", world) { LocalPosition = PicturePosition, LocalScale = new Vector3(PictureHeightScale, PictureHeightScale, 1) };
        var fallbacks = new Texture[Slots];
        for (var i = 0; i < Slots; i++) fallbacks[i] = FallbackPicture(i);
        picture.AddComponent<SpriteRenderer>(r => r.SortingOrder = 0);

        var canvasObj = new SceneObject("CrossPromoCanvas");
        canvasObj.AddComponent<Canvas>(c => c.SortOrder = 10);
        var urlObj = new SceneObject("Url", canvasObj);
        urlObj.SetActive(false);
        // The screen's buttons lie on a backdrop that covers it, so the keys and the pad find them as on a panel.
        var backdrop = new SceneObject("Backdrop", canvasObj) { LocalPosition = new Vector3(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2, 0) };
        backdrop.AddComponent<Image>(i => { i.Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight); i.Color = Color.Clear; });

        var close = MakeButton(canvasObj, "ButtonClose", ClosePosition, CloseSize, GameArt.IconButton(GameIcon.Close, CloseColor));
        var left = ArrowButton(canvasObj, "ButtonLeft", LeftPosition, pointsLeft: true);
        var right = ArrowButton(canvasObj, "ButtonRight", RightPosition, pointsLeft: false);

        var play = new SceneObject("ButtonPlay", canvasObj) { LocalPosition = new Vector3(PlayPosition, 0) };
        // A flat white rounded box: the feed's colour tints it exactly.
        var playShape = new Sprite(RoundedBox(PlayCornerRadius), 1);
        play.AddComponent<Image>(i => { i.Size = PlaySize; i.Color = Color.White; i.Sprite = playShape; i.SliceBorder = PlayCornerRadius; });
        var playButton = play.AddComponent<Button>();
        play.AddComponent<HorizontalLayout>(l => { l.PaddingLeft = l.PaddingRight = PlayPaddingDefault; l.MinWidth = PlaySize.X; });
        play.AddComponent<CrossPromoBtnEffect>(e => { e.speed1 = PulseGrowSpeed; e.speed2 = PulseShrinkSpeed; });
        var playTextObj = new SceneObject("ButtonPlayText", play);
        var playText = playTextObj.AddComponent<Text>(t => { t.Size = PlaySize; t.FontSize = PlayFontSize; t.Outline = true; t.Bold = true; t.Value = DefaultPlayText; });

        var dotsParent = new SceneObject("RadioButtons", canvasObj) { LocalPosition = new Vector3(DotsPosition, 0) };
        // Only as many dots as promotions are shown; the row keeps them centred under the picture.
        dotsParent.AddComponent<Image>(i => { i.Size = DotSize; i.Color = Color.Clear; i.RaycastTarget = false; });
        dotsParent.AddComponent<HorizontalLayout>(l => l.Spacing = DotSpacing - DotSize.X);
        var checkedDot = new Sprite(Dot(1f), 1);
        var uncheckedDot = new Sprite(Dot(0.35f), 1);
        var dots = new SceneObject[Slots];
        for (var i = 0; i < Slots; i++)
        {
            dots[i] = new SceneObject("Radio" + i, dotsParent) { LocalPosition = new Vector3((i - (Slots - 1) / 2f) * DotSpacing, 0, 0) };
            var sprite = i == 0 ? checkedDot : uncheckedDot;
            dots[i].AddComponent<Image>(im => { im.Size = DotSize; im.Sprite = sprite; im.RaycastTarget = false; });
            dots[i].SetActive(false);
        }
        dotsParent.SetActive(false);
        foreach (var b in new[] { close, left, right, play }) b.SetActive(false);

        // The screen's own object stays on while it hides its layers, so its calls still arrive.
        var promo = new SceneObject("CrossPromo").AddComponent<CrossPromo>(p =>
        {
            p.nextSceneName = GameScenes.Game;
            p.bundleIdentifierLastStr = OwnAppIdentifier;
            p.actualItemIdx = 0;
            p.ux = ServiceSettings.Feed;
            p.imgPath = ServiceSettings.Images;
            p.texs = fallbacks;
            p.radioButtons = dots;
            p.imgNms = Filled("");
            p.rgbCols = Filled(DefaultPlayColor);
            p.aImgURLPath = Filled("");
            p.uLinks = Filled("");
            p.pbSetActive = Filled("");
            p.pbTextSetActive = Filled("");
            p.pbTextAnim = Filled("");
            p.pbTexts = Filled(DefaultPlayText);
            p.pbPadding = Enumerable.Repeat(PlayPaddingDefault, Slots).ToArray();
            p.pbOutline = Filled("");
            p.pbTextColor = Filled(DefaultPlayTextColor);
            p.qTex = picture;
            p.radioButtonParentObj = dotsParent;
            p.radioBtnChecked = checkedDot;
            p.radioBtnUnchecked = uncheckedDot;
            p.buttonLeftObj = left;
            p.buttonRightObj = right;
            p.buttonPlayObj = play;
            p.buttonPlayTextObj = playTextObj;
            p.buttonPlayText = playText;
            p.buttonCloseObj = close;
            p.canvasObj = canvasObj;
            p.canvasWorldObj = world;
            p.url = urlObj;
        });
        close.GetComponent<Button>().Clicked += promo.ButtonClose;
        left.GetComponent<Button>().Clicked += promo.ButtonLeft;
        right.GetComponent<Button>().Clicked += promo.ButtonRight;
        playButton.Clicked += promo.ButtonOpenURL;
        // Escape quits, Enter or the pad's A presses the focused button and B the close button, as on the game's screens.
        new SceneObject("Back").AddComponent<Back>();
        InterfaceScene.AddKeyControls(promo.SceneObject, new[] { close.Name });
    }

    static string[] Filled(string value) => Enumerable.Repeat(value, Slots).ToArray();

    static SceneObject MakeButton(SceneObject parent, string name, Vector2 position, Vector2 size, Sprite sprite)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = new Vector3(position, 0) };
        obj.AddComponent<Image>(i => { i.Size = size; i.Sprite = sprite; });
        obj.AddComponent<Button>();
        return obj;
    }

    /// <summary>A round button with the arrow glyph on it; the left one turns the glyph round, so both buttons keep their light from above.</summary>
    static SceneObject ArrowButton(SceneObject parent, string name, Vector2 position, bool pointsLeft)
    {
        var obj = MakeButton(parent, name, position, ArrowSize, GameArt.RoundButton(ArrowColor));
        var glyph = new SceneObject(name + "Arrow", obj) { LocalRotation = pointsLeft ? 180 : 0 };
        glyph.AddComponent<Image>(i => { i.Size = ArrowGlyphSize; i.Sprite = GameArt.Icon(GameIcon.Next); i.RaycastTarget = false; });
        return obj;
    }

    /// <summary>The picture shown for a promotion whose own picture could not be had: a soft diagonal gradient.</summary>
    static Texture FallbackPicture(int index)
    {
        var baseColor = FallbackColors[index % FallbackColors.Length];
        var t = new Texture("promotion fallback " + index, FallbackWidth, FallbackHeight);
        for (var y = 0; y < FallbackHeight; y++)
            for (var x = 0; x < FallbackWidth; x++)
            {
                var f = 0.7f + 0.3f * (x + y) / (FallbackWidth + FallbackHeight);
                t.SetPixel(x, y, new Color(baseColor.R * f, baseColor.G * f, baseColor.B * f));
            }
        t.Apply();
        return t;
    }

    /// <summary>A white square with rounded corners of <paramref name="radius"/> pixels, edges smoothed, for nine-slicing.</summary>
    static Texture RoundedBox(int radius)
    {
        var size = 2 * radius + 2;
        var t = new Texture("rounded box", size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded corner's circle, in pixels; inside the straight parts it is negative.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var outside = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - radius;
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(0.5f - outside, 0, 1)));
            }
        t.Apply();
        return t;
    }

    static Texture Dot(float alpha)
    {
        const int size = 32;
        var t = new Texture("radio dot", size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                if (dx * dx + dy * dy <= size * size / 4f) t.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        t.Apply();
        return t;
    }
}
