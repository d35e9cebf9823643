using Velmora.Rules;
using Index = Velmora.Rules.Index;

namespace Velmora.Levels.Authoring;

/// <summary>
/// "levels check": every level of the catalogue read as the game reads it, with what would make it fail or
/// misbehave in play, then played by both players of <see cref="LevelBot"/> on all cores, each play a round of its own, mirrored every
/// other time, each play with a seed of its own (see <see cref="LevelCurve"/> for the table and the targets).
/// A level with a problem, or a set that misses a target, makes the check fail. "dump": one level built as
/// the game builds it, as the board debugger shows it.
/// </summary>
public static class LevelCheck
{
    public const int DefaultPlays = 16;
    /// <summary>A file broken on every row would bury the report: past this many, only the count is given.</summary>
    public const int MaxProblemsShownPerFile = 20;
    /// <summary>
    /// The bot plays every shot through the real board, whose flight tests every bubble: past this many cells
    /// a play takes minutes, so such a level is read and checked but not played (the stress board of
    /// 32 × 200 plays in about ten seconds).
    /// </summary>
    public const int MaxCellsPlayed = 10_000;

    sealed class Entry
    {
        public string name;
        public int line;
        public bool broken;
        public long cells;
    }

    public static int Run(LevelTool.Options options, TextWriter stdout, TextWriter stderr)
    {
        var data = options.DataPath(stderr);
        if (data == null) return 1;
        using var host = new HeadlessHost(resourcesRoot: Path.Combine(data, "resources"));
        var catalogueFile = Path.Combine(data, LevelManager.LevelFolder, LevelManager.CatalogueName);
        var catalogue = Resources.LoadText("Levels/Files", out var refused);
        if (catalogue == null)
        {
            stderr.WriteLine(refused ?? $"{catalogueFile}: no catalogue");
            return 1;
        }

        var entries = catalogue.Split('\n').Select((e, k) => new Entry { name = e.Replace("\r", ""), line = k + 1 }).ToList();
        var problems = 0;
        void Problem(Entry entry, string text)
        {
            entry.broken = true;
            problems++;
            stderr.WriteLine(text);
        }

        foreach (var entry in entries)
        {
            if (entry.name.Length == 0)
            {
                Problem(entry, $"{catalogueFile}:{entry.line}: an empty entry names no level file");
                continue;
            }
            var level = LevelFiles.Load(entry.name, false, out var error);
            if (level == null)
            {
                // A file that exists but cannot be read is named by its path, with the line at fault.
                var path = Resources.FindFile(LevelFile.Folder + entry.name);
                Problem(entry, path == null
                    ? $"{catalogueFile}:{entry.line}: {error}"
                    : (error.StartsWith(path, StringComparison.Ordinal) ? error : error.Replace(LevelFile.Folder + entry.name, path)) + $" (catalogue line {entry.line})");
                continue;
            }
            entry.cells = (long)(level.width ?? 0) * (level.height ?? 0);
            var file = Resources.FindFile(LevelFile.Folder + entry.name) ?? level.name;
            var found = 0;
            foreach (var text in Problems(level))
            {
                if (++found <= MaxProblemsShownPerFile) Problem(entry, $"{file}:{text}");
            }
            if (found > MaxProblemsShownPerFile)
            {
                problems += found - MaxProblemsShownPerFile;
                stderr.WriteLine($"{file}: … and {found - MaxProblemsShownPerFile} more");
            }
        }

        // Two levels of one board, or of a board and its mirror, are one level played twice.
        var boards = new Dictionary<string, Entry>();
        foreach (var entry in entries.Where(e => !e.broken))
        {
            var cells = LevelFiles.Load(entry.name, false, out _);
            var mirrored = LevelFiles.Load(entry.name, true, out _);
            var key = BoardKey(cells);
            var mirrorKey = BoardKey(mirrored);
            if (boards.TryGetValue(key, out var same) || boards.TryGetValue(mirrorKey, out same))
                Problem(entry, $"{Resources.FindFile(LevelFile.Folder + entry.name) ?? entry.name}:0: the same board as {LevelFile.Folder}{same.name} (catalogue line {same.line}){(boards.ContainsKey(key) ? "" : ", mirrored")}");
            else boards[key] = entry;
        }

        ReportSilhouettes(entries.Where(e => !e.broken).ToList(), stdout);

        // Each player plays every sound level the same seeded plays, mirrored every other time.
        var playable = new List<(int, string)>();
        for (var k = 0; k < entries.Count; k++)
        {
            var entry = entries[k];
            if (entry.broken) continue;
            if (options.plays > 0 && entry.cells > MaxCellsPlayed)
            {
                stdout.WriteLine($"{LevelFile.Folder}{entry.name}: not played, its board of {entry.cells} cells is more than the bot plays ({MaxCellsPlayed})");
                continue;
            }
            playable.Add((k, LevelFile.Folder + entry.name));
        }
        var requests = new List<LevelPlays.Request>();
        foreach (var (k, _) in playable)
            for (var player = 0; player < LevelPlayer.All.Length; player++)
                for (var play = 0; play < options.plays; play++)
                    requests.Add(new LevelPlays.Request(k, player, LevelPlays.Seed(options.seed, k, play), play % 2 == 1));
        var missed = 0;
        if (options.plays > 0)
        {
            var results = LevelPlays.Run(Path.Combine(data, "resources"), requests, options.jobs);
            var gathered = LevelCurve.Gather(playable, requests, results);
            for (var i = 0; i < gathered.Count; i++)
            {
                var file = LevelFiles.Load(entries[playable[i].Item1].name, false, out _);
                gathered[i].namesStars = file?.twoStars != null && file.threeStars != null;
            }
            missed = LevelCurve.Report(gathered, entries.Count, stdout, stderr);
        }

        var broken = entries.Count(e => e.broken);
        var verdict = broken == 0 ? $"{entries.Count} levels, all fine" : $"{entries.Count} levels, {broken} with problems ({problems} problems)";
        if (missed > 0) verdict = (broken == 0 ? $"{entries.Count} levels" : verdict) + $", {missed} targets missed";
        stdout.WriteLine(verdict);
        return broken == 0 && missed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Which levels share a silhouette: the cells that hold a bubble, whatever their colours, a board and
    /// its mirror counted as one. Told, not judged: levels of one shape in other colours are a choice.
    /// </summary>
    static void ReportSilhouettes(List<Entry> entries, TextWriter stdout)
    {
        var groups = new Dictionary<string, List<string>>();
        foreach (var entry in entries)
        {
            var key = Silhouette(Occupied(LevelFiles.Load(entry.name, false, out _)), Occupied(LevelFiles.Load(entry.name, true, out _)));
            if (!groups.TryGetValue(key, out var names)) groups[key] = names = new List<string>();
            names.Add(LevelFile.Folder + entry.name);
        }
        var shared = groups.Values.Where(g => g.Count > 1).ToList();
        stdout.WriteLine($"silhouettes: {groups.Count} distinct among {entries.Count} levels (a mirror counted as one); shared: "
            + (shared.Count == 0 ? "none" : string.Join("; ", shared.Select(g => string.Join(" ", g)))));
    }

    static IEnumerable<IEnumerable<bool>> Occupied(LevelFile level) =>
        level?.rows.Select(row => row.values.Select(v => v != 0)) ?? Enumerable.Empty<IEnumerable<bool>>();

    /// <summary>
    /// The cells a board takes, whatever their colours, read row by row; a board and its mirror (given as
    /// <paramref name="mirrored"/>) have one silhouette. Empty rows at the foot do not count.
    /// </summary>
    public static string Silhouette(IEnumerable<IEnumerable<bool>> rows, IEnumerable<IEnumerable<bool>> mirrored)
    {
        static string Key(IEnumerable<IEnumerable<bool>> rows) =>
            string.Join("/", rows.Select(row => new string(row.Select(taken => taken ? 'o' : '.').ToArray()))).TrimEnd('.', '/');
        var key = Key(rows);
        var mirror = Key(mirrored);
        return string.CompareOrdinal(key, mirror) <= 0 ? key : mirror;
    }

    static string BoardKey(LevelFile level) => string.Join("/", level.rows.Select(row => string.Join(",", row.values)));

    /// <summary>What would make a read level fail or misbehave in play, each as "line: problem".</summary>
    public static IEnumerable<string> Problems(LevelFile level)
    {
        var settings = BotRound.Settings();
        var colours = settings.colours;
        var anyColour = settings.anyColour;
        var levelColour = settings.levelColour;
        if (level.width is not int width || width < 2) { yield return "0: the layer has no usable width"; yield break; }
        if (level.height is not int height || height < 1) { yield return "0: the layer has no usable height"; yield break; }
        if (width > Round.MaxLevelCols || height > Round.MaxLevelRows)
        {
            yield return $"0: the layer is {width} wide and {height} high, more than the game builds ({Round.MaxLevelCols} wide, {Round.MaxLevelRows} high)";
            yield break;
        }
        if (level.rows.Count != height)
            yield return $"{level.rows.LastOrDefault()?.line ?? 0}: the layer declares {height} rows but holds {level.rows.Count}";
        for (var r = 0; r < level.rows.Count; r++)
        {
            var row = level.rows[r];
            foreach (var (cell, text) in row.unreadable)
                yield return $"{row.line}: row {r} cell {cell} (\"{text}\") is no number; the game leaves it empty";
            if (row.values.Count != width)
                yield return $"{row.line}: row {r} holds {row.values.Count} cells, the layer is {width} wide";
            if (r % 2 == 1 && !(row.EndsWithSingleZero && row.values.LastOrDefault() == 0))
                yield return $"{row.line}: odd row {r} must end with the empty cell written as 0";
            foreach (var v in row.values.Distinct())
                if (v > colours && v != anyColour && v != levelColour && !PowerBubbles.IsPower(v))
                    yield return $"{row.line}: row {r} holds id {v}, which is no colour (1-{colours}), no wildcard ({anyColour}, {levelColour}) and no special bubble ({PowerBubbles.Rainbow}-{PowerBubbles.Stone})";
        }
        if (!new Round(settings, new RoundRandom(0)).HoldsABubble(level))
            yield return "0: no cell holds a bubble, the level could never be won";
        else if (level.rows.Count == height && level.rows.All(row => row.values.Count == width))
        {
            // Read as the board rules read a board, wildcards included: what hangs from nothing falls at the first burst.
            var unlinked = new List<Index>();
            BoardRules.Unlinked(new PlainBoard(level.rows.Select(row => row.values.ToArray()).ToArray()), new Queue<Index>(), unlinked);
            if (unlinked.Count > 0)
                yield return $"{level.rows[unlinked[0].row].line}: {unlinked.Count} bubbles from row {unlinked[0].row} on hang from nothing above them and fall at the first burst";
        }
        if (level.moves == null)
            yield return $"0: no \"{LevelFile.MovesProperty}\" property, the level would grant the default {settings.defaultMoves}";
        else if (level.moves < 1)
            yield return $"0: \"{LevelFile.MovesProperty}\" is {level.moves}, a level needs at least one move";
    }

    public static int Dump(int level, LevelTool.Options options, TextWriter stdout, TextWriter stderr)
    {
        string resources = null;
        if (options.data != null)
        {
            var data = options.DataPath(stderr);
            if (data == null) return 1;
            resources = Path.Combine(data, "resources");
        }
        using var host = new HeadlessHost(resourcesRoot: resources);
        var game = BotBoard.Build(host);
        if (game.levelsSize == 0)
        {
            stderr.WriteLine("no level catalogue (Levels/Files)");
            return 1;
        }
        if (level >= game.levelsSize)
        {
            stderr.WriteLine($"level {level} is beyond the catalogue's {game.levelsSize} levels (0-{game.levelsSize - 1})");
            return 1;
        }
        BotBoard.Load(host, game, level, options.flip);
        foreach (var error in host.Errors) stderr.WriteLine(error);
        // With no buildable level in the catalogue the board stays empty: there is nothing to show.
        if (game.grid.GetGrid().Count == 0) return 1;
        var entry = LevelManager.instance.levelFiles[game.level].Replace("\r", "");
        stdout.Write(Helper.Debugger.BubblesAndVisited(LevelFile.Folder + entry + (options.flip ? " (mirrored)" : "")));
        return game.level == level ? 0 : 1;
    }
}
