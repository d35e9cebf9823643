using Velmora.Shot;

/// <summary>
/// The launcher's arrow points where the shot goes: read from the frame the game draws (the arrow picture's
/// tip as the picture is placed, turned and flipped on screen) and compared with the guide's first dots and
/// the shot's first frames of flight, for touch aims and key aims alike.
/// </summary>
public class AimArrowTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>Degrees of on-screen direction that still count as the same way.</summary>
    const float Tolerance = 1f;

    public static TheoryData<string, float> Aims => new()
    {
        // case, the aim it gives in degrees from the right
        { "touch up and to the left", 135 },
        { "touch up and to the right", 45 },
        { "touch straight up", 90 },
        { "touch past the left limit", 170 },
        { "touch just inside the right limit", 11.31f },
        { "Left tapped", 91 },
        { "Shift and Left tapped", 90.2f },
        { "Left held to the limit", 170 },
        { "Right held to the limit", 10 },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void TheArrowPointsAlongTheGuideAndTheShot(string aim, float expected)
    {
        using var play = new PlayBoard(10, "1,2,1,2,1,2,1,2", Empty, Empty, Empty);
        var game = play.Game;
        var fire = Aim(play, aim);
        Assert.True(game.IsAiming, aim);
        Assert.True(game.aimArrow.ActiveInHierarchy, aim);

        var launcher = LauncherOnScreen(play);
        var arrow = Command(play, game.aimArrow.GetComponentInChildren<SpriteRenderer>());
        var tip = OnScreen(arrow, PictureTip(arrow.Texture));
        var dots = World.FindComponent<AimGuide>().SceneObject.Find("Path").Children.Where(d => d.Name == "Dot").Take(3)
            .Select(d => Centre(Command(play, d.GetComponent<SpriteRenderer>()))).ToArray();
        Assert.Equal(3, dots.Length);

        fire();
        Assert.True(game.fired, aim);
        play.Host.Step(2);
        var flown = LauncherOnScreen(play);
        Assert.True(Vector2.Distance(flown, launcher) > 1, $"{aim}: the shot has not moved");
        Assert.Equal(expected, game.shooterAngle, 0.02f);

        var shot = Degrees(flown - launcher);
        Assert.Equal(shot, Degrees(dots[0] - launcher), Tolerance);
        Assert.Equal(shot, Degrees(dots[2] - dots[0]), Tolerance);
        // The arrow stands out from the launcher along the shot, and its tip leads.
        Assert.Equal(shot, Degrees(tip - launcher), Tolerance);
        Assert.Equal(shot, Degrees(tip - Centre(arrow)), Tolerance);
    }

    /// <summary>Aims as the case says, and gives back what fires along that aim.</summary>
    static Action Aim(PlayBoard play, string aim)
    {
        var host = play.Host;
        switch (aim)
        {
            case "Left tapped": host.PressKey(Key.Left); host.Step(); break;
            case "Shift and Left tapped": host.HoldKey(Key.Shift); host.PressKey(Key.Left); host.Step(); host.ReleaseKey(Key.Shift); break;
            case "Left held to the limit": host.HoldKey(Key.Left); host.StepSeconds(3); host.ReleaseKey(Key.Left); host.Step(); break;
            case "Right held to the limit": host.HoldKey(Key.Right); host.StepSeconds(3); host.ReleaseKey(Key.Right); host.Step(); break;
            default:
                var offset = aim switch
                {
                    "touch up and to the left" => new Vector3(-2, 2, 0),
                    "touch up and to the right" => new Vector3(2, 2, 0),
                    "touch straight up" => new Vector3(0, 3, 0),
                    "touch past the left limit" => new Vector3(-2.6f, 0.1f, 0),
                    "touch just inside the right limit" => new Vector3(3, 0.6f, 0),
                    _ => throw new ArgumentException(aim),
                };
                var screen = Camera.Main.WorldToScreen(play.LauncherPosition + offset);
                var at = new Vector2(screen.X, screen.Y);
                host.BeginTouch(at);
                host.Step();
                return () => { host.EndTouch(at); host.Step(); };
        }
        return () => { host.PressKey(Key.Space); host.Step(); };
    }

    /// <summary>The centre of the launcher bubble's colour picture in the last frame, also while it flies.</summary>
    static Vector2 LauncherOnScreen(PlayBoard play) =>
        Centre(Command(play, play.Launcher.SceneObject.Find("Content").GetComponent<SpriteRenderer>()));

    /// <summary>What the last frame drew for this renderer.</summary>
    static DrawCommand Command(PlayBoard play, SpriteRenderer renderer)
    {
        foreach (var c in play.Host.Drawn.Commands)
            if (c.Owner == renderer) return c;
        throw new Xunit.Sdk.XunitException($"{renderer.SceneObject.Name} was not drawn");
    }

    /// <summary>The tip of a picture, in its pixels: the middle of its opaque light pixels farthest from its centre.</summary>
    static Vector2 PictureTip(Texture picture)
    {
        var centre = new Vector2(picture.Width, picture.Height) / 2;
        var lit = new List<Vector2>();
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.A > 0.5f && c.R > 0.5f) lit.Add(new Vector2(x + 0.5f, y + 0.5f));
            }
        var farthest = lit.Max(p => Vector2.Distance(p, centre));
        var tip = lit.Where(p => Vector2.Distance(p, centre) > farthest - 0.5f).ToArray();
        return tip.Aggregate(Vector2.Zero, (sum, p) => sum + p) / tip.Length;
    }

    static Vector2 Centre(DrawCommand c) =>
        OnScreen(c, new Vector2(c.Source.X + MathF.Abs(c.Source.Width) / 2, c.Source.Y + MathF.Abs(c.Source.Height) / 2));

    /// <summary>
    /// Where a point of a drawn picture lands in the window, as a 2-D graphics library draws the command:
    /// the source stretched over the destination (mirrored where its size is negative), turned clockwise
    /// about the origin, which sits at the destination's corner.
    /// </summary>
    static Vector2 OnScreen(DrawCommand c, Vector2 texel)
    {
        var u = (texel.X - c.Source.X) / MathF.Abs(c.Source.Width);
        var v = (texel.Y - c.Source.Y) / MathF.Abs(c.Source.Height);
        if (c.Source.Width < 0) u = 1 - u;
        if (c.Source.Height < 0) v = 1 - v;
        var p = new Vector2(u * c.Dest.Width, v * c.Dest.Height) - c.Origin;
        var (s, cos) = MathF.SinCos(c.Rotation * (MathF.PI / 180));
        return new Vector2(c.Dest.X + p.X * cos - p.Y * s, c.Dest.Y + p.X * s + p.Y * cos);
    }

    /// <summary>A direction in the window (y down) in degrees from the right, counter-clockwise as seen.</summary>
    static float Degrees(Vector2 d) => MathF.Atan2(-d.Y, d.X) * (180 / MathF.PI);
}
