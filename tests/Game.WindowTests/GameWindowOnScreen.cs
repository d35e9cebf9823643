using System.Diagnostics;
using Velmora.Art;

/// <summary>
/// The game's window on a virtual screen, seen from outside the game process (a packaged build the test
/// started): where it is, what it shows, and a wait for either.
/// </summary>
static class GameWindowOnScreen
{
    public const string Title = "Velmora Bubbles";

    /// <summary>Runs xdotool on <paramref name="display"/>: what it printed, or null when it failed (no such window).</summary>
    public static string XDoTool(string display, params string[] arguments)
    {
        var start = new ProcessStartInfo(Tools.Find("xdotool") ?? throw new InvalidOperationException("xdotool is missing: apt-get install xdotool (./test.sh installs it)"))
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : null;
    }

    /// <summary>The id of the game's mapped window on <paramref name="display"/>, or null.</summary>
    public static string Id(string display) =>
        XDoTool(display, "search", "--onlyvisible", "--name", "^" + Title + "$")?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();

    /// <summary>The game window's place on the screen once it is mapped, or null.</summary>
    public static (int x, int y, int width, int height)? Find(string display)
    {
        var id = Id(display);
        if (id == null) return null;
        var shell = XDoTool(display, "getwindowgeometry", "--shell", id);
        return shell == null ? null : Geometry(shell);
    }

    /// <summary>A window's place from what <c>xdotool getwindowgeometry --shell</c> printed.</summary>
    public static (int x, int y, int width, int height) Geometry(string shell)
    {
        var values = shell.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>A picture of the game's whole window as it is on the screen now, or null while it has none.</summary>
    public static Texture Picture(string display) => Find(display) is { } w ? ScreenGrab.Take(display, w.x, w.y, w.width, w.height) : null;

    /// <summary>The share of the pixels of the picture's upper half (where the board hangs) close to a bubble colour of the game.</summary>
    public static double BubbleShare(Texture picture)
    {
        var near = 0;
        for (var y = 0; y < picture.Height / 2; y++)
        for (var x = 0; x < picture.Width; x++)
        {
            var c = picture.GetPixel(x, y);
            if (GameArt.BubbleColors.Any(b => MathF.Abs(b.R - c.R) + MathF.Abs(b.G - c.G) + MathF.Abs(b.B - c.B) < 0.2f)) near++;
        }
        return near / (double)(picture.Width * (picture.Height / 2));
    }

    /// <summary>
    /// One colour all over: the black of a window not drawn yet, or the plain background it draws while
    /// the art is made. Neither is a picture of a scene.
    /// </summary>
    public static bool Blank(Texture picture)
    {
        var first = picture.GetPixel(0, 0);
        for (var y = 0; y < picture.Height; y += 4)
        for (var x = 0; x < picture.Width; x += 4)
            if (picture.GetPixel(x, y) != first) return false;
        return true;
    }

    /// <summary>Probes until <paramref name="done"/> holds; fails with "<paramref name="what"/> within N s" past the tests' patience.</summary>
    public static T WaitFor<T>(Func<T> probe, Func<T, bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var value = probe();
            if (done(value)) return value;
            if (clock.Elapsed > Patience.Limit) throw new TimeoutException($"{what} within {Patience.Seconds} s");
            Thread.Sleep(20);
        }
    }
}
