namespace Velmora.Art;

/// <summary>
/// Signed distance shapes for the game's pictures. Every shape works in whatever units its
/// arguments use (pixels when drawn straight, or a unit box when placed with <see cref="Place"/>).
/// </summary>
static class ArtShapes
{
    public static ArtShape Circle(float cx, float cy, float r) => (x, y) => Len(x - cx, y - cy) - r;

    public static ArtShape Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // Distance of the scaled circle, brought back to roughly true units.
        float u = (x - cx) / rx, v = (y - cy) / ry;
        return (Len(u, v) - 1) * MathF.Min(rx, ry);
    };

    /// <summary>A box of half sizes (hw, hh) with corner radius r.</summary>
    public static ArtShape RoundBox(float cx, float cy, float hw, float hh, float r) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    /// <summary>A stroke from a to b with round ends, half thickness t.</summary>
    public static ArtShape Segment(float ax, float ay, float bx, float by, float t) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        var h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Len(px - dx * h, py - dy * h) - t;
    };

    /// <summary>A ring of radius r and half thickness t.</summary>
    public static ArtShape Ring(float cx, float cy, float r, float t) => (x, y) => MathF.Abs(Len(x - cx, y - cy) - r) - t;

    /// <summary>
    /// A stroked arc with round caps: radius r, half thickness t, from angle a0 sweeping by sweep
    /// (radians, screen angles: 0 points right, positive turns clockwise on a picture whose y grows down).
    /// </summary>
    public static ArtShape Arc(float cx, float cy, float r, float t, float a0, float sweep)
    {
        if (sweep < 0) { a0 += sweep; sweep = -sweep; }
        float ex0 = cx + r * MathF.Cos(a0), ey0 = cy + r * MathF.Sin(a0);
        float ex1 = cx + r * MathF.Cos(a0 + sweep), ey1 = cy + r * MathF.Sin(a0 + sweep);
        return (x, y) =>
        {
            var a = MathF.Atan2(y - cy, x - cx) - a0;
            a = ((a % (2 * MathF.PI)) + 2 * MathF.PI) % (2 * MathF.PI);
            if (a <= sweep) return MathF.Abs(Len(x - cx, y - cy) - r) - t;
            return MathF.Min(Len(x - ex0, y - ey0), Len(x - ex1, y - ey1)) - t;
        };
    }

    /// <summary>A closed polygon (exact distance).</summary>
    public static ArtShape Polygon(params Vector2[] v) => (x, y) =>
    {
        var p = new Vector2(x, y);
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A star of n points, outer radius r1, inner radius r2, first point straight up.</summary>
    public static ArtShape Star(float cx, float cy, float r1, float r2, int n = 5)
    {
        var pts = new Vector2[n * 2];
        for (var i = 0; i < n * 2; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / n;
            var r = i % 2 == 0 ? r1 : r2;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A regular polygon of n corners, circumradius r, turned by angle a.</summary>
    public static ArtShape Regular(float cx, float cy, float r, int n, float a = -MathF.PI / 2)
    {
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++) pts[i] = new Vector2(cx + r * MathF.Cos(a + i * 2 * MathF.PI / n), cy + r * MathF.Sin(a + i * 2 * MathF.PI / n));
        return Polygon(pts);
    }

    /// <summary>A heart whose bounding box is roughly centred on (cx, cy) with half size s.</summary>
    public static ArtShape Heart(float cx, float cy, float s) => (x, y) =>
    {
        // The classic two-part heart distance, drawn point down.
        float px = MathF.Abs(x - cx) / (s * 1.05f), py = (cy - y) / (s * 1.05f) + 0.58f;
        float d;
        if (px + py > 1)
            d = Len(px - 0.25f, py - 0.75f) - MathF.Sqrt(2) / 4;
        else
        {
            var a = Len(px, py - 1);
            var k = MathF.Max(px + py, 0) * 0.5f;
            var b = Len(px - k, py - k);
            d = MathF.Min(a, b) * MathF.Sign(px - py);
        }
        return d * s * 1.05f;
    };

    public static ArtShape Union(params ArtShape[] s) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(x, y));
        return d;
    };

    public static ArtShape Intersect(ArtShape a, ArtShape b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    public static ArtShape Subtract(ArtShape a, ArtShape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>Grows (positive) or shrinks (negative) a shape, which also rounds its corners.</summary>
    public static ArtShape Grow(ArtShape a, float by) => (x, y) => a(x, y) - by;

    /// <summary>The outline of a shape, half thickness t.</summary>
    public static ArtShape Outline(ArtShape a, float t) => (x, y) => MathF.Abs(a(x, y)) - t;

    public static ArtShape Move(ArtShape a, float dx, float dy) => (x, y) => a(x - dx, y - dy);

    /// <summary>Turns a shape about (cx, cy) by angle radians.</summary>
    public static ArtShape Rotate(ArtShape a, float cx, float cy, float angle)
    {
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return a(cx + dx * c - dy * s, cy + dx * s + dy * c);
        };
    }

    /// <summary>
    /// Places a shape drawn in a unit box (-1..1 on both axes, y down) at centre (cx, cy) with half size s in pixels.
    /// </summary>
    public static ArtShape Place(ArtShape unit, float cx, float cy, float s) => (x, y) => unit((x - cx) / s, (y - cy) / s) * s;

    public static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
