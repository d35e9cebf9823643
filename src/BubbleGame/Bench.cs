using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Desktop;
using Velmora.Art;
using Velmora.Board;
using Velmora.Clearing;
using Velmora.Levels;
using Velmora.Levels.Authoring;
using Velmora.Persistence;
using Velmora.Rules;
using Velmora.Scenes;
using Velmora.Screens;
using Index = Velmora.Rules.Index;

/// <summary>
/// "bench": the game's speed, measured on the real game (board, screens and services) frame by frame.
/// Without a window it measures the frame loop through the headless host on a shipped 8-column level and
/// on a stress board of 32 columns and 200 rows: frames while the ceiling comes in, while the board breathes,
/// while a bubble flies and while bubbles fall, the bytes allocated in each, building a level and the
/// parking that drops a large unlinked group; these are the logic only, as nothing is drawn. With --window it
/// starts the game in a real window as a player does, measures the time from process start to the first
/// drawn frame of play, then the same kinds of frame on both boards, paced at 60 Hz after a warm-up: the
/// game's own work apart from presenting, late frames, the bytes allocated on the frame thread and the
/// process's processor time, and Mesa's fragments and primitives per frame (<see cref="BenchCounters"/>);
/// then it runs a bare raylib loop of the same window in a process of its own (--baseline alone runs only
/// that) and sets the game's processor time, memory and Mesa's counts against it.
/// </summary>
public static class Bench
{
    static string Usage => $"usage: {Program.CommandName} bench [--frames N] [--rows N] [--window [--no-baseline] | --baseline]";
    internal const int StandardLevel = 5;
    const int StressCols = 32, DropRows8 = 12;
    /// <summary>Rows of the stress boards (--rows N): a board of 50 rows against one of 200 shows whether a frame's cost follows the screen.</summary>
    static int StressRows = 200;
    const string StressEntry = "bench/stress", Drop8Entry = "bench/drop8", Drop32Entry = "bench/drop32";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var frames = 600;
        bool window = false, bare = false, baseline = true;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--window") window = true;
            else if (args[i] == "--baseline") bare = true;
            else if (args[i] == "--no-baseline") baseline = false;
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) frames = n;
            else if (args[i] == "--rows" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r >= 20 && r <= 1000) StressRows = r;
            else return Fail(error);
        }
        if (bare) return window ? Fail(error) : RunBareLoop(frames, output, error);
        var data = Path.Combine(Path.GetTempPath(), "bubble-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return window ? RunWindow(frames, baseline, data, output, error) : RunHeadless(frames, data, output);
        }
        finally
        {
            // A settings write still on its way lands before the folder goes.
            Settings.WaitUntilWritten();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Fail(TextWriter error)
    {
        error.WriteLine(Usage);
        return 2;
    }

    // ---- boards ----

    /// <summary>Adds the bench's boards to the shipped catalogue; returns the catalogue index of each.</summary>
    internal static (int stress, int drop8, int drop32) AddBoards()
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

    internal static string Level(int cols, int rows, Func<int, int, int> cell, int moves = 1000)
    {
        var text = new StringBuilder();
        text.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n")
            .Append($"<map orientation=\"hexagonal\" width=\"{cols}\" height=\"{rows}\">\n")
            .Append($" <properties>\n  <property name=\"moves\" type=\"int\" value=\"{moves}\"/>\n </properties>\n")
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

    internal static void Store(int level)
    {
        Settings.SetInt(GameManager.LevelKey, level);
        Settings.SetInt(GameManager.FlipKey, 0);
    }

    // ---- without a window ----

    static int RunHeadless(int frames, string data, TextWriter output)
    {
        // The music as a program start makes it on the thread pool, timed on its own before play begins.
        var music = Time(() => _ = GameMusic.Pieces);
        var musicSeconds = GameMusic.Pieces.Sum(piece => piece.Length);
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

        output.WriteLine($"bench: {frames} frames per measurement, {Environment.ProcessorCount} cores, {Cpu()}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, load average {LoadAverage()}");
        output.WriteLine("headless: logic only (each frame builds its draw list; nothing is drawn or presented)");
        var resident8 = 0.0;
        var heap8 = "";
        var rows = new List<string>();
        var singles = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"| prepare the music (both pieces, side by side, {musicSeconds:0} s; mixed as it plays, no samples held) | {music:0} ms |"),
        };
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
            var aiming = new Series($"aiming (the guide follows a moving finger), {label}", frames);
            Aim(host, game, aiming, frames);
            var flight = new Series($"flight, {label}", frames);
            Fly(host, game, flight, frames);

            var park = new Series($"parking that drops the board, {label}", 1);
            var falling = new Series($"falling bubbles, {label}", frames);
            var dropped = Drop(host, game, drop, park, falling, frames);
            singles.Add(string.Create(CultureInfo.InvariantCulture, $"| the frame of a parking that drops {dropped} bubbles, {label} | {(park.Count > 0 ? park.LastMs : double.NaN):0.00} ms |"));

            rows.Add(ceiling.Row());
            rows.Add(breathing.Row());
            rows.Add(aiming.Row());
            rows.Add(flight.Row());
            rows.Add(falling.Row());
            if (level == StandardLevel) (resident8, heap8) = (ResidentMiB(), ManagedHeap());

            // The rules alone, as the level players run them: a round of its own, no scene.
            var entries = Resources.LoadText("Levels/Files").Split('\n');
            var alone = new Series($"flight, the round alone (no scene), {label}", frames);
            RoundFlight(LevelFiles.Load(entries[level], false, out _), alone, frames);
            rows.Add(alone.Row());
            var (parkMs, droppedAlone) = RoundDrop(LevelFiles.Load(entries[drop], false, out _));
            singles.Add(string.Create(CultureInfo.InvariantCulture, $"| the frame of a parking that drops {droppedAlone} bubbles, the round alone (no scene), {label} | {parkMs:0.00} ms |"));
        }

        MeasureMap(host, game, frames, rows, singles);

        output.WriteLine();
        output.WriteLine("| frames | count | mean ms | 99th percentile ms | mean bytes allocated | frames allocating nothing |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (var row in rows) output.WriteLine(row);
        output.WriteLine();
        output.WriteLine("| one-off | time |");
        output.WriteLine("|---|---|");
        foreach (var row in singles) output.WriteLine(row);
        output.WriteLine();
        output.WriteLine(ResidentReport(resident8, heap8));
        output.WriteLine($"peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
        var errors = host.Errors.ToArray();
        foreach (var e in errors) output.WriteLine("error in the log: " + e);
        return errors.Length == 0 ? 0 : 1;
    }

    /// <summary>
    /// The level map with every level of the catalogue reached (the shipped set and the bench's boards): the
    /// frame that opens it, and frames that scroll it with the wheel, up and down its whole length.
    /// </summary>
    static void MeasureMap(HeadlessHost host, GameManager game, int frames, List<string> rows, List<string> singles)
    {
        Store(game.levelsSize - 1);
        GameState.SetState(GameState.States.Home);
        var ui = UIManager.instance;
        var open = Time(ui.ShowMap);
        singles.Add(string.Create(CultureInfo.InvariantCulture, $"| open the level map, {ui.map.Reached} levels reached | {open:0.00} ms |"));
        var scrolling = new Series($"level map scrolled by the wheel, {ui.map.Reached} levels", frames);
        var down = false;
        for (var i = 0; i < frames; i++)
        {
            if (ui.map.Offset <= 0) down = true;
            else if (ui.map.Offset >= ui.map.MaxOffset) down = false;
            host.TurnWheel(down ? -1 : 1);
            Frame(host, scrolling);
        }
        rows.Add(scrolling.Row());
        ui.CloseMap();
    }

    /// <summary>
    /// Holds a finger down and sweeps it to and fro across the board, a little every frame, so that the aiming
    /// guide works out a new path in each timed frame; the finger is then taken away without firing.
    /// </summary>
    static void Aim(HeadlessHost host, GameManager game, Series aiming, int frames)
    {
        Vector2 At(int frame)
        {
            var angle = 20 + Math.Abs(frame % 280 - 140);
            var (dx, dy) = GameManager.AimDirection(angle);
            var point = Camera.Main.WorldToScreen(game.bubbleShooter.Position + new Vector3(dx, dy, 0) * 3);
            return new Vector2(point.X, point.Y);
        }
        host.BeginTouch(At(0));
        host.Step();
        for (var i = 1; i <= frames; i++)
        {
            host.MoveTouch(At(i));
            Frame(host, aiming);
        }
        host.CancelTouch(At(frames));
        host.Step();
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
        game.LoadLauncher(1);
        game.shooterAngle = aim.Value;
        game.Shot();
        var flying = new Series("", 100);
        while (game.fired) Frame(host, flying);
        park.Add(flying.LastMs, 0);
        var dropped = before - game.grid.Count;
        for (var i = 0; i < frames && Falling(game); i++) Frame(host, falling);
        return dropped;
    }

    /// <summary>The same fan of shots as <see cref="Fly"/> on a round of its own: its flight frames, timed.</summary>
    static void RoundFlight(LevelFile file, Series flight, int frames)
    {
        var round = BotRound.Build(file, seed: 0);
        for (var shot = 0; round != null && flight.Count < frames && shot < 200; shot++)
        {
            if (round.LauncherId == 0 || round.Moves <= 0) break;
            round.Fire(30 + (shot * 37) % 120);
            while (round.Flying && flight.Count < frames * 2)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                BotRound.Frame(round);
                clock.Stop();
                flight.Add(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
                // The frame that parks is not a flight frame.
                if (!round.Flying) flight.RemoveLast();
            }
            for (var i = 0; i < 90; i++) BotRound.Frame(round);
        }
    }

    /// <summary>A round of the spine board: the parking under the spine, timed, and how many bubbles it dropped.</summary>
    static (double ms, int dropped) RoundDrop(LevelFile file)
    {
        var round = BotRound.Build(file, seed: 0);
        if (round == null) return (double.NaN, 0);
        var spineEnd = new Index(round.Rows - 1, 0);
        float? aim = null;
        var minAngle = round.settings.shooterMinAngle;
        for (var angle = minAngle + 0.5f; angle < 180 - minAngle && aim == null; angle += 0.5f)
            if (LevelBot.Landing(round, angle) is Index cell && Misc.GetNeighbours(cell).Contains(spineEnd)) aim = angle;
        if (aim == null) return (double.NaN, 0);
        round.LauncherId = 1;
        round.Fire(aim.Value);
        var ms = 0.0;
        Parking parking = null;
        while (round.Flying && parking == null)
        {
            clock.Restart();
            parking = BotRound.Frame(round);
            clock.Stop();
            ms = clock.Elapsed.TotalMilliseconds;
        }
        return (ms, parking?.dropped.Count ?? 0);
    }

    internal static bool Falling(GameManager game)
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

    /// <summary>The window's frame rate: a player's frames, paced as the game paces them.</summary>
    const int WindowRate = 60;
    /// <summary>A frame that comes later than this share of a period after the one before it is late (a refresh missed).</summary>
    const double LateShare = 1.25;

    /// <summary>Per-frame figures of one kind of frame in the window, and the process's processor time over them.</summary>
    sealed class WindowSeries(string name)
    {
        public readonly string Name = name;
        readonly List<double> own = new(), drawing = new(), presenting = new();
        readonly List<long> bytes = new();
        /// <summary>Each measured frame's place in the order of presenting, where Mesa's counts are found.</summary>
        readonly List<int> frames = new();
        int late;
        TimeSpan cpu;
        double wall;

        public int Count => own.Count;
        public double CpuShare => wall > 0 ? cpu.TotalSeconds / wall : 0;
        /// <summary>Processor time per measured frame: unlike the share of a core, not lowered by frames a busy machine made late.</summary>
        public double CpuMsPerFrame => Count > 0 ? cpu.TotalMilliseconds / Count : 0;

        public void Add(in WindowFrameFigures f)
        {
            own.Add(f.OwnMs);
            drawing.Add(f.DrawingMs);
            presenting.Add(f.PresentingMs);
            bytes.Add(f.Allocated);
            frames.Add(f.Frame);
            if (f.IntervalMs > LateShare * 1000.0 / WindowRate) late++;
        }

        public void AddTime(TimeSpan processor, double seconds) { cpu += processor; wall += seconds; }

        static double Quantile(List<double> values, double q)
        {
            var sorted = values.OrderBy(v => v).ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        }

        /// <summary>The median fragments and primitives Mesa counted in this series' frames, once the window is closed.</summary>
        public (double fragments, double primitives)? Counts(BenchCounters counters) => counters.Median(frames);

        public string Row(BenchCounters counters)
        {
            if (Count == 0) return $"| {Name} | 0 | - | - | - | - | - | - | - | - | - | - |";
            var counted = Counts(counters) is var (f, p) ? string.Create(CultureInfo.InvariantCulture, $"{f / 1e6:0.000} M | {p:0}") : "- | -";
            return string.Create(CultureInfo.InvariantCulture,
                $"| {Name} | {Count} | {Quantile(own, 0.5):0.000} | {Quantile(own, 0.99):0.000} | {Quantile(drawing, 0.5):0.000} | {Quantile(presenting, 0.5):0.000} | {late} ({100.0 * late / Count:0.0}%) | {bytes.Average():0} | {100.0 * bytes.Count(b => b == 0) / Count:0}% | {100 * CpuShare:0}% | {counted} |");
        }
    }

    /// <summary>
    /// One window frame: the game's own work (all but presenting and the wait), of which handing the draw
    /// list to raylib, presenting, the time since the frame before, the bytes the frame thread allocated, and
    /// its place in the order of presenting (where its Mesa counts are).
    /// </summary>
    readonly record struct WindowFrameFigures(double OwnMs, double DrawingMs, double PresentingMs, double IntervalMs, long Allocated, int Frame);

    const string WindowTableHeader =
        "| frames in the window, paced at 60 Hz | count | own work median ms | own work 99th percentile ms | of which drawing median ms | presenting median ms | late frames | mean bytes allocated | frames allocating nothing | process CPU | fragments shaded per frame, median (Mesa) | primitives per frame, median (Mesa) |\n" +
        "|---|---|---|---|---|---|---|---|---|---|---|---|";

    static string Environmentals() =>
        $"GALLIUM_NOOP={Environment.GetEnvironmentVariable("GALLIUM_NOOP") ?? "unset"}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}, load average {LoadAverage()}";

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    static double ResidentMiB() => Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024);

    /// <summary>How the bench reports the memory in play; "bench --installed" reads it back (<see cref="ResidentIn"/>).</summary>
    public const string ResidentLabel = "resident memory in play (8 columns, after its frames): ";

    static string ResidentReport(double mib, string heap) =>
        string.Create(CultureInfo.InvariantCulture, $"{ResidentLabel}{mib:0} MiB ({heap})");

    /// <summary>The resident MiB of a line the bench printed with <see cref="ResidentReport"/>; null for any other line.</summary>
    public static double? ResidentIn(string line)
    {
        if (!line.StartsWith(ResidentLabel, StringComparison.Ordinal)) return null;
        var figure = line[ResidentLabel.Length..].Split(' ', 2)[0];
        return double.TryParse(figure, NumberStyles.Float, CultureInfo.InvariantCulture, out var mib) ? mib : null;
    }

    /// <summary>Where the Mesa columns come from, or why they are empty.</summary>
    static string CountsNote(BenchCounters counters) => counters.Available
        ? $"Mesa's counts (GALLIUM_HUD primitives-generated, ps-invocations, a value a frame): {counters.FramesCounted} of {counters.FramesPresented} frames presented"
        : "Mesa's counts: none written (not Mesa's Gallium driver, or not Linux)";

    /// <summary>The bytes the managed heap holds (after a full collection) and has committed.</summary>
    static string ManagedHeap()
    {
        var live = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024);
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024);
        return string.Create(CultureInfo.InvariantCulture, $"managed heap {live:0} MiB live, {committed:0} MiB committed");
    }

    static TimeSpan ProcessorTime() => Process.GetCurrentProcess().TotalProcessorTime;

    static int RunWindow(int frames, bool baseline, string data, TextWriter output, TextWriter error)
    {
        var started = Process.GetCurrentProcess().StartTime;
        // The bare loop runs before the game's window opens as well as after it closes.
        var bareRuns = new List<BareLoopRun>();
        if (baseline && RunBareLoopProcess(frames, error) is { } before)
        {
            bareRuns.Add(before);
            // The game's start is timed from here: the process start was the loop's wait.
            started = DateTime.Now;
        }
        DataFolder.Use(data);
        RaylibBackend raylib;
        // As the game itself starts: the pictures and sounds are made while the window opens.
        var art = Task.Run(GameArt.Prepare);
        using var counters = BenchCounters.BeforeWindowOpens();
        try { raylib = RaylibBackend.Open(); }
        catch (NoDisplayException e)
        {
            error.WriteLine($"bench --window cannot open its window: {e.Message}.");
            return 1;
        }
        var errors = 0;
        Log.Written += (level, _) => { if (level == Log.Level.Error) errors++; };
        var measured = new List<WindowSeries>();
        var notes = new List<string>();
        WindowSeries breathing8 = null, flight8 = null;
        double resident8 = 0;
        var heap8 = "";
        using (raylib)
        {
            var timed = new TimedBackend(raylib, counters);
            var loop = new GameLoop(timed);
            var frameClock = new FrameClock(() => raylib.ClockSeconds);
            art.Wait();
            var boards = AddBoards();
            Store(StandardLevel);
            GameScenes.Register();
            GameScenes.OpenFirst();

            void Step(float dt)
            {
                try { loop.Frame(dt); }
                catch (Exception e)
                {
                    Log.Error($"a frame failed: {e}");
                    raylib.EndFailedFrame();
                    counters.Presented();
                }
            }

            // The first frame of play is drawn in the frame in which play begins.
            var first = TimeSpan.Zero;
            for (var i = 0; i < 2000 && first == TimeSpan.Zero && !raylib.CloseRequested; i++)
            {
                Step(frameClock.Start());
                if (GameManager.instance != null && GameState.IsState(GameState.States.Play)) first = DateTime.Now - started;
            }
            if (first == TimeSpan.Zero)
            {
                error.WriteLine("bench --window: play never began");
                return 1;
            }
            output.WriteLine($"bench --window: {frames} frames per measurement, {Environment.ProcessorCount} cores, {Cpu()}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environmentals()}");
            output.WriteLine();
            output.WriteLine(bareRuns.Count > 0
                ? $"opening the window (after the bare loop's first run) to the first drawn frame of play: {first.TotalMilliseconds:0} ms"
                : $"process start to the first drawn frame of play: {first.TotalMilliseconds:0} ms");
            var game = GameManager.instance;
            var clock = Stopwatch.StartNew();
            var lastStart = 0.0;

            // Getting a board ready is not measured: unpaced frames of a sixtieth of a second of game time.
            void Prepare(int count = 1)
            {
                Screen.TargetFrameRate = 0;
                for (var i = 0; i < count; i++) Step(1f / WindowRate);
            }
            void PrepareUntil(Func<bool> ready, int limit)
            {
                for (var i = 0; i < limit && !ready(); i++) Prepare();
            }
            WindowFrameFigures Measured()
            {
                Screen.TargetFrameRate = WindowRate;
                timed.Reset();
                var start = clock.Elapsed.TotalMilliseconds;
                var before = GC.GetAllocatedBytesForCurrentThread();
                Step(frameClock.Start());
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                var whole = clock.Elapsed.TotalMilliseconds - start;
                var interval = start - lastStart;
                lastStart = start;
                var waited = raylib.LastWaitSeconds * 1000;
                return new WindowFrameFigures(whole - timed.PresentMs, timed.DrawMs, timed.PresentMs - waited, interval, allocated, counters.FramesPresented - 1);
            }
            // Paced frames while the condition holds, their processor time counted for the series.
            void MeasureWhile(WindowSeries series, Func<bool> condition, int limit, bool keepLast = true)
            {
                var cpu = ProcessorTime();
                var wall = clock.Elapsed.TotalSeconds;
                for (var i = 0; i < limit && condition(); i++)
                {
                    var f = Measured();
                    if (keepLast || condition()) series.Add(f);
                }
                series.AddTime(ProcessorTime() - cpu, clock.Elapsed.TotalSeconds - wall);
            }
            void Begin(int level)
            {
                Store(level);
                if (GameState.IsState(GameState.States.Win) || GameState.IsState(GameState.States.Fail))
                {
                    // An ended level's panel comes up and is closed with its veil, so no later frame is drawn under them.
                    var ui = UIManager.instance;
                    PrepareUntil(() => ui.CurrentPanel is { ActiveSelf: true }, 20000);
                    ui.ClosePanel();
                }
                GameState.SetState(GameState.States.Play);
                game.Restart();
            }

            // Warm up: both boards once through, so that the code they run is compiled.
            foreach (var level in new[] { StandardLevel, boards.stress })
            {
                Begin(level);
                PrepareUntil(() => !game.restart, 20000);
                Prepare(120);
            }

            foreach (var (label, level, drop) in new[] { ("8 columns", StandardLevel, boards.drop8), ($"{StressCols}×{StressRows}", boards.stress, boards.drop32) })
            {
                var introduction = new WindowSeries($"ceiling introduction, {label}");
                while (introduction.Count < frames)
                {
                    Begin(level);
                    MeasureWhile(introduction, () => game.restart, 20000);
                }
                var breathing = new WindowSeries($"breathing, {label}");
                MeasureWhile(breathing, () => true, frames);

                var flight = new WindowSeries($"flight, {label}");
                for (var shot = 0; flight.Count < frames && shot < 1000; shot++)
                {
                    if (!GameState.IsState(GameState.States.Play) || game.moves <= 0)
                    {
                        Begin(level);
                        PrepareUntil(() => !game.restart, 20000);
                    }
                    PrepareUntil(() => game.CanFire, 600);
                    if (!game.CanFire) continue;
                    game.shooterAngle = 30 + (shot * 37) % 120;
                    game.Shot();
                    // The frame that parks is not a flight frame.
                    MeasureWhile(flight, () => game.fired, 2000, keepLast: false);
                }

                var falling = new WindowSeries($"bubbles falling, after the fall's first frame, {label}");
                var parking = new WindowSeries($"the frame of a parking that drops the board, {label}");
                for (var tries = 0; falling.Count < frames && tries < 50; tries++)
                {
                    Begin(drop);
                    PrepareUntil(() => !game.restart, 20000);
                    PrepareUntil(() => game.CanFire, 600);
                    if (!AimUnderSpine(game)) break;
                    game.Shot();
                    PrepareUntil(() => !game.fired || FlightEndsNextFrame(game), 2000);
                    MeasureWhile(parking, () => game.fired, 2);
                    MeasureWhile(falling, () => Falling(game) && falling.Count < frames, frames);
                }

                measured.AddRange(new[] { introduction, breathing, flight, falling, parking });
                if (level == StandardLevel)
                {
                    breathing8 = breathing;
                    flight8 = flight;
                    (resident8, heap8) = (ResidentMiB(), ManagedHeap());
                }
            }
            notes.Add($"peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
        }

        // Mesa's counts are whole once the window is closed.
        output.WriteLine();
        output.WriteLine(WindowTableHeader);
        foreach (var series in measured) output.WriteLine(series.Row(counters));
        output.WriteLine();
        output.WriteLine(ResidentReport(resident8, heap8));
        foreach (var note in notes) output.WriteLine(note);
        output.WriteLine(CountsNote(counters));
        if (baseline)
        {
            if (RunBareLoopProcess(frames, error) is { } after) bareRuns.Add(after);
            CompareWithBareLoop(bareRuns, breathing8, flight8, resident8, counters, output);
        }
        output.WriteLine($"errors in the log: {errors}");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>Whether the flying bubble parks in the next frame: its next flight step ends on the board.</summary>
    internal static bool FlightEndsNextFrame(GameManager game)
    {
        var at = game._bubbleShooter.SceneObject.Position;
        return game.FlightFrame(at.X, at.Y, game._dx, game._dy).final;
    }

    /// <summary>Aims the launcher, loaded with the spine's colour, at a cell beside the spine's lowest bubble.</summary>
    internal static bool AimUnderSpine(GameManager game)
    {
        var spineEnd = new Index(game.rows - 1, 0);
        for (var angle = game.shooterMinAngle + 0.5f; angle < 180 - game.shooterMinAngle; angle += 0.5f)
            if (LevelBot.Landing(game, angle) is Index cell && Misc.GetNeighbours(cell).Contains(spineEnd))
            {
                game.LoadLauncher(1);
                game.shooterAngle = angle;
                return true;
            }
        return false;
    }

    // ---- the bare raylib loop ----

    /// <summary>What one run of the bare loop gave: its table row and its figures.</summary>
    sealed record BareLoopRun(string Row, double Cpu, double Resident, double Fragments, double Primitives, double MsPerFrame);

    /// <summary>Runs the bare loop in a process of its own (this program with "bench --baseline"); null when it failed.</summary>
    static BareLoopRun RunBareLoopProcess(int frames, TextWriter error)
    {
        var self = Environment.ProcessPath;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the program is the assembly beside it.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(Bench).Assembly.GetName().Name + ".dll"));
        foreach (var a in new[] { "bench", "--baseline", "--frames", frames.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        // The loop asks Mesa for its own counts: this process's request (made in its own environment only) is not passed on.
        using var child = Process.Start(start);
        var stderr = child.StandardError.ReadToEndAsync();
        var lines = child.StandardOutput.ReadToEnd().Split('\n');
        child.WaitForExit();
        var row = lines.FirstOrDefault(l => l.StartsWith("| bare raylib loop", StringComparison.Ordinal));
        var figures = lines.FirstOrDefault(l => l.StartsWith(BareFigures, StringComparison.Ordinal));
        if (child.ExitCode != 0 || row == null || figures == null)
        {
            error.WriteLine($"bench: the bare raylib loop failed ({child.ExitCode}): {stderr.Result.Trim()}");
            return null;
        }
        var values = figures[BareFigures.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new BareLoopRun(row, values[0], values[1], values[2], values[3], values[4]);
    }

    /// <summary>
    /// Sets the game's processor time, memory and Mesa's counts against the bare loop's runs before the
    /// game's window opened and after it closed: against their mean, so that a change of the machine's load
    /// while the game ran moves the ratio less.
    /// </summary>
    static void CompareWithBareLoop(IReadOnlyList<BareLoopRun> runs, WindowSeries breathing, WindowSeries flight, double resident, BenchCounters counters, TextWriter output)
    {
        if (runs.Count == 0) return;
        var (cpu, bareResident, bareMsPerFrame) = (runs.Average(r => r.Cpu), runs.Average(r => r.Resident), runs.Average(r => r.MsPerFrame));
        var (bareFragments, barePrimitives) = (runs[^1].Fragments, runs[^1].Primitives);
        output.WriteLine();
        output.WriteLine(runs.Count == 1 ? "the bare loop, after the game's window closed:" : "the bare loop, before the game's window opened and after it closed:");
        output.WriteLine(WindowTableHeader);
        foreach (var run in runs) output.WriteLine(run.Row);
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"process CPU against the bare loop, 8 columns: breathing {breathing.CpuShare / cpu:0.00}×, shots fired {flight.CpuShare / cpu:0.00}×"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"processor time per frame against the bare loop, 8 columns: breathing {breathing.CpuMsPerFrame:0.00} ms against {bareMsPerFrame:0.00} ms ({breathing.CpuMsPerFrame / bareMsPerFrame:0.00}×), shots fired {flight.CpuMsPerFrame:0.00} ms ({flight.CpuMsPerFrame / bareMsPerFrame:0.00}×)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"resident memory, 8 columns in play against the bare loop: {resident:0} MiB against {bareResident:0} MiB ({resident - bareResident:+0;-0} MiB)"));
        if (breathing.Counts(counters) is var (fragments, primitives) && bareFragments > 0 && barePrimitives > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"per frame against the bare loop, 8 columns breathing (Mesa): fragments {fragments / 1e6:0.000} M against {bareFragments / 1e6:0.000} M ({fragments / bareFragments:0.00}×), primitives {primitives:0} against {barePrimitives:0} ({primitives / barePrimitives:0.00}×)"));
    }

    const string BareFigures = "bare loop figures: ";
    /// <summary>The bare loop's bubbles: an 8-column board of 12 rows, as many as a shipped level's.</summary>
    const int BareCols = 8, BareRows = 12;

    /// <summary>
    /// "bench --baseline": the least a window of this size costs: raylib clearing it and drawing the game's
    /// full-window backdrop and 96 of its bubble pictures every frame, paced at 60 Hz as the game is. The
    /// pictures are drawn the cheapest way raylib can: each made once at the size it is seen (raylib's own
    /// resampling of the game's picture), then copied to the window pixel for pixel, at whole-pixel places.
    /// Its last line gives the figures the game's bench sets against: processor share, resident MiB, and
    /// Mesa's median fragments and primitives per frame (0 when Mesa counted nothing).
    /// </summary>
    static int RunBareLoop(int frames, TextWriter output, TextWriter error)
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is null or "" && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null or "")
        {
            error.WriteLine("bench --baseline cannot open its window: no display.");
            return 1;
        }
        using var counters = BenchCounters.BeforeWindowOpens();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight, RaylibBackend.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) { error.WriteLine("bench --baseline: the display refused a window"); return 1; }
        var size = RaylibBackend.DefaultWidth / BareCols;
        var (width, height) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var textures = new TextureCache();
        var backdrop = AtSize(textures.Get(GameArt.Background.Texture), width, height);
        var bubbles = GameArt.BubbleSprites.Select(s => AtSize(textures.Get(s.Texture), size, size)).ToArray();
        textures.Dispose();
        var pacer = new FramePacer();
        var series = new WindowSeries($"bare raylib loop (backdrop and {BareCols * BareRows} bubbles, drawn at their size)");
        var clock = Stopwatch.StartNew();
        var lastStart = 0.0;
        void Frame(bool measured)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.DrawTexture(backdrop, 0, 0, Raylib_cs.Color.White);
            for (var r = 0; r < BareRows; r++)
                for (var c = 0; c < BareCols; c++)
                    Raylib_cs.Raylib.DrawTexture(bubbles[(r * BareCols + c) % bubbles.Length], c * size + size / 2 * (r & 1), 60 + (int)(r * size * 0.866f), Raylib_cs.Color.White);
            var drawn = clock.Elapsed.TotalMilliseconds;
            Raylib_cs.Raylib.EndDrawing();
            var presented = clock.Elapsed.TotalMilliseconds;
            counters.Presented();
            pacer.Wait(WindowRate);
            if (measured) series.Add(new WindowFrameFigures(drawn - start, drawn - start, presented - drawn, start - lastStart, 0, counters.FramesPresented - 1));
            lastStart = start;
        }
        for (var i = 0; i < WindowRate; i++) Frame(false);
        var cpu = ProcessorTime();
        var wall = clock.Elapsed.TotalSeconds;
        for (var i = 0; i < frames; i++) Frame(true);
        series.AddTime(ProcessorTime() - cpu, clock.Elapsed.TotalSeconds - wall);
        var resident = ResidentMiB();
        Raylib_cs.Raylib.UnloadTexture(backdrop);
        foreach (var b in bubbles) Raylib_cs.Raylib.UnloadTexture(b);
        Raylib_cs.Raylib.CloseWindow();
        var (fragments, primitives) = series.Counts(counters) ?? (0, 0);
        output.WriteLine($"bench --baseline: {frames} frames, {Environmentals()}");
        output.WriteLine(WindowTableHeader);
        output.WriteLine(series.Row(counters));
        output.WriteLine(CountsNote(counters));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{BareFigures}{series.CpuShare:0.0000} {resident:0.0} {fragments:0} {primitives:0} {series.CpuMsPerFrame:0.0000}"));
        return 0;
    }

    /// <summary>A copy of an uploaded picture at <paramref name="width"/> × <paramref name="height"/> pixels, resampled once by raylib.</summary>
    static Raylib_cs.Texture2D AtSize(Raylib_cs.Texture2D picture, int width, int height)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(picture);
        Raylib_cs.Raylib.ImageResize(ref image, width, height);
        var sized = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        return sized;
    }

    /// <summary>The window's backend, with the time spent drawing and presenting each frame.</summary>
    sealed class TimedBackend(RaylibBackend inner, BenchCounters counters) : IBackend
    {
        readonly Stopwatch watch = new(), presenting = new();
        /// <summary>Handing the frame's draw list to raylib.</summary>
        public double DrawMs => watch.Elapsed.TotalMilliseconds;
        /// <summary>Presenting, with the wait for the next frame.</summary>
        public double PresentMs => presenting.Elapsed.TotalMilliseconds;
        public void Reset() { watch.Reset(); presenting.Reset(); }

        public void Poll(Input.State input, out bool focused, out int width, out int height) => inner.Poll(input, out focused, out width, out height);
        public void Draw(DrawList frame) { watch.Start(); inner.Draw(frame); watch.Stop(); }
        public void Present() { presenting.Start(); inner.Present(); presenting.Stop(); counters.Presented(); }
        public bool CloseRequested => inner.CloseRequested;
        public IAudioDevice Audio => inner.Audio;
        public ISystemServices System => inner.System;
        public Texture Capture(int x, int y, int width, int height) => inner.Capture(x, y, width, height);
        public void Screenshot(string path) => inner.Screenshot(path);
    }
}
