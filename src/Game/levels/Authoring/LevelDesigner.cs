using System.Globalization;
using System.Text;
using Velmora.Rules;
using Index = Velmora.Rules.Index;
using static Velmora.Levels.LevelLayouts;

namespace Velmora.Levels.Authoring;

/// <summary>
/// "levels design": makes the level set text of a whole set. The lessons are written out here; every later
/// level is drawn from the layouts of <see cref="LevelLayouts"/> (hanging clusters, bounce-only targets, narrow gaps, colour
/// islands, pyramids, mosaics), several candidates per place in the set, each played by both players with
/// the seeds the check will use. Each candidate's moves are granted by <see cref="LevelGrant"/>; the
/// candidate whose casual win rate lies nearest the curve's aim for its place, and that passes the
/// targets, is taken.
/// </summary>
public static class LevelDesigner
{
    public const int SetLength = 100;

    /// <summary>The lessons: aim, bounce, swap, moves, make them fall. Two colours each; digits are colours, '-' empty.</summary>
    static readonly string[][] lessons =
    {
        // Aim: a row of one colour under a row of the other, with a point below; any bubble of the lower colour bursts it.
        new[] { "1 1 1 1 1 1 1 1", " 0 0 0 0 0 0 0", "- - - 0 0 - - -" },
        // Bounce: the pairs sit in the top corners behind a central curtain.
        new[] { "0 0 - 1 1 - 1 1", " 0 - - 1 - - 1", "- - - 1 - - - -", " - - 0 - - - -", "- - - 0 - - - -" },
        // Swap: two colours side by side; the next bubble is often the one you need.
        new[] { "0 0 1 1 0 0 1 1", " 0 1 1 - 0 1 1", "- - - - - - - -" },
        // Moves: a wider board, counted moves.
        new[] { "1 1 0 0 1 1 0 0", " 1 0 0 1 1 0 0", "0 0 - - - - 1 1" },
        // Make them fall: one stem holds a whole cluster.
        new[] { "- - - 1 - - - -", " - - 1 - - - -", "- - 1 1 - - - -", " - 0 0 0 0 - -", "- - 0 0 0 0 - -", " - - 0 0 - - -" },
    };

    /// <summary>The kinds whose bubbles lie open to the launcher: a new number of colours is first met on one of these.</summary>
    static readonly HashSet<string> openKinds = new() { "hanging clusters", "pyramid", "funnel", "mosaic", "floating islands" };

    /// <summary>The first places that play four, five and six colours (the lessons two, then three).</summary>
    public const int FourColoursFrom = 12, FiveColoursFrom = 36, SixColoursFrom = 66;

    /// <summary>How many colours the levels at a place play.</summary>
    public static int Colours(int position) =>
        position <= LevelCurve.Lessons ? 2 : position < FourColoursFrom ? 3 : position < FiveColoursFrom ? 4 : position < SixColoursFrom ? 5 : 6;

    /// <summary>Whether a place is the first to play its number of colours: it is given an open, shallow board.</summary>
    static bool NewColour(int position) => position > LevelCurve.Lessons + 1 && Colours(position) > Colours(position - 1);

    /// <summary>A board whose bubbles fill whole rows from the top and nothing else: a plain block.</summary>
    public static bool PlainBlock(char[][] board)
    {
        var rows = board.TakeWhile(r => r.All(c => c != '-')).Count();
        return board.Skip(rows).All(r => r.All(c => c == '-'));
    }

    /// <summary>The cells a board takes, as they are or mirrored: two boards of one silhouette look alike at a glance.</summary>
    public static string Silhouette(char[][] board) =>
        LevelCheck.Silhouette(board.Select(r => r.Select(c => c != '-')), board.Select(r => r.Reverse().Select(c => c != '-')));

    static char[][] Lesson(string[] rows)
    {
        var board = Empty();
        for (var r = 0; r < rows.Length; r++)
        {
            var cells = rows[r].Trim().Replace(" ", "");
            for (var c = 0; c < cells.Length; c++) board[r][c] = cells[c];
        }
        return board;
    }

    /// <summary>The board's cells read row by row, and the same of its mirror: two boards are the same when either matches.</summary>
    public static string Key(char[][] board) => string.Join("/", board.Select(r => new string(r)));
    public static string MirrorKey(char[][] board) => string.Join("/", board.Select(r => new string(r.Reverse().ToArray())));

    sealed class Candidate
    {
        public int position, index;
        public string kind;
        public char[][] board;
        public string silhouette;
        public int grant;
        public StarRule.Thresholds? stars;
        public double skilled, casual, casualShare;
    }

    /// <summary>Boards to be played at their places in the set, as the level files of a scratch authoring folder.</summary>
    sealed class Boards : IDisposable
    {
        readonly string scratch;
        readonly List<Candidate> candidates;
        readonly LevelTool.Options options;

        Boards(string scratch, List<Candidate> candidates, LevelTool.Options options)
        {
            this.scratch = scratch;
            this.candidates = candidates;
            this.options = options;
        }

        /// <summary>Imports the boards from the level set text into a scratch folder, with the data folder's template; null after saying why not.</summary>
        public static Boards Import(string data, List<Candidate> candidates, LevelTool.Options options, TextWriter stderr)
        {
            var scratch = Path.Combine(Path.GetTempPath(), "bubble-design-" + Guid.NewGuid().ToString("N"));
            var boards = new Boards(scratch, candidates, options);
            Directory.CreateDirectory(Path.Combine(scratch, LevelManager.LevelFolder));
            Directory.CreateDirectory(Path.Combine(scratch, LevelManager.TemplateFolder));
            var template = Path.Combine(data, LevelManager.TemplateFolder, LevelManager.TemplateName);
            if (!File.Exists(template))
            {
                stderr.WriteLine($"{template}: no level template");
                boards.Dispose();
                return null;
            }
            File.Copy(template, Path.Combine(scratch, LevelManager.TemplateFolder, LevelManager.TemplateName));
            for (var k = 0; k < candidates.Count; k++) candidates[k].index = k;
            var text = string.Concat(candidates.Select(c => Text(c.board, LevelGrant.Unlimited)));
            var import = LevelTool.WithLog(TextWriter.Null, () => LevelManager.ImportLevelSet(text, "candidates", scratch));
            var renumber = import.Succeeded ? LevelTool.WithLog(TextWriter.Null, () => LevelManager.RenumberLevelFiles(scratch)) : import;
            if (import.Succeeded && renumber.Succeeded) return boards;
            foreach (var problem in import.problems.Concat(renumber.problems).Distinct()) stderr.WriteLine(problem);
            boards.Dispose();
            return null;
        }

        /// <summary>Each player's plays of the given boards, with the seeds of each board's place and the moves given.</summary>
        List<LevelPlays.Request> Requests(IEnumerable<Candidate> which, Func<Candidate, int> moves, int firstPlay = 0)
        {
            var requests = new List<LevelPlays.Request>();
            foreach (var c in which)
                for (var player = 0; player < LevelPlayer.All.Length; player++)
                    for (var play = 0; play < options.plays; play++)
                        requests.Add(new LevelPlays.Request(c.index, player, LevelPlays.DesignSeed(options.seed, c.position - 1, firstPlay + play), play % 2 == 1, moves(c)));
            return requests;
        }

        /// <summary>Plays every board with moves to spare, then grants its moves and works out how each player would fare with them.</summary>
        public void Measure()
        {
            var requests = Requests(candidates, _ => LevelGrant.Unlimited);
            var results = LevelPlays.Run(Path.Combine(scratch, "resources"), requests, options.jobs);
            var perBoard = LevelPlayer.All.Length * options.plays;
            foreach (var c in candidates)
            {
                var plays = Enumerable.Range(c.index * perBoard, perBoard).ToList();
                var skilled = plays.Where(i => requests[i].player == LevelCurve.SkilledPlayer).Select(i => results[i]).ToList();
                var casual = plays.Where(i => requests[i].player == LevelCurve.CasualPlayer).Select(i => results[i]).ToList();
                c.grant = LevelGrant.Grant(c.position, skilled.Where(r => r.won).Select(r => r.used).ToList());
                c.skilled = skilled.Count(r => r.won && r.used <= c.grant) / (double)Math.Max(1, skilled.Count);
                var casualWins = casual.Where(r => r.won && r.used <= c.grant).ToList();
                c.casual = casualWins.Count / (double)Math.Max(1, casual.Count);
                c.casualShare = LevelCurve.Median(casualWins.Select(r => (double)r.used / c.grant).ToList());
            }
        }

        /// <summary>The given boards played as the check plays them, with their grants; one entry per board, at its place.</summary>
        public List<LevelCurve.Level> PlayWithGrants(List<Candidate> which, bool freshDraws = false)
        {
            var requests = Requests(which, c => c.grant, freshDraws ? options.plays : 0);
            var played = LevelCurve.Gather(which.Select(c => (c.index, c.position.ToString(CultureInfo.InvariantCulture))).ToList(), requests,
                LevelPlays.Run(Path.Combine(scratch, "resources"), requests, options.jobs));
            for (var i = 0; i < which.Count; i++)
            {
                played[i].position = which[i].position;
                which[i].stars = LevelGrant.Stars(played[i].skilledWonScores);
            }
            return played;
        }

        public void Dispose()
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>For each place, the candidate nearest the curve's aim that meets the targets, kinds taking turns, no silhouette twice.</summary>
    static List<Candidate> Choose(List<Candidate> candidates, HashSet<Candidate> rejected)
    {
        var chosen = new List<Candidate>();
        var seen = new HashSet<string>();
        var shapes = new HashSet<string>();
        foreach (var place in candidates.Where(c => !rejected.Contains(c)).GroupBy(c => c.position).OrderBy(g => g.Key))
        {
            var aim = Aim(place.Key);
            // The bars sit above the check's targets: the check plays other draws, and a rate measured on a few dozen plays wanders.
            bool Fits(Candidate c) => c.skilled >= 0.97 && c.casual > 0 && (c.position <= LevelCurve.Lessons || c.casualShare >= 0.58)
                && (c.position > LevelCurve.FirstLevels || c.casual >= 0.9) && !seen.Contains(Key(c.board)) && !seen.Contains(MirrorKey(c.board)) && !shapes.Contains(c.silhouette);
            // Kinds take turns: the kind of the last two levels comes again only when it fits the aim clearly better.
            var recent = chosen.TakeLast(2).Select(c => c.kind).ToHashSet();
            double Cost(Candidate c) => Math.Abs(c.casual - aim) + (recent.Contains(c.kind) ? 0.1 : 0);
            var best = place.Where(Fits).OrderBy(Cost).FirstOrDefault()
                ?? place.OrderBy(c => Cost(c) + (c.skilled < 0.97 ? 10 : 0) + (shapes.Contains(c.silhouette) ? 100 : 0)).First();
            chosen.Add(best);
            shapes.Add(best.silhouette);
            seen.Add(Key(best.board));
            seen.Add(MirrorKey(best.board));
        }
        return chosen;
    }

    /// <summary>
    /// "levels grant": the moves of every level of a level set text granted anew, as the designer grants
    /// them, for an author who has changed a board by hand. The rows stay as written; each separator
    /// becomes "moves N".
    /// </summary>
    public static int Grant(LevelTool.Options options, TextWriter stdout, TextWriter stderr)
    {
        var data = options.DataPath(stderr);
        if (data == null) return 1;
        var source = options.from ?? Path.Combine(data, LevelManager.LevelFolder, LevelTool.LevelSetFileName);
        string[] lines;
        try { lines = AtomicFile.ReadCappedText(source, Resources.MaxTextBytes).Replace("\r", "").Split('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine($"{source}: {e.Message}");
            return 1;
        }
        // A text ending in a line feed has one empty piece after it.
        var count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        var levels = new List<(string[] rows, Candidate candidate)>();
        for (var at = 0; at < count; at += rowsInSet + 1)
        {
            if (at + rowsInSet > count)
            {
                stderr.WriteLine($"{source}:{count}: the level set ends in the middle of the level starting on line {at + 1}");
                return 1;
            }
            var rows = lines[at..(at + rowsInSet)];
            for (var r = 0; r < rowsInSet; r++)
            {
                var cells = rows[r].Trim().Replace(" ", "").Length;
                if (cells > Width(r))
                {
                    stderr.WriteLine($"{source}:{at + r + 1}: a row of {cells} cells, at most {Width(r)} fit");
                    return 1;
                }
            }
            levels.Add((rows, new Candidate { position = levels.Count + 1, board = Lesson(rows) }));
        }
        var candidates = levels.Select(l => l.candidate).ToList();
        using var boards = Boards.Import(data, candidates, options, stderr);
        if (boards == null) return 1;
        boards.Measure();
        // The stars are measured with the moves granted, since every move left adds to the score.
        boards.PlayWithGrants(candidates);
        var text = new StringBuilder();
        foreach (var (rows, candidate) in levels)
        {
            foreach (var row in rows) text.Append(row).Append('\n');
            text.Append(Separator(candidate.grant, candidate.stars)).Append('\n');
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {candidate.position}: moves {candidate.grant}, skilled {LevelCurve.Percent(candidate.skilled)}, casual {LevelCurve.Percent(candidate.casual)}, stars {candidate.stars?.two.ToString(CultureInfo.InvariantCulture) ?? "-"} {candidate.stars?.three.ToString(CultureInfo.InvariantCulture) ?? "-"}"));
        }
        AtomicFile.WriteAllText(source, text.ToString());
        stdout.WriteLine($"granted the moves and stars of {levels.Count} levels in {source}");
        return 0;
    }

    /// <summary>What the casual player should win at a place in the set: all of the lessons, then falling steadily.</summary>
    public static double Aim(int position) =>
        position <= LevelCurve.Lessons ? 1 : 0.95 - 0.55 * (position - LevelCurve.Lessons - 1) / (SetLength - LevelCurve.Lessons - 1);

    public static int Run(LevelTool.Options options, TextWriter stdout, TextWriter stderr)
    {
        var data = options.DataPath(stderr);
        if (data == null) return 1;
        var random = new Random(options.seed);
        var candidates = new List<Candidate>();
        for (var p = 1; p <= SetLength; p++)
        {
            if (p <= lessons.Length)
            {
                var lesson = Lesson(lessons[p - 1]);
                candidates.Add(new Candidate { position = p, kind = "lesson", board = lesson, silhouette = Silhouette(lesson) });
                continue;
            }
            var d = (double)(p - lessons.Length - 1) / (SetLength - lessons.Length - 1);
            // The early places are the hardest to fill: the casual player must win nearly every time.
            var count = p <= 30 || p > SetLength - LevelCurve.LastLevels ? 2 * options.candidates : options.candidates;
            // A place that brings a new number of colours draws only open kinds, shallow, with every colour on the board.
            var fresh = NewColour(p);
            var kinds = fresh ? Kinds.Where(k => openKinds.Contains(k.name)).ToArray() : Kinds;
            // A board that fails a rule below is drawn again, so that every place gets its candidates.
            for (int n = 0, made = 0; made < count && n < 20 * count; n++)
            {
                var kind = kinds[(p + n) % kinds.Length];
                var colours = Colours(p);
                var depth = fresh ? 0 : Math.Clamp((int)Math.Round(d * 3.5) + random.Next(-1, 2), 0, 5);
                var board = Draw(kind.make, random, colours, depth);
                // Later levels are bigger boards, not only tighter ones; no board is a plain block of rows.
                if (board.Sum(r => r.Count(c => c != '-')) < 8 + 16 * d || PlainBlock(board)) continue;
                var drawn = board.SelectMany(r => r).Where(char.IsDigit).Distinct().Count();
                if (drawn < (fresh ? colours : Math.Max(3, colours - 1))) continue;
                candidates.Add(new Candidate { position = p, kind = kind.name, board = board, silhouette = Silhouette(board) });
                made++;
            }
        }

        // Every candidate is played with the seeds of its place, with moves to spare, so that its grant can be set.
        using var boards = Boards.Import(data, candidates, options, stderr);
        if (boards == null) return 1;
        stdout.WriteLine($"playing {candidates.Count} candidates, {candidates.Count * LevelPlayer.All.Length * options.plays} plays");
        boards.Measure();

        // The choice is played again with its grants, as the check will play it, on draws it was not chosen on;
        // a level that then misses the targets gives way to the next candidate of its place.
        var rejected = new HashSet<Candidate>();
        var chosen = Choose(candidates, rejected);
        for (var round = 0; round < 4; round++)
        {
            var missing = 0;
            foreach (var (candidate, played) in chosen.Zip(boards.PlayWithGrants(chosen, freshDraws: true)))
            {
                if (!LevelCurve.Misses(played, withStars: false).Any()) continue;
                missing++;
                if (candidates.Count(c => c.position == candidate.position && !rejected.Contains(c)) > 1) rejected.Add(candidate);
            }
            stdout.WriteLine($"round {round + 1}: {missing} levels miss the targets when played with their grants");
            if (missing == 0) break;
            chosen = Choose(candidates, rejected);
        }
        // The choice's stars come from its plays with its grants; a choice changed in the last round is played once more.
        if (chosen.Any(c => c.stars == null)) boards.PlayWithGrants(chosen);

        var set = new StringBuilder();
        foreach (var best in chosen)
        {
            set.Append(Text(best.board, best.grant, best.stars));
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{best.position,3} {best.kind,-20} moves {best.grant,3}  skilled {LevelCurve.Percent(best.skilled),5}  casual {LevelCurve.Percent(best.casual),5} (aim {LevelCurve.Percent(Aim(best.position))}), casual uses {LevelCurve.Percent(best.casualShare)}"));
        }
        var target = Path.Combine(data, LevelManager.LevelFolder, LevelTool.LevelSetFileName);
        AtomicFile.WriteAllText(target, set.ToString());
        stdout.WriteLine($"wrote {chosen.Count} levels to {target}");
        return 0;
    }
}
