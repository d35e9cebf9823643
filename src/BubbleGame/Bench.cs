using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Desktop;

/// <summary>
/// "bench": the game's speed, measured on the real game (board, screens and services) frame by frame.
/// Without a window it measures the frame loop through the headless host on a shipped 8-column level and
/// on a stress board of 32 columns and 200 rows: frames while the ceiling comes in, while the board breathes,
/// while a bubble flies and while bubbles fall, the bytes allocated in each, building a level and the
/// parking that drops a large unlinked group. With --window it starts the game in a real window as a
/// player does and measures the time from process start to the first drawn frame of play, then the
/// logic and drawing time of frames on both boards.
/// </summary>
public static class Bench
{
    const string Usage = "usage: BubbleGame bench [--frames N] [--window]";
    const int StandardLevel = 5;
    const int StressCols = 32, StressRows = 200, DropRows8 = 12;
    const string StressEntry = "bench/stress", Drop8Entry = "bench/drop8", Drop32Entry = "bench/drop32";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var frames = 600;
        var window = false;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--window") window = true;
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) frames = n;
            else
            {
                error.WriteLine(Usage);
                return 2;
            }
        }
        var data = Path.Combine(Path.GetTempPath(), "bubble-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return window ? RunWindow(frames, data, output, error) : RunHeadless(frames, data, output);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---- boards ----

    /// <summary>Adds the bench's boards to the shipped catalogue; returns the catalogue index of each.</summary>
    static (int stress, int drop8, int drop32) AddBoards()
    {
        var shipped = (Resources.LoadText("Levels/Files") ?? "").TrimEnd('\n', '\r');
        var entries = shipped.Split('\n').Length;
        Resources.Register("Levels/Files", shipped + "\n" + StressEntry + "\n" + Drop8Entry + "\n" + Drop32Entry);
        var random = new Random(7);
        Resources.Register(LevelFile.Folder + StressEntry, Level(StressCols, StressRows, (r, c) => random.Next(1, 9)));
        Resources.Register(LevelFile.Folder + Drop8Entry, Level(8, DropRows8, Spine(random)));
        Resources.Register(LevelFile.Folder + Drop32Entry, Level(StressCols, StressRows, Spine(random)));
        return (entries, entries + 1, entries + 2);
    }

    /// <summary>
    /// The whole board hangs from one colour-1 bubble in the top row, through a colour-1 spine down its
    /// left edge: parking a colour-1 bubble under the spine bursts it and drops everything else.
    /// </summary>
    static Func<int, int, int> Spine(Random random) =>
        (r, c) => c == 0 ? 1 : r == 0 ? 0 : random.Next(2, 9);

    static string Level(int cols, int rows, Func<int, int, int> cell)
    {
        var text = new StringBuilder();
        text.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n")
            .Append($"<map orientation=\"hexagonal\" width=\"{cols}\" height=\"{rows}\">\n")
            .Append(" <properties>\n  <property name=\"moves\" type=\"int\" value=\"1000\"/>\n </properties>\n")
            .Append($" <layer name=\"Bubbles\" width=\"{cols}\" height=\"{rows}\">\n  <data encoding=\"csv\">\n");
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                // An odd row's last cell is the empty one of the hexagonal packing.
                text.Append(r % 2 == 1 && c == cols - 1 ? 0 : cell(r, c));
                if (c < cols - 1 || r < rows - 1) text.Append(',');
            }
            text.Append('\n');
        }
        return text.Append("</data>\n </layer>\n</map>\n").ToString();
    }

    // ---- measuring ----

    /// <summary>Per-frame times and allocations of one kind of frame.</summary>
    sealed class Series(string name, int capacity)
    {
        public readonly string Name = name;
        readonly List<double> ms = new(capacity);
        readonly List<long> bytes = new(capacity);

        public int Count => ms.Count;
        public double LastMs => ms[^1];
        public void Add(double milliseconds, long allocated) { ms.Add(milliseconds); bytes.Add(allocated); }
        public void RemoveLast() { ms.RemoveAt(ms.Count - 1); bytes.RemoveAt(bytes.Count - 1); }

        public string Row()
        {
            if (ms.Count == 0) return $"| {Name} | 0 | - | - | - | - |";
            var sorted = ms.OrderBy(v => v).ToArray();
            var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            // Allocation in steady state: the frames that allocate nothing, and the average over all.
            var quiet = bytes.Count(b => b == 0);
            return string.Create(CultureInfo.InvariantCulture,
                $"| {Name} | {ms.Count} | {ms.Average():0.000} | {p99:0.000} | {bytes.Average():0} | {100.0 * quiet / bytes.Count:0}% |");
        }
    }

    static readonly Stopwatch clock = new();

    /// <summary>One frame through the host, timed, with the bytes this thread allocated during it.</summary>
    static void Frame(HeadlessHost host, Series series)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        host.Step();
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        series?.Add(clock.Elapsed.TotalMilliseconds, allocated);
    }

    static double Time(Action action)
    {
        clock.Restart();
        action();
        clock.Stop();
        return clock.Elapsed.TotalMilliseconds;
    }

    static void Store(int level)
    {
        Settings.SetInt(GameManager.LevelKey, level);
        Settings.SetInt(GameManager.FlipKey, 0);
    }

    // ---- without a window ----

    static int RunHeadless(int frames, string data, TextWriter output)
    {
        using var host = new HeadlessHost(dataFolder: data);
        // Faults are logged and counted, as in the game, rather than ending the measurement.
        host.Loop.RethrowComponentErrors = false;
        var boards = AddBoards();
        Store(StandardLevel);
        // Past the first start: the cross-promotion screen is not part of play.
        Global.newStart = true;
        GameScene.Build();
        InterfaceScene.Build();
        host.Step();
        var game = GameManager.instance;

        output.WriteLine($"bench: {frames} frames per measurement, {Environment.ProcessorCount} cores, {Cpu()}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        var rows = new List<string>();
        var singles = new List<string>();
        foreach (var (label, level, drop) in new[] { ("8 columns", StandardLevel, boards.drop8), ($"{StressCols}×{StressRows}", boards.stress, boards.drop32) })
        {
            // Warm up: the first build and frames compile the code they run.
            Store(level);
            GameState.SetState(GameState.States.Play);
            game.Restart();
            host.StepUntil(() => !game.restart, 5000);

            Store(level);
            var build = Time(game.Restart);
            singles.Add(string.Create(CultureInfo.InvariantCulture, $"| build the level (Restart: LoadNextLevel), {label} | {build:0.00} ms |"));

            var ceiling = new Series($"ceiling introduction, {label}", frames);
            while (game.restart && ceiling.Count < 20000) Frame(host, ceiling);
            var breathing = new Series($"breathing, {label}", frames);
            for (var i = 0; i < frames; i++) Frame(host, breathing);
            var flight = new Series($"flight, {label}", frames);
            Fly(host, game, flight, frames);

            var park = new Series($"parking that drops the board, {label}", 1);
            var falling = new Series($"falling bubbles, {label}", frames);
            var dropped = Drop(host, game, drop, park, falling, frames);
            singles.Add(string.Create(CultureInfo.InvariantCulture, $"| the frame of a parking that drops {dropped} bubbles, {label} | {(park.Count > 0 ? park.LastMs : double.NaN):0.00} ms |"));

            rows.Add(ceiling.Row());
            rows.Add(breathing.Row());
            rows.Add(flight.Row());
            rows.Add(falling.Row());
        }

        output.WriteLine();
        output.WriteLine("| frames | count | mean ms | 99th percentile ms | mean bytes allocated | frames allocating nothing |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (var row in rows) output.WriteLine(row);
        output.WriteLine();
        output.WriteLine("| one-off | time |");
        output.WriteLine("|---|---|");
        foreach (var row in singles) output.WriteLine(row);
        output.WriteLine();
        output.WriteLine($"peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
        var errors = host.Errors.ToArray();
        foreach (var e in errors) output.WriteLine("error in the log: " + e);
        return errors.Length == 0 ? 0 : 1;
    }

    /// <summary>Fires shots along a fan of angles and times the frames in which the bubble flies.</summary>
    static void Fly(HeadlessHost host, GameManager game, Series flight, int frames)
    {
        for (var shot = 0; flight.Count < frames && shot < 200 && GameState.IsState(GameState.States.Play); shot++)
        {
            if (game._bubbleShooter == null || game.moves <= 0) break;
            game.shooterAngle = 30 + (shot * 37) % 120;
            game.Shot();
            if (!game.fired) break;
            // The frame that parks is not a flight frame.
            while (game.fired && flight.Count < frames * 2)
            {
                Frame(host, flight);
                if (!game.fired) flight.RemoveLast();
            }
            host.StepSeconds(1.5f);
        }
    }

    /// <summary>Builds a board hanging from a spine, parks a bubble under it, and times the fall of the rest.</summary>
    static int Drop(HeadlessHost host, GameManager game, int level, Series park, Series falling, int frames)
    {
        Store(level);
        GameState.SetState(GameState.States.Play);
        game.Restart();
        host.StepUntil(() => !game.restart, 5000);
        var spineEnd = new Index(game.rows - 1, 0);
        float? aim = null;
        for (var angle = game.shooterMinAngle + 0.5f; angle < 180 - game.shooterMinAngle && aim == null; angle += 0.5f)
            if (LevelBot.Landing(game, angle) is Index cell && Misc.GetNeighbours(cell).Contains(spineEnd)) aim = angle;
        if (aim == null) return 0;
        var before = game.grid.Count;
        game._bubbleShooter.Id = 1;
        game.shooterAngle = aim.Value;
        game.Shot();
        var flying = new Series("", 100);
        while (game.fired) Frame(host, flying);
        park.Add(flying.LastMs, 0);
        var dropped = before - game.grid.Count;
        for (var i = 0; i < frames && Falling(game); i++) Frame(host, falling);
        return dropped;
    }

    static bool Falling(GameManager game)
    {
        foreach (var child in game.bubbles.Children)
            if (!child.IsDestroyed && child.GetComponent<Fall>() != null) return true;
        return false;
    }

    static string Cpu()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "unknown processor";
    }

    // ---- in a window ----

    static int RunWindow(int frames, string data, TextWriter output, TextWriter error)
    {
        var started = Process.GetCurrentProcess().StartTime;
        DataFolder.Use(data);
        RaylibBackend raylib;
        // As the game itself starts: the pictures and sounds are made while the window opens.
        var art = Task.Run(GameArt.Prepare);
        try { raylib = RaylibBackend.Open(); }
        catch (NoDisplayException e)
        {
            error.WriteLine($"bench --window cannot open its window: {e.Message}.");
            return 1;
        }
        var errors = 0;
        Log.Written += (level, _) => { if (level == Log.Level.Error) errors++; };
        using (raylib)
        {
            var timed = new TimedBackend(raylib);
            var loop = new GameLoop(timed);
            art.Wait();
            var boards = AddBoards();
            Store(StandardLevel);
            GameScenes.Register();
            GameScenes.OpenFirst();

            void WindowFrame()
            {
                try { loop.Frame(raylib.FrameTime); }
                catch (Exception e)
                {
                    Log.Error($"a frame failed: {e}");
                    raylib.EndFailedFrame();
                }
            }

            // The first frame of play is drawn in the frame in which play begins.
            var first = TimeSpan.Zero;
            for (var i = 0; i < 2000 && first == TimeSpan.Zero && !raylib.CloseRequested; i++)
            {
                WindowFrame();
                if (GameManager.instance != null && GameState.IsState(GameState.States.Play)) first = DateTime.Now - started;
            }
            if (first == TimeSpan.Zero)
            {
                error.WriteLine("bench --window: play never began");
                return 1;
            }
            output.WriteLine($"bench --window: {frames} frames per measurement, {Environment.ProcessorCount} cores, {Cpu()}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
            output.WriteLine();
            output.WriteLine($"process start to the first drawn frame of play: {first.TotalMilliseconds:0} ms");
            // Unlimited frames, so that waiting for the next frame is not counted as drawing.
            Screen.TargetFrameRate = 0;
            var game = GameManager.instance;

            output.WriteLine();
            output.WriteLine("| frames in the window | count | logic mean ms | drawing mean ms | drawing 99th percentile ms | of which presenting mean ms | whole frame mean ms |");
            output.WriteLine("|---|---|---|---|---|---|---|");
            foreach (var (label, level) in new[] { ("8 columns", StandardLevel), ($"{StressCols}×{StressRows}", boards.stress) })
            {
                Store(level);
                GameState.SetState(GameState.States.Play);
                game.Restart();
                var logic = new List<double>(frames);
                var drawing = new List<double>(frames);
                var presenting = new List<double>(frames);
                for (var i = 0; i < frames; i++)
                {
                    timed.Reset();
                    clock.Restart();
                    WindowFrame();
                    clock.Stop();
                    drawing.Add(timed.DrawMs);
                    presenting.Add(timed.PresentMs);
                    logic.Add(clock.Elapsed.TotalMilliseconds - timed.DrawMs);
                }
                var sorted = drawing.OrderBy(v => v).ToArray();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {label}, ceiling introduction then breathing | {frames} | {logic.Average():0.000} | {drawing.Average():0.000} | {sorted[(int)(sorted.Length * 0.99)]:0.000} | {presenting.Average():0.000} | {logic.Average() + drawing.Average():0.000} |"));
            }
            output.WriteLine();
            output.WriteLine($"peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
            output.WriteLine($"errors in the log: {errors}");
        }
        return errors == 0 ? 0 : 1;
    }

    /// <summary>The window's backend, with the time spent drawing and presenting each frame.</summary>
    sealed class TimedBackend(RaylibBackend inner) : IBackend
    {
        readonly Stopwatch watch = new(), presenting = new();
        /// <summary>Drawing and presenting: the draw calls, then the flush to the screen.</summary>
        public double DrawMs => watch.Elapsed.TotalMilliseconds + presenting.Elapsed.TotalMilliseconds;
        public double PresentMs => presenting.Elapsed.TotalMilliseconds;
        public void Reset() { watch.Reset(); presenting.Reset(); }

        public void Poll(Input.State input, out bool focused, out int width, out int height) => inner.Poll(input, out focused, out width, out height);
        public void Draw(DrawList frame) { watch.Start(); inner.Draw(frame); watch.Stop(); }
        public void Present() { presenting.Start(); inner.Present(); presenting.Stop(); }
        public bool CloseRequested => inner.CloseRequested;
        public IAudioDevice Audio => inner.Audio;
        public ISystemServices System => inner.System;
        public Texture Capture(int x, int y, int width, int height) => inner.Capture(x, y, width, height);
        public void Screenshot(string path) => inner.Screenshot(path);
    }
}
