/// <summary>
/// "levels check": every level of the catalogue read as the game reads it, with what would make it fail or
/// misbehave in play, then played by <see cref="LevelBot"/> a few times, mirrored every other time, with a
/// different random seed each time. A level with a problem, or that the bot never wins within its moves,
/// makes the check fail. "dump": one level built as the game builds it, as the board debugger shows it.
/// </summary>
public static class LevelCheck
{
    public const int DefaultPlays = 4;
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
        var catalogue = Resources.LoadText("Levels/Files");
        if (catalogue == null)
        {
            stderr.WriteLine($"{catalogueFile}: no catalogue");
            return 1;
        }

        var game = BotBoard.Build(host);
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
            var level = LevelFile.Load(entry.name, false, out var error);
            if (level == null)
            {
                // A file that exists but cannot be read is named by its path, with the line at fault.
                var path = Resources.FindFile(LevelFile.Folder + entry.name);
                Problem(entry, path == null
                    ? $"{catalogueFile}:{entry.line}: {error}"
                    : error.Replace(LevelFile.Folder + entry.name, path) + $" (catalogue line {entry.line})");
                continue;
            }
            entry.cells = (long)(level.width ?? 0) * (level.height ?? 0);
            var file = Resources.FindFile(LevelFile.Folder + entry.name) ?? level.name;
            var found = 0;
            foreach (var text in Problems(level, game))
            {
                if (++found <= MaxProblemsShownPerFile) Problem(entry, $"{file}:{text}");
            }
            if (found > MaxProblemsShownPerFile)
            {
                problems += found - MaxProblemsShownPerFile;
                stderr.WriteLine($"{file}: … and {found - MaxProblemsShownPerFile} more");
            }
        }

        for (var k = 0; k < entries.Count; k++)
        {
            var entry = entries[k];
            if (entry.broken) continue;
            if (options.plays > 0 && entry.cells > MaxCellsPlayed)
            {
                stdout.WriteLine($"{LevelFile.Folder}{entry.name}: not played, its board of {entry.cells} cells is more than the bot plays ({MaxCellsPlayed})");
                continue;
            }
            var wins = 0;
            var fewest = int.MaxValue;
            var most = 0;
            var moves = 0;
            for (var play = 0; play < options.plays; play++)
            {
                GameRandom.Seed(1000 * k + play);
                BotBoard.Load(host, game, k, flip: play % 2 == 1);
                moves = game.moves;
                var outcome = LevelBot.Play(host, game);
                if (!outcome.won) continue;
                wins++;
                fewest = Math.Min(fewest, moves - outcome.movesLeft);
                most = Math.Max(most, moves - outcome.movesLeft);
            }
            if (options.plays == 0) continue;
            var summary = $"{LevelFile.Folder}{entry.name}: the bot won {wins} of {options.plays} plays within {moves} moves";
            if (wins > 0) stdout.WriteLine(fewest == most ? $"{summary}, using {most}" : $"{summary}, using {fewest} to {most}");
            else Problem(entry, $"{summary}: it may not be winnable");
        }

        var broken = entries.Count(e => e.broken);
        stdout.WriteLine(broken == 0
            ? $"{entries.Count} levels, all fine"
            : $"{entries.Count} levels, {broken} with problems ({problems} problems)");
        return broken == 0 ? 0 : 1;
    }

    /// <summary>What would make a read level fail or misbehave in play, each as "line: problem".</summary>
    public static IEnumerable<string> Problems(LevelFile level, GameManager game)
    {
        var colours = game.bubbleSprites.Length;
        var anyColour = game.randomIdBubbleSprites;
        var levelColour = game.randomIdLevelData;
        if (level.width is not int width || width < 2) { yield return "0: the layer has no usable width"; yield break; }
        if (level.height is not int height || height < 1) { yield return "0: the layer has no usable height"; yield break; }
        if (width > GameManager.MaxLevelCols || height > GameManager.MaxLevelRows)
        {
            yield return $"0: the layer is {width} wide and {height} high, more than the game builds ({GameManager.MaxLevelCols} wide, {GameManager.MaxLevelRows} high)";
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
                if (v > colours && v != anyColour && v != levelColour)
                    yield return $"{row.line}: row {r} holds id {v}, which is no colour (1-{colours}) and no wildcard ({anyColour}, {levelColour})";
        }
        if (!game.HoldsABubble(level))
            yield return "0: no cell holds a bubble, the level could never be won";
        if (level.moves == null)
            yield return $"0: no \"{LevelFile.MovesProperty}\" property, the level would grant the default {game.defaultMoves}";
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
