using Velmora.Levels;
using static Velmora.Art.ArtShapes;

namespace Velmora.Art;

public static partial class GameArt
{
    /// <summary>Side of the whirl picture in pixels; the whirl is one world unit wide and is scaled by the scene.</summary>
    public const int WhirlSize = 256;

    /// <summary>Launcher picture side in pixels; the picture is one world unit across.</summary>
    public const int LauncherSize = 256;
    const float LauncherSeat = 112;

    /// <summary>
    /// The launcher's bubble seat (centred) as a fraction of the picture's width: scaling the launcher by
    /// bubble diameter / <see cref="LauncherSeatFraction"/> makes the seat hold the bubble exactly.
    /// </summary>
    public const float LauncherSeatFraction = LauncherSeat / LauncherSize;

    /// <summary>Next holder picture side in pixels; the picture is one world unit across.</summary>
    public const int NextHolderSize = 128;
    const float NextHolderSeat = 88;

    /// <summary>The next holder's cradle (centred) as a fraction of the picture's width, as for the launcher.</summary>
    public const float NextHolderSeatFraction = NextHolderSeat / NextHolderSize;

    /// <summary>Side of the dot picture in pixels; the dot is one world unit across.</summary>
    public const int DotSize = 32;

    static Sprite whirl, launcher, nextHolder, background, playAreaFrame, dot, aimArrow;

    /// <summary>Aim arrow picture side in pixels; the picture is one world unit across.</summary>
    public const int AimArrowSize = 64;

    /// <summary>A white arrowhead pointing up with a soft dark rim, tinted by the scene; its tip is at the top centre.</summary>
    public static Sprite AimArrow => Once(ref aimArrow, static () => new Sprite(Repaintable("aim_arrow", DrawAimArrow), AimArrowSize));
    static Texture lineTexture;

    /// <summary>
    /// A white and grey three-armed swirl with soft edges, to be tinted per colour and spun behind the
    /// launcher bubble; its arms are brightest in the outer half, so it reads well at 1.5 to 2 bubble diameters.
    /// </summary>
    public static Sprite Whirl => Once(ref whirl, static () => new Sprite(Repaintable("whirl", DrawWhirl), WhirlSize));

    /// <summary>The cannon seat the launcher bubble rests in; the bubble's centre is the picture's centre.</summary>
    public static Sprite Launcher => Once(ref launcher, static () => new Sprite(Repaintable("launcher", DrawLauncher), LauncherSize));

    /// <summary>The small cradle ring the next bubble sits in; the bubble's centre is the picture's centre.</summary>
    public static Sprite NextHolder => Once(ref nextHolder, static () => new Sprite(Repaintable("next_holder", DrawNextHolder), NextHolderSize));

    /// <summary>
    /// The portrait backdrop, <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>: a deep night gradient
    /// warming towards the bottom, soft coloured glows, a faint honeycomb of rings and drifting bokeh.
    /// Meant to fill the screen; its pixels per unit (100) matter only if it is placed in the world.
    /// </summary>
    public static Sprite Background => Once(ref background, static () => new Sprite(Repaintable("background", static () => DrawBackground(Worlds.All[0])), 100));

    static readonly Sprite[] worldBackgrounds = new Sprite[Worlds.All.Length];

    /// <summary>The backdrop of a world (0 … 4) in its own palette; the first world's is <see cref="Background"/>.</summary>
    public static Sprite WorldBackground(int world)
    {
        world = Math.Clamp(world, 0, Worlds.All.Length - 1);
        if (world == 0) return Background;
        var palette = Worlds.All[world];
        return Once(ref worldBackgrounds[world], () => new Sprite(Repaintable("background_" + world, () => DrawBackground(palette)), 100));
    }

    /// <summary>A soft white dot, to be tinted: the aiming guide's dots and the sparks of a bursting bubble.</summary>
    public static Sprite Dot => dot ??= new Sprite(Repaintable("dot", DrawDot), DotSize);

    static ArtCanvas DrawDot()
    {
        var canvas = new ArtCanvas(DotSize, DotSize);
        var c = DotSize / 2f;
        canvas.Fill(Circle(c, c, c * 0.7f), Color.White, soft: c * 0.3f);
        return canvas;
    }

    /// <summary>The bottom line's texture: a bright core fading out to both long edges, white for tinting; stretches along its length.</summary>
    public static Texture LineTexture => Once(ref lineTexture, static () => Repaintable("line", DrawLine));

    /// <summary>A glowing rounded outline around the play area; transparent inside, stretched with <see cref="PlayAreaFrameSliceBorder"/>.</summary>
    public static Sprite PlayAreaFrame => Once(ref playAreaFrame, static () => new Sprite(Repaintable("play_area_frame", DrawPlayAreaFrame), 100));
    public const int PlayAreaFrameSliceBorder = 40;

    static ArtCanvas DrawAimArrow()
    {
        const int s = AimArrowSize;
        var canvas = new ArtCanvas(s, s);
        float c = s / 2f;
        // Rows run top to bottom: the tip is at y 6.
        var head = Grow(Polygon(new Vector2(c, 6), new Vector2(c + 22, 40), new Vector2(c, 30), new Vector2(c - 22, 40)), 3);
        canvas.Fill(head, Color.Black, soft: 6, opacity: 0.45f);
        canvas.Fill(head, Color.White);
        canvas.Fill(Outline(head, 1.2f), Color.Black, opacity: 0.35f);
        return canvas;
    }

    static ArtCanvas DrawWhirl()
    {
        var s = WhirlSize;
        var canvas = new ArtCanvas(s, s);
        float c = s / 2f;
        const int arms = 3;
        canvas.FillAll((x, y) =>
        {
            float dx = (x - c) / c, dy = (y - c) / c;
            var r = Len(dx, dy);
            if (r >= 1) return Color.Clear;
            var a = MathF.Atan2(dy, dx);
            // Arms that wind outwards; their leading edges sharp, trailing edges fading.
            var phase = arms * a + 7.5f * MathF.Sqrt(r);
            var w = (phase / (2 * MathF.PI)) % 1f;
            if (w < 0) w += 1;
            var arm = Smooth(0f, 0.12f, w) * (1 - Smooth(0.2f, 0.75f, w));
            // Strongest in the outer ring, which is what shows around the bubble in front of it.
            var fade = (1 - Smooth(0.82f, 1f, r)) * Smooth(0.1f, 0.5f, r);
            var glow = 0.3f * Smooth(0.2f, 0.6f, r) * (1 - Smooth(0.6f, 0.95f, r));
            var alpha = Math.Clamp(arm * fade * 0.95f + glow, 0f, 1f);
            var grey = 0.72f + 0.28f * arm;
            return new Color(grey, grey, grey, alpha);
        });
        return canvas;
    }

    static readonly Color Steel = ArtColor.Hex("B9B4E6");
    static readonly Color SteelDark = ArtColor.Hex("3A2E78");
    static readonly Color Socket = ArtColor.Hex("120B2E");
    static readonly Color Accent = ArtColor.Hex("FFC93D");

    static ArtCanvas DrawLauncher()
    {
        var s = LauncherSize;
        var canvas = new ArtCanvas(s, s);
        float c = s / 2f, seat = LauncherSeat / 2f;

        // Pedestal under the ring, widening to the ground.
        var pedestal = Grow(Polygon(new Vector2(c - 44, c + 20), new Vector2(c + 44, c + 20), new Vector2(c + 78, s - 14), new Vector2(c - 78, s - 14)), 6);
        canvas.Fill(Move(pedestal, 0, 5), Color.Black, soft: 10, opacity: 0.4f);
        canvas.Fill(pedestal, (x, y) =>
        {
            var t = (y - (c + 20)) / (s - 14 - (c + 20));
            var side = MathF.Abs(x - c) / 78f;
            return ArtColor.Lerp(ArtColor.Lerp(ArtColor.Hex("5A4AA8"), SteelDark, t), ArtColor.Hex("241A52"), side * 0.7f);
        });
        canvas.Fill(Outline(pedestal, 1.2f), ArtColor.Hex("8E80E0"), opacity: 0.6f);
        // A gold band across the pedestal.
        var band = Intersect(pedestal, RoundBox(c, s - 42, 100, 7, 3));
        canvas.Fill(band, (x, y) => ArtColor.Lerp(ArtColor.Lighten(Accent, 0.4f), ArtColor.Shade(Accent, 0.3f), (y - (s - 49)) / 14f));

        // Side fins.
        foreach (var side in new[] { -1f, 1f })
        {
            var fin = Grow(Polygon(new Vector2(c + side * (seat + 6), c - 26), new Vector2(c + side * (seat + 36), c + 8), new Vector2(c + side * (seat + 30), c + 34), new Vector2(c + side * (seat + 6), c + 26)), 5);
            canvas.Fill(fin, (x, y) => ArtColor.Lerp(ArtColor.Hex("7B6BD6"), SteelDark, (y - (c - 30)) / 70f));
            canvas.Fill(Outline(fin, 1.2f), ArtColor.Hex("A89CF0"), opacity: 0.7f);
        }

        // The seat ring: a metal torus lit from above, with a dark socket inside.
        var ringR = seat + 10;
        canvas.Fill(Circle(c, c + 4, ringR + 10), Color.Black, soft: 12, opacity: 0.45f);
        canvas.Fill(Circle(c, c, ringR + 9), (x, y) =>
        {
            float u = (x - c) / (ringR + 9), v = (y - c) / (ringR + 9);
            var lit = Math.Clamp(0.5f - 0.6f * v - 0.2f * u, 0f, 1f);
            return ArtColor.Lerp(SteelDark, Steel, lit);
        });
        canvas.Fill(Ring(c, c, ringR + 8, 1.2f), ArtColor.Hex("E6E1FF"), opacity: 0.7f);
        canvas.Fill(Circle(c, c, seat + 1), (x, y) =>
        {
            var d = Len(x - c, y - c) / seat;
            return ArtColor.Lerp(ArtColor.Hex("2A1D5E"), Socket, Smooth(0.2f, 1f, d) * 0.6f + 0.4f * Smooth(-1f, 1f, (c - y) / seat));
        });
        canvas.Fill(Ring(c, c, seat + 1, 2f), Color.Black, soft: 3, opacity: 0.6f);
        // Rivets around the ring and a gold sight at the top.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4 + MathF.PI / 8;
            float rx = c + (ringR + 1) * MathF.Cos(a), ry = c + (ringR + 1) * MathF.Sin(a);
            canvas.Fill(Circle(rx, ry, 3.2f), ArtColor.Hex("2A1F5C"), opacity: 0.8f);
            canvas.Fill(Circle(rx - 0.8f, ry - 0.8f, 1.6f), ArtColor.Hex("EDE9FF"), opacity: 0.8f);
        }
        var sight = Grow(Polygon(new Vector2(c - 9, c - ringR - 6), new Vector2(c + 9, c - ringR - 6), new Vector2(c, c - ringR - 20)), 2.5f);
        canvas.Fill(sight, (x, y) => ArtColor.Lerp(ArtColor.Lighten(Accent, 0.5f), Accent, (c - ringR - 6 - y) / -14f));
        canvas.Fill(Outline(sight, 1f), ArtColor.Shade(Accent, 0.6f), opacity: 0.8f);
        // Sheen along the upper left of the ring.
        canvas.Fill(Arc(c, c, ringR + 1, 3.5f, MathF.PI * 1.08f, MathF.PI * 0.42f), Color.White, soft: 5, opacity: 0.55f);
        return canvas;
    }

    static ArtCanvas DrawNextHolder()
    {
        var s = NextHolderSize;
        var canvas = new ArtCanvas(s, s);
        float c = s / 2f, seat = NextHolderSeat / 2f;
        canvas.Fill(Circle(c, c + 3, seat + 12), Color.Black, soft: 10, opacity: 0.4f);
        canvas.Fill(Circle(c, c, seat + 1), ArtColor.Hex("160D38"), opacity: 0.7f);
        canvas.Fill(Ring(c, c, seat + 5, 5), (x, y) => ArtColor.Lerp(Steel, SteelDark, Math.Clamp((y - c + seat) / (2 * seat + 10), 0f, 1f)));
        canvas.Fill(Ring(c, c, seat + 10, 0.9f), ArtColor.Hex("E6E1FF"), opacity: 0.6f);
        canvas.Fill(Ring(c, c, seat, 0.9f), Color.Black, opacity: 0.5f);
        // Two small gold claws holding the bubble.
        foreach (var a in new[] { MathF.PI * 0.75f, MathF.PI * 0.25f })
        {
            float x = c + (seat + 5) * MathF.Cos(a), y = c + (seat + 5) * MathF.Sin(a);
            canvas.Fill(Circle(x, y, 6), Accent);
            canvas.Fill(Circle(x - 1.5f, y - 1.5f, 2.5f), ArtColor.Lighten(Accent, 0.7f), opacity: 0.9f);
        }
        canvas.Fill(Arc(c, c, seat + 5, 2.2f, MathF.PI * 1.1f, MathF.PI * 0.4f), Color.White, soft: 3, opacity: 0.5f);
        return canvas;
    }

    /// <summary>A backdrop in a world's palette: its gradient from the top of the picture down, its three glows, then the same honeycomb, bokeh, sparkles and vignette.</summary>
    static ArtCanvas DrawBackground(Worlds.World world)
    {
        int w = ReferenceWidth, h = ReferenceHeight;
        var canvas = new ArtCanvas(w, h);
        var g = world.gradient;
        var stops = new[]
        {
            (0f, ArtColor.Hex(g[0])), (0.35f, ArtColor.Hex(g[1])), (0.68f, ArtColor.Hex(g[2])),
            (0.88f, ArtColor.Hex(g[3])), (1f, ArtColor.Hex(g[4])),
        };
        canvas.FillAll((x, y) => Gradient(stops, y / h));

        // Wide glows that lift the middle and the corners.
        canvas.Fill(Circle(w * 0.85f, h * 0.22f, 10), ArtColor.Hex(world.glows[0]), soft: 520, opacity: 0.28f);
        canvas.Fill(Circle(w * 0.1f, h * 0.72f, 10), ArtColor.Hex(world.glows[1]), soft: 560, opacity: 0.22f);
        canvas.Fill(Circle(w * 0.6f, h * 0.98f, 10), ArtColor.Hex(world.glows[2]), soft: 420, opacity: 0.18f);

        // A faint honeycomb of rings, the board's own packing.
        const float cell = 34;
        var rowH = cell * 0.866f;
        for (var row = 0; row * rowH < h + cell; row++)
        for (var col = -1; col * cell < w + cell; col++)
        {
            float cx = col * cell + (row % 2) * cell / 2, cy = row * rowH;
            var fade = 0.02f + 0.05f * (cy / h);
            canvas.Fill(Ring(cx, cy, cell * 0.42f, 0.7f), Color.White, opacity: fade, x0: cx - cell, y0: cy - cell, x1: cx + cell, y1: cy + cell);
        }

        // Bokeh: soft discs in the bubble colours, brighter rims, a few large and many small.
        var random = new ArtRandom(7);
        for (var i = 0; i < 46; i++)
        {
            float r = i < 8 ? random.Range(34, 58) : random.Range(5, 26);
            float x = random.Range(-20, w + 20), y = random.Range(-20, h + 20);
            var color = ArtColor.Lighten(BubbleColors[random.Next(BubbleColors.Length)], 0.3f);
            var alpha = random.Range(0.05f, 0.14f) * (0.6f + 0.6f * y / h);
            var soft = r * random.Range(0.15f, 0.5f);
            canvas.Fill(Circle(x, y, r), color, soft: soft, opacity: alpha, x0: x - r, y0: y - r, x1: x + r, y1: y + r);
            canvas.Fill(Ring(x, y, r - 1, 1.2f), color, soft: 2.5f, opacity: alpha * 0.8f, x0: x - r, y0: y - r, x1: x + r, y1: y + r);
        }
        // Sparkles, thicker near the top where the sky is darkest.
        for (var i = 0; i < 90; i++)
        {
            float x = random.Range(0, w), y = h * MathF.Pow(random.Range(0, 1), 1.6f);
            var r = random.Range(0.6f, 1.7f);
            canvas.Fill(Circle(x, y, r), Color.White, soft: 1.5f, opacity: random.Range(0.25f, 0.8f) * (1 - 0.7f * y / h), x0: x - 3, y0: y - 3, x1: x + 3, y1: y + 3);
        }
        foreach (var (sx, sy, sr) in new[] { (70f, 120f, 9f), (410f, 300f, 7f), (300f, 60f, 6f) })
        {
            canvas.Fill(Union(RoundBox(sx, sy, sr, 0.8f, 0.8f), RoundBox(sx, sy, 0.8f, sr, 0.8f)), Color.White, soft: 1.5f, opacity: 0.55f, x0: sx - sr, y0: sy - sr, x1: sx + sr, y1: sy + sr);
            canvas.Fill(Circle(sx, sy, 2), Color.White, soft: 3, opacity: 0.8f, x0: sx - 4, y0: sy - 4, x1: sx + 4, y1: sy + 4);
        }

        // Vignette at the sides and the top.
        canvas.FillAll((x, y) =>
        {
            var side = MathF.Abs(x / w - 0.5f) * 2;
            var v = 0.45f * Smooth(0.55f, 1.05f, side) + 0.35f * (1 - Smooth(0f, 0.25f, y / h));
            return Color.Black.WithAlpha(v);
        });
        return canvas;
    }

    static Color Gradient((float at, Color color)[] stops, float t)
    {
        if (t <= stops[0].at) return stops[0].color;
        for (var i = 1; i < stops.Length; i++)
            if (t <= stops[i].at)
                return ArtColor.Lerp(stops[i - 1].color, stops[i].color, Smooth(0, 1, (t - stops[i - 1].at) / (stops[i].at - stops[i - 1].at)));
        return stops[^1].color;
    }

    static ArtCanvas DrawLine()
    {
        const int w = 64, h = 16;
        var canvas = new ArtCanvas(w, h);
        canvas.FillAll((x, y) =>
        {
            var d = MathF.Abs(y - h / 2f) / (h / 2f);
            var core = 1 - Smooth(0.12f, 0.32f, d);
            var glow = 0.45f * (1 - Smooth(0.1f, 1f, d));
            var a = MathF.Max(core, glow);
            var grey = 0.8f + 0.2f * core;
            return new Color(grey, grey, grey, a);
        });
        return canvas;
    }

    static ArtCanvas DrawPlayAreaFrame()
    {
        const int s = 128;
        var canvas = new ArtCanvas(s, s);
        var box = RoundBox(s / 2f, s / 2f, s / 2f - 10, s / 2f - 10, 24);
        canvas.Fill(Outline(box, 3), Color.White, soft: 14, opacity: 0.35f);
        canvas.Fill(Outline(box, 2), Color.White, opacity: 0.9f);
        return canvas;
    }
}
