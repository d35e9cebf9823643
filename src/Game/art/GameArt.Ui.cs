using System.Collections.Concurrent;
using static Velmora.Art.ArtShapes;

namespace Velmora.Art;

public static partial class GameArt
{
    /// <summary>Colours of the interface buttons.</summary>
    public static readonly Color ButtonGreen = ArtColor.Hex("43C93E");
    public static readonly Color ButtonBlue = ArtColor.Hex("2F8CFF");
    public static readonly Color ButtonOrange = ArtColor.Hex("FF9A1F");
    public static readonly Color ButtonRed = ArtColor.Hex("F23C4C");
    public static readonly Color ButtonPurple = ArtColor.Hex("9A4DF0");
    public static readonly Color ButtonPink = ArtColor.Hex("FF5FB8");

    /// <summary>Banner ribbon colours of the level-completed and level-failed banners.</summary>
    public static readonly Color BannerGold = ArtColor.Hex("FFB627");
    public static readonly Color BannerRed = ArtColor.Hex("E8334A");

    /// <summary>Panel picture side and the border kept unstretched when it is resized.</summary>
    public const int PanelSize = 192, PanelSliceBorder = 56;

    /// <summary>
    /// Button picture size and the border kept unstretched when it is resized. Drawn at the size of a
    /// button on the 480 × 854 screen, so corners keep their shape on buttons 60 or more pixels high.
    /// </summary>
    public const int ButtonWidth = 128, ButtonHeight = 72, ButtonSliceBorder = 30;

    /// <summary>Round button and icon picture side.</summary>
    public const int IconSize = 128;

    /// <summary>Banner picture size.</summary>
    public const int BannerWidth = 512, BannerHeight = 160;

    /// <summary>Slider pictures: the track and its filled part stretch along their length with <see cref="SliderSliceBorder"/>.</summary>
    public const int SliderWidth = 128, SliderHeight = 28, SliderSliceBorder = 14, KnobSize = 64;

    /// <summary>Card picture side and its unstretched border: the lighter face of a message entry or a list row.</summary>
    public const int CardSize = 96, CardSliceBorder = 30;

    static Sprite sliderTrack, sliderFill, sliderKnob, card;

    /// <summary>The sunken groove of a slider.</summary>
    public static Sprite SliderTrack => Once(ref sliderTrack, static () => new Sprite(Repaintable("slider_track", DrawSliderTrack), 100));

    /// <summary>The lit part of a slider's groove, white for tinting.</summary>
    public static Sprite SliderFill => Once(ref sliderFill, static () => new Sprite(Repaintable("slider_fill", DrawSliderFill), 100));

    /// <summary>The round knob dragged along a slider.</summary>
    public static Sprite SliderKnob => Once(ref sliderKnob, static () => new Sprite(Repaintable("slider_knob", DrawSliderKnob), 100));

    /// <summary>A light rounded card for entries inside a panel; stretch with <see cref="CardSliceBorder"/>.</summary>
    public static Sprite Card => Once(ref card, static () => new Sprite(Repaintable("card", DrawCard), 100));

    static Sprite panel, badge, arrow, hand, spinner, flash, starGold, starEmpty, logo, focusRing;

    public const int FocusRingSize = 96, FocusRingSliceBorder = 36;

    /// <summary>A bright rounded ring with a soft glow, open inside, drawn around the button the keys will press; stretch with <see cref="FocusRingSliceBorder"/>.</summary>
    public static Sprite FocusRing => Once(ref focusRing, static () => new Sprite(Repaintable("focus_ring", DrawFocusRing), 100));

    static readonly ConcurrentDictionary<Color, Sprite> buttons = new(), roundButtons = new(), banners = new();
    static readonly ConcurrentDictionary<GameIcon, Sprite> icons = new();
    static readonly ConcurrentDictionary<(GameIcon, Color), Sprite> iconButtons = new();

    /// <summary>A rounded panel: light border, deep violet inside, lit from the top; stretch with <see cref="PanelSliceBorder"/>.</summary>
    public static Sprite Panel => Once(ref panel, static () => new Sprite(Repaintable("panel", DrawPanel), 100));

    /// <summary>A glossy rounded button in <paramref name="color"/> with a raised lip; stretch with <see cref="ButtonSliceBorder"/>.</summary>
    public static Sprite Button(Color color) => Cached(buttons, color, static c => Repaintable("button_" + Hex(c), () => DrawButton(c)));

    /// <summary>A glossy round button in <paramref name="color"/>, with no picture on it.</summary>
    public static Sprite RoundButton(Color color) => Cached(roundButtons, color, static c => Redrawable("round_button_" + Hex(c), detail => DrawRoundButton(c, null, detail)));

    /// <summary>A white icon with a soft shadow, for placing on buttons and panels.</summary>
    public static Sprite Icon(GameIcon icon) => icons.GetOrAdd(icon, static icon =>
    {
        return new Sprite(Redrawable("icon_" + icon, detail =>
        {
            var canvas = new ArtCanvas(IconSize, IconSize, detail);
            DrawIconGlyph(canvas, icon, IconSize / 2f, IconSize / 2f, IconSize * 0.4f, Color.White);
            return canvas;
        }), 100);
    });

    /// <summary>A round button in <paramref name="color"/> carrying <paramref name="icon"/>.</summary>
    public static Sprite IconButton(GameIcon icon, Color color) => iconButtons.GetOrAdd((icon, color),
        static key => new Sprite(Redrawable("button_" + key.Item1 + "_" + Hex(key.Item2), detail => DrawRoundButton(key.Item2, key.Item1, detail)), 100));

    /// <summary>The red count badge of the messages button.</summary>
    public static Sprite Badge => Once(ref badge, static () => new Sprite(Repaintable("badge", DrawBadge), 100));

    /// <summary>The aiming hint: a bold arrow pointing up, fading towards its tail.</summary>
    public static Sprite Arrow => Once(ref arrow, static () => new Sprite(Repaintable("arrow", DrawArrow), 100));

    /// <summary>A pointing hand for the touch-and-release hint; the finger tip is at the top centre.</summary>
    public static Sprite Hand => Once(ref hand, static () => new Sprite(Repaintable("hand", DrawHand), 100));

    /// <summary>A ring of dots fading round the circle, for turning while the connection is checked.</summary>
    public static Sprite Spinner => Once(ref spinner, static () => new Sprite(Repaintable("spinner", DrawSpinner), 100));

    /// <summary>A ribbon banner in <paramref name="color"/> with folded, notched tails; the caption is drawn over it.</summary>
    public static Sprite Banner(Color color) => Cached(banners, color, static c => Repaintable("banner_" + Hex(c), () => DrawBanner(c)));

    /// <summary>A plain white square for the photo flash and, tinted dark and see-through, the dimming layer behind panels.</summary>
    public static Sprite Flash => Once(ref flash, static () => new Sprite(Solid("flash", Color.White), 100));

    /// <summary>A glossy gold star, for the win panel.</summary>
    public static Sprite StarGold => Once(ref starGold, static () => new Sprite(Redrawable("star_gold", detail => DrawStar(ArtColor.Hex("FFD23A"), true, detail)), 100));

    /// <summary>An unearned star: the same shape, dim violet.</summary>
    public static Sprite StarEmpty => Once(ref starEmpty, static () => new Sprite(Redrawable("star_empty", detail => DrawStar(ArtColor.Hex("4A3A86"), false, detail)), 100));

    /// <summary>The title picture without words: a cluster of bubbles for the home screen; the title text is drawn over or below it.</summary>
    public static Sprite Logo => Once(ref logo, static () => new Sprite(Repaintable("logo", DrawLogo), 100));

    // A static maker given the colour: a lambda capturing it would be made at every call, the cached ones too.
    static Sprite Cached(ConcurrentDictionary<Color, Sprite> cache, Color color, Func<Color, Texture> make) =>
        cache.TryGetValue(color, out var s) ? s : cache.GetOrAdd(color, new Sprite(make(color), 100));

    static string Hex(Color c) => $"{(int)(c.R * 255):x2}{(int)(c.G * 255):x2}{(int)(c.B * 255):x2}";

    static Texture Solid(string name, Color c)
    {
        var canvas = new ArtCanvas(8, 8);
        canvas.FillAll((_, _) => c);
        return canvas.ToTexture(name);
    }

    static ArtCanvas DrawFocusRing()
    {
        const int s = FocusRingSize;
        var canvas = new ArtCanvas(s, s);
        var box = RoundBox(s / 2f, s / 2f, s / 2f - 8, s / 2f - 8, 24);
        canvas.Fill(Outline(box, 3f), Color.White, soft: 6, opacity: 0.6f);
        canvas.Fill(Outline(box, 2f), Color.White);
        return canvas;
    }

    static ArtCanvas DrawPanel()
    {
        const int s = PanelSize;
        var canvas = new ArtCanvas(s, s);
        const float m = 10, r = 40;
        var outer = RoundBox(s / 2f, s / 2f, s / 2f - m, s / 2f - m, r);
        var inner = RoundBox(s / 2f, s / 2f, s / 2f - m - 7, s / 2f - m - 7, r - 7);
        canvas.Fill(Move(outer, 0, 4), Color.Black, soft: 12, opacity: 0.5f);
        canvas.Fill(outer, (x, y) => ArtColor.Lerp(ArtColor.Hex("F6E6FF"), ArtColor.Hex("B48CFF"), (y - m) / (s - 2 * m)));
        canvas.Fill(Outline(outer, 1f), ArtColor.Hex("5B3AA8"), opacity: 0.8f);
        canvas.Fill(inner, (x, y) => ArtColor.Lerp(ArtColor.Hex("4A2A8E"), ArtColor.Hex("231250"), Smooth(m, s - m, y)));
        // Shade inside the rim, a lit top edge, and a soft sheen over the upper part.
        canvas.Fill(Outline(inner, 2f), ArtColor.Hex("12082E"), soft: 10, opacity: 0.55f);
        canvas.Fill(Intersect(Outline(inner, 1.2f), RoundBox(s / 2f, m + 20, s, 22, 0)), (x, y) => Color.White.WithAlpha(1 - Smooth(m + 7, m + 40, y)), opacity: 0.4f);
        canvas.Fill(Grow(inner, -4), (x, y) => Color.White.WithAlpha(0.09f * (1 - Smooth(m + 7, m + 70, y))), soft: 6);
        return canvas;
    }

    static ArtCanvas DrawSliderTrack()
    {
        var canvas = new ArtCanvas(SliderWidth, SliderHeight);
        var groove = RoundBox(SliderWidth / 2f, SliderHeight / 2f, SliderWidth / 2f - 3, 10, 10);
        canvas.Fill(Move(groove, 0, 1.5f), ArtColor.Hex("F0E4FF"), opacity: 0.35f);
        canvas.Fill(groove, (x, y) => ArtColor.Lerp(ArtColor.Hex("0C0620"), ArtColor.Hex("26154F"), (y - 4) / 20f));
        canvas.Fill(Outline(Move(groove, 0, 2), 2f), Color.Black, soft: 4, opacity: 0.4f, x0: 0, y0: 0, x1: SliderWidth, y1: SliderHeight / 2f);
        return canvas;
    }

    static ArtCanvas DrawSliderFill()
    {
        var canvas = new ArtCanvas(SliderWidth, SliderHeight);
        var bar = RoundBox(SliderWidth / 2f, SliderHeight / 2f, SliderWidth / 2f - 5, 7, 7);
        canvas.Fill(bar, Color.White, soft: 8, opacity: 0.35f);
        canvas.Fill(bar, (x, y) => ArtColor.Lerp(Color.White, new Color(0.78f, 0.78f, 0.82f), (y - 7) / 14f));
        canvas.Fill(RoundBox(SliderWidth / 2f, SliderHeight / 2f - 3.5f, SliderWidth / 2f - 11, 1.5f, 1.5f), Color.White, soft: 2, opacity: 0.8f);
        return canvas;
    }

    static ArtCanvas DrawSliderKnob()
    {
        var canvas = new ArtCanvas(KnobSize, KnobSize);
        float c = KnobSize / 2f;
        canvas.Fill(Circle(c, c + 3, 24), Color.Black, soft: 8, opacity: 0.45f);
        canvas.Fill(Circle(c, c, 24), ArtColor.Hex("5B3AA8"));
        canvas.Fill(Circle(c, c, 21.5f), (x, y) => ArtColor.Lerp(Color.White, ArtColor.Hex("D8CCFF"), (y - c + 21) / 43));
        canvas.Fill(Circle(c, c, 9), (x, y) => ArtColor.Lerp(ArtColor.Hex("B89CFF"), ArtColor.Hex("7F5AE0"), (y - c + 9) / 18));
        canvas.Fill(Ellipse(c, c - 12, 12, 5), Color.White, soft: 3, opacity: 0.7f);
        return canvas;
    }

    static ArtCanvas DrawCard()
    {
        const int s = CardSize;
        var canvas = new ArtCanvas(s, s);
        var box = RoundBox(s / 2f, s / 2f, s / 2f - 6, s / 2f - 6, 20);
        canvas.Fill(Move(box, 0, 3), Color.Black, soft: 8, opacity: 0.35f);
        canvas.Fill(box, (x, y) => ArtColor.Lerp(ArtColor.Hex("6A48C0"), ArtColor.Hex("4A2E94"), (y - 6) / (s - 12f)));
        canvas.Fill(Outline(box, 1.2f), ArtColor.Hex("B9A2FF"), opacity: 0.7f);
        canvas.Fill(Intersect(Outline(Grow(box, -2), 1f), RoundBox(s / 2f, 14, s, 10, 0)), Color.White, opacity: 0.3f);
        return canvas;
    }

    static ArtCanvas DrawButton(Color color)
    {
        const int w = ButtonWidth, h = ButtonHeight;
        var canvas = new ArtCanvas(w, h);
        const float m = 4, lip = 5, r = 22;
        float top = m, bottom = h - m - lip;
        var body = RoundBox(w / 2f, (top + bottom) / 2, w / 2f - m, (bottom - top) / 2, r);
        canvas.Fill(Move(body, 0, lip + 1.5f), Color.Black, soft: 5, opacity: 0.35f);
        canvas.Fill(Move(body, 0, lip), ArtColor.Shade(color, 0.55f));
        canvas.Fill(body, (x, y) => ArtColor.Lerp(ArtColor.Lighten(color, 0.28f), ArtColor.Shade(color, 0.15f), (y - top) / (bottom - top)));
        canvas.Fill(Outline(body, 1.2f), ArtColor.Shade(color, 0.7f), opacity: 0.7f);
        canvas.Fill(Outline(Grow(body, -2f), 1f), ArtColor.Lighten(color, 0.6f), opacity: 0.55f);
        // Gloss across the upper half.
        var gloss = RoundBox(w / 2f, top + 13, w / 2f - m - 9, 7.5f, 7.5f);
        canvas.Fill(gloss, (x, y) => Color.White.WithAlpha(0.55f - 0.5f * Math.Clamp((y - top - 5.5f) / 15f, 0f, 1f)), soft: 2);
        return canvas;
    }

    static ArtCanvas DrawRoundButton(Color color, GameIcon? icon, float detail = 1)
    {
        const int s = IconSize;
        var canvas = new ArtCanvas(s, s, detail);
        float c = s / 2f, cy = c - 3, r = 54, lip = 6;
        canvas.Fill(Circle(c, cy + lip + 3, r), Color.Black, soft: 8, opacity: 0.4f);
        canvas.Fill(Circle(c, cy + lip, r), ArtColor.Shade(color, 0.55f));
        canvas.Fill(Circle(c, cy, r), (x, y) => ArtColor.Lerp(ArtColor.Lighten(color, 0.3f), ArtColor.Shade(color, 0.18f), (y - cy + r) / (2 * r)));
        canvas.Fill(Ring(c, cy, r, 1.2f), ArtColor.Shade(color, 0.7f), opacity: 0.7f);
        canvas.Fill(Ring(c, cy, r - 3.5f, 1.3f), ArtColor.Lighten(color, 0.6f), opacity: 0.5f);
        if (icon is { } kind) DrawIconGlyph(canvas, kind, c, cy + 1, r * 0.58f, Color.White);
        var gloss = Ellipse(c, cy - r * 0.5f, r * 0.68f, r * 0.34f);
        canvas.Fill(gloss, (x, y) => Color.White.WithAlpha(0.5f - 0.45f * Math.Clamp((y - (cy - r * 0.84f)) / (r * 0.66f), 0f, 1f)), soft: 3);
        return canvas;
    }

    /// <summary>Draws an icon with a soft shadow below it, centred at (cx, cy) with half size s.</summary>
    static void DrawIconGlyph(ArtCanvas canvas, GameIcon icon, float cx, float cy, float s, Color color)
    {
        var shape = Place(IconShape(icon), cx, cy, s);
        canvas.Fill(Move(shape, 0, s * 0.06f), ArtColor.Hex("1A0B3A"), soft: s * 0.12f, opacity: 0.45f, x0: cx - s * 1.3f, y0: cy - s * 1.3f, x1: cx + s * 1.3f, y1: cy + s * 1.3f);
        canvas.Fill(shape, (x, y) => ArtColor.Lerp(color, ArtColor.Mul(color, 0.86f), Math.Clamp((y - cy + s) / (2 * s), 0f, 1f)), x0: cx - s * 1.2f, y0: cy - s * 1.2f, x1: cx + s * 1.2f, y1: cy + s * 1.2f);
    }

    /// <summary>The icons in a unit box (-1 … 1, y down).</summary>
    static ArtShape IconShape(GameIcon icon)
    {
        switch (icon)
        {
            case GameIcon.Pause:
                return Union(RoundBox(-0.32f, 0, 0.17f, 0.62f, 0.1f), RoundBox(0.32f, 0, 0.17f, 0.62f, 0.1f));
            case GameIcon.Play:
                return Grow(Polygon(new Vector2(-0.36f, -0.54f), new Vector2(0.58f, 0), new Vector2(-0.36f, 0.54f)), 0.12f);
            case GameIcon.Swap:
                return Union(
                    ArrowArc(0.58f, 0.12f, MathF.PI * 1.12f, MathF.PI * 0.62f, 0.3f),
                    ArrowArc(0.58f, 0.12f, MathF.PI * 0.12f, MathF.PI * 0.62f, 0.3f));
            case GameIcon.Home:
            {
                var roof = Grow(Polygon(new Vector2(0, -0.72f), new Vector2(0.78f, 0.02f), new Vector2(-0.78f, 0.02f)), 0.07f);
                var chimney = RoundBox(0.46f, -0.5f, 0.1f, 0.2f, 0.03f);
                var body = RoundBox(0, 0.32f, 0.54f, 0.42f, 0.08f);
                var door = RoundBox(0, 0.5f, 0.16f, 0.26f, 0.07f);
                return Union(roof, chimney, Subtract(body, door));
            }
            case GameIcon.Retry:
                return ArrowArc(0.56f, 0.13f, -MathF.PI * 0.42f, MathF.PI * 1.55f, 0.32f);
            case GameIcon.Next:
                return Union(RoundBox(-0.22f, 0, 0.4f, 0.15f, 0.07f),
                    Grow(Polygon(new Vector2(0.1f, -0.5f), new Vector2(0.66f, 0), new Vector2(0.1f, 0.5f)), 0.1f));
            case GameIcon.Settings:
            {
                var parts = new List<ArtShape> { Circle(0, 0, 0.56f) };
                for (var i = 0; i < 8; i++) parts.Add(Rotate(RoundBox(0, -0.66f, 0.15f, 0.2f, 0.05f), 0, 0, i * MathF.PI / 4));
                return Subtract(Union(parts.ToArray()), Circle(0, 0, 0.24f));
            }
            case GameIcon.SoundOn:
                return Union(Speaker(),
                    Arc(0.0f, 0, 0.42f, 0.085f, -MathF.PI * 0.27f, MathF.PI * 0.54f),
                    Arc(0.0f, 0, 0.7f, 0.085f, -MathF.PI * 0.27f, MathF.PI * 0.54f));
            case GameIcon.SoundOff:
                return Union(Speaker(), Segment(0.3f, -0.25f, 0.76f, 0.25f, 0.1f), Segment(0.3f, 0.25f, 0.76f, -0.25f, 0.1f));
            case GameIcon.Close:
                return Union(Segment(-0.5f, -0.5f, 0.5f, 0.5f, 0.16f), Segment(-0.5f, 0.5f, 0.5f, -0.5f, 0.16f));
            case GameIcon.Star:
                return Grow(Star(0, 0.06f, 0.74f, 0.33f), 0.08f);
            case GameIcon.Messages:
            {
                var box = RoundBox(0, 0, 0.78f, 0.54f, 0.1f);
                var flap = Union(Segment(-0.64f, -0.4f, 0, 0.1f, 0.075f), Segment(0, 0.1f, 0.64f, -0.4f, 0.075f));
                return Subtract(box, flap);
            }
            case GameIcon.Share:
                return Union(Circle(0.44f, -0.5f, 0.21f), Circle(-0.44f, 0, 0.21f), Circle(0.44f, 0.5f, 0.21f),
                    Segment(-0.44f, 0, 0.44f, -0.5f, 0.085f), Segment(-0.44f, 0, 0.44f, 0.5f, 0.085f));
            case GameIcon.Camera:
            {
                var body = Union(RoundBox(0, 0.12f, 0.8f, 0.52f, 0.14f), RoundBox(-0.12f, -0.42f, 0.3f, 0.16f, 0.07f));
                var cut = Union(Ring(0, 0.14f, 0.32f, 0.07f), Circle(0.54f, -0.18f, 0.08f));
                return Subtract(body, cut);
            }
            case GameIcon.Rate:
                return Heart(0, 0.02f, 0.92f);
            case GameIcon.MoreGames:
                return Union(RoundBox(-0.34f, -0.34f, 0.27f, 0.27f, 0.1f), RoundBox(0.34f, -0.34f, 0.27f, 0.27f, 0.1f),
                    RoundBox(-0.34f, 0.34f, 0.27f, 0.27f, 0.1f), Grow(Star(0.34f, 0.36f, 0.32f, 0.14f), 0.04f));
            case GameIcon.Info:
                return Union(Circle(0, -0.5f, 0.15f), RoundBox(0, 0.22f, 0.14f, 0.46f, 0.1f));
            default:
                return Circle(0, 0, 0.5f);
        }
    }

    static ArtShape Speaker() => Move(Union(RoundBox(-0.55f, 0, 0.17f, 0.22f, 0.05f),
        Grow(Polygon(new Vector2(-0.5f, -0.2f), new Vector2(-0.12f, -0.56f), new Vector2(-0.12f, 0.56f), new Vector2(-0.5f, 0.2f)), 0.05f)), 0.02f, 0);

    /// <summary>A stroked arc about the origin ending in an arrow head at the end of its sweep (clockwise on screen).</summary>
    static ArtShape ArrowArc(float r, float t, float a0, float sweep, float head)
    {
        var end = a0 + sweep;
        var tip = new Vector2(r * MathF.Cos(end), r * MathF.Sin(end));
        var along = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var outward = new Vector2(MathF.Cos(end), MathF.Sin(end));
        var head1 = tip + along * head * 0.9f;
        var b1 = tip + outward * head * 0.85f - along * head * 0.15f;
        var b2 = tip - outward * head * 0.85f - along * head * 0.15f;
        return Union(Arc(0, 0, r, t, a0, sweep), Grow(Polygon(head1, b1, b2), 0.04f));
    }

    static ArtCanvas DrawBadge()
    {
        const int s = 48;
        var canvas = new ArtCanvas(s, s);
        float c = s / 2f;
        var red = ArtColor.Hex("FF3048");
        canvas.Fill(Circle(c, c + 1.5f, 20), Color.Black, soft: 5, opacity: 0.45f);
        canvas.Fill(Circle(c, c, 20), Color.White);
        canvas.Fill(Circle(c, c, 16.5f), (x, y) => ArtColor.Lerp(ArtColor.Lighten(red, 0.25f), ArtColor.Shade(red, 0.25f), (y - c + 16) / 32));
        canvas.Fill(Ellipse(c, c - 8, 10, 5), Color.White, soft: 3, opacity: 0.45f);
        return canvas;
    }

    static ArtCanvas DrawArrow()
    {
        const int w = 96, h = 192;
        var canvas = new ArtCanvas(w, h);
        float c = w / 2f;
        var shape = Union(RoundBox(c, 118, 14, 64, 12), Grow(Polygon(new Vector2(c, 12), new Vector2(c + 38, 66), new Vector2(c - 38, 66)), 5));
        ArtPaint fade = (x, y) => Color.White.WithAlpha(1 - 0.75f * Smooth(60, h - 6, y));
        canvas.Fill(shape, (x, y) => fade(x, y).WithAlpha(fade(x, y).A * 0.5f), soft: 14);
        canvas.Fill(Outline(shape, 2.5f), (x, y) => ArtColor.Hex("5A2FB0").WithAlpha(fade(x, y).A));
        canvas.Fill(shape, fade);
        return canvas;
    }

    static ArtCanvas DrawHand()
    {
        const int s = 128;
        var canvas = new ArtCanvas(s, s);
        // Built in a unit box, finger up.
        var hand = Union(
            Segment(-0.12f, -0.82f, -0.12f, 0.05f, 0.17f),     // index finger
            RoundBox(0.12f, 0.42f, 0.44f, 0.38f, 0.24f),       // palm
            Segment(0.18f, 0.0f, 0.18f, 0.18f, 0.15f),         // middle knuckle
            Segment(0.44f, 0.06f, 0.44f, 0.22f, 0.14f),        // ring knuckle
            Segment(-0.4f, 0.12f, -0.18f, 0.42f, 0.15f));      // thumb
        var cuff = RoundBox(0.12f, 0.86f, 0.4f, 0.1f, 0.04f);
        var shape = Place(hand, s / 2f, s / 2f, s * 0.46f);
        var band = Place(cuff, s / 2f, s / 2f, s * 0.46f);
        canvas.Fill(Move(shape, 2, 4), Color.Black, soft: 8, opacity: 0.35f);
        canvas.Fill(Grow(shape, 3), ArtColor.Hex("3A1F7A"));
        canvas.Fill(shape, (x, y) => ArtColor.Lerp(Color.White, ArtColor.Hex("DCD3FF"), y / s));
        var lines = Place(Union(Segment(0.02f, 0.08f, 0.02f, 0.24f, 0.025f), Segment(0.31f, 0.12f, 0.31f, 0.26f, 0.025f)), s / 2f, s / 2f, s * 0.46f);
        canvas.Fill(lines, ArtColor.Hex("9C8CD8"));
        canvas.Fill(Grow(band, 3), ArtColor.Hex("3A1F7A"));
        canvas.Fill(band, ButtonBlue);
        return canvas;
    }

    static ArtCanvas DrawSpinner()
    {
        const int s = 128;
        var canvas = new ArtCanvas(s, s);
        float c = s / 2f;
        const int dots = 12;
        for (var i = 0; i < dots; i++)
        {
            // Dot 0 at the top is the head; the tail trails behind it anticlockwise.
            var a = -MathF.PI / 2 - i * 2 * MathF.PI / dots;
            float x = c + 46 * MathF.Cos(a), y = c + 46 * MathF.Sin(a);
            var k = 1 - i / (float)dots;
            canvas.Fill(Circle(x, y, 5 + 5 * k), Color.White, opacity: 0.15f + 0.85f * k);
        }
        return canvas;
    }

    static ArtCanvas DrawBanner(Color color)
    {
        const int w = BannerWidth, h = BannerHeight;
        var canvas = new ArtCanvas(w, h);
        float cx = w / 2f;
        // Drawn straight, then bent into an arch whose ends hang lower.
        const float bandTop = 10, bandBottom = 98, tailTop = 40, tailBottom = 124, arch = 20;
        var dark = ArtColor.Shade(color, 0.45f);
        var darker = ArtColor.Shade(color, 0.7f);

        // Tails behind the band, each ending in a notch, with a fold where they meet it.
        foreach (var side in new[] { -1f, 1f })
        {
            float outer = cx + side * (w / 2f - 8), inner = cx + side * (w / 2f - 112);
            var tail = Polygon(new Vector2(outer, tailTop), new Vector2(inner, tailTop), new Vector2(inner, tailBottom),
                new Vector2(outer, tailBottom), new Vector2(outer - side * 30, (tailTop + tailBottom) / 2));
            canvas.Fill(Move(tail, 0, 4), Color.Black, soft: 8, opacity: 0.35f);
            canvas.Fill(tail, (x, y) => ArtColor.Lerp(ArtColor.Shade(color, 0.2f), dark, (y - tailTop) / (tailBottom - tailTop)));
            canvas.Fill(Outline(tail, 1f), darker, opacity: 0.8f);
            var fold = Polygon(new Vector2(inner, bandBottom - 2), new Vector2(inner + side * 30, bandBottom - 2), new Vector2(inner, tailBottom));
            canvas.Fill(fold, darker);
        }

        var band = Polygon(new Vector2(cx - (w / 2f - 82), bandTop), new Vector2(cx + (w / 2f - 82), bandTop),
            new Vector2(cx + (w / 2f - 70), bandBottom), new Vector2(cx - (w / 2f - 70), bandBottom));
        band = Grow(band, 4);
        canvas.Fill(Move(band, 0, 5), Color.Black, soft: 10, opacity: 0.4f);
        canvas.Fill(band, (x, y) =>
        {
            var t = (y - bandTop) / (bandBottom - bandTop);
            var col = ArtColor.Lerp(ArtColor.Lighten(color, 0.3f), ArtColor.Shade(color, 0.2f), t);
            // A slight curl: the ends a little darker than the middle.
            return ArtColor.Lerp(col, dark, 0.25f * MathF.Pow(MathF.Abs(x - cx) / (w / 2f), 3));
        });
        canvas.Fill(Outline(band, 1.3f), darker, opacity: 0.85f);
        canvas.Fill(Intersect(Grow(band, -4), RoundBox(cx, bandTop + 14, w, 14, 0)), Color.White, soft: 6, opacity: 0.25f);
        // Stitching along both edges.
        for (var x = cx - (w / 2f - 96); x < cx + (w / 2f - 96); x += 16)
        {
            canvas.Fill(RoundBox(x + 4, bandTop + 8, 4, 1.2f, 1.2f), Color.White, opacity: 0.5f, x0: x - 2, y0: bandTop, x1: x + 12, y1: bandTop + 16);
            canvas.Fill(RoundBox(x + 4, bandBottom - 8, 4, 1.2f, 1.2f), Color.White, opacity: 0.4f, x0: x - 2, y0: bandBottom - 16, x1: x + 12, y1: bandBottom);
        }
        return canvas.BendColumns(x => arch * MathF.Pow((x - cx) / (w / 2f), 2));
    }

    static ArtCanvas DrawStar(Color color, bool shiny, float detail = 1)
    {
        const int s = IconSize;
        var canvas = new ArtCanvas(s, s, detail);
        float c = s / 2f;
        var star = Grow(Star(c, c + 4, 54, 24), 5);
        canvas.Fill(Move(star, 0, 4), Color.Black, soft: 8, opacity: 0.4f);
        canvas.Fill(Grow(star, 3), ArtColor.Shade(color, 0.6f));
        canvas.Fill(star, (x, y) => ArtColor.Lerp(ArtColor.Lighten(color, 0.35f), ArtColor.Shade(color, 0.2f), (y - 10) / (s - 20f)));
        if (!shiny) return canvas;
        // Facets: the upper half lit, a white glint.
        canvas.Fill(Intersect(Grow(star, -5), RoundBox(c, 30, s, 24, 0)), Color.White, soft: 8, opacity: 0.35f);
        canvas.Fill(Rotate(Ellipse(c - 14, c - 8, 9, 4), c - 14, c - 8, -0.6f), Color.White, soft: 3, opacity: 0.9f);
        return canvas;
    }

    static ArtCanvas DrawLogo()
    {
        const int w = 384, h = 192;
        var canvas = new ArtCanvas(w, h);
        canvas.Fill(Ellipse(w / 2f, h * 0.55f, w * 0.3f, h * 0.2f), ArtColor.Hex("FF62C8"), soft: 60, opacity: 0.35f);
        // A little pyramid of bubbles in every colour, packed like the board.
        var cells = new (float x, float y, int id, float size)[]
        {
            (-1.5f, 0.87f, 6, 1), (-0.5f, 0.87f, 4, 1), (0.5f, 0.87f, 2, 1), (1.5f, 0.87f, 1, 1),
            (-1f, 0f, 5, 1), (0f, 0f, 3, 1), (1f, 0f, 8, 1),
            (-0.5f, -0.87f, 7, 1), (0.5f, -0.87f, 1, 1),
        };
        const float d = 56;
        foreach (var (x, y, id, size) in cells)
        {
            var bubble = ArtCanvas.From(Bubble(id).Texture);
            float px = w / 2f + x * d - d * size / 2, py = h * 0.55f + y * d - d * size / 2;
            canvas.Draw(bubble, px, py, d * size, d * size);
        }
        // Twinkles around the pile.
        foreach (var (x, y, r) in new[] { (w * 0.27f, h * 0.2f, 12f), (w * 0.74f, h * 0.14f, 9f), (w * 0.8f, h * 0.55f, 7f), (w * 0.2f, h * 0.6f, 6f) })
        {
            var twinkle = Union(RoundBox(x, y, r, r * 0.14f, r * 0.14f), RoundBox(x, y, r * 0.14f, r, r * 0.14f),
                Rotate(RoundBox(x, y, r * 0.5f, r * 0.1f, r * 0.1f), x, y, MathF.PI / 4), Rotate(RoundBox(x, y, r * 0.1f, r * 0.5f, r * 0.1f), x, y, MathF.PI / 4));
            canvas.Fill(Circle(x, y, r * 0.3f), ArtColor.Hex("FFE9A8"), soft: r, opacity: 0.6f);
            canvas.Fill(twinkle, ArtColor.Hex("FFF6D8"), soft: 1.5f);
        }
        return canvas;
    }
}
