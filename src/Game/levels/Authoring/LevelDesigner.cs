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
/// seeds the check never uses. Each candidate's moves are granted by <see cref="LevelGrant"/>; the
/// candidate whose casual win rate lies nearest the curve's aim for its place, and that passes the
/// targets, is taken; then each stretch of one world and one number of colours is put in order of the
/// casual rates measured, the easiest first.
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

    /// <summary>The first places that play four, five, six and seven colours (the lessons two, then three).</summary>
    public const int FourColoursFrom = 10, FiveColoursFrom = 24, SixColoursFrom = 44, SevenColoursFrom = 70;

    /// <summary>How many colours the levels at a place play.</summary>
    public static int Colours(int position) =>
        position <= LevelCurve.Lessons ? 2 : position < FourColoursFrom ? 3 : position < FiveColoursFrom ? 4 : position < SixColoursFrom ? 5 : position < SevenColoursFrom ? 6 : 7;

    /// <summary>How deep the layouts grow by the end of the set: the last levels fill most of the board's rows.</summary>
    const int MaxDepth = 9;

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
        public double skilled, casual, casualShare, skilledShare;
        /// <summary>Each player's plays with moves to spare, on every set of draws the board has been played.</summary>
        public readonly List<LevelPlays.Result> skilledPlays = new(), casualPlays = new();
        /// <summary>Whether the board was among the nearest of its place, played again on fresh draws.</summary>
        public bool shortlisted;
        /// <summary>How many times the board missed the targets when played with its grant on fresh draws.</summary>
        public int misses;
        /// <summary>A level kept from the set as it was: its board, moves and stars stand.</summary>
        public bool kept;
        /// <summary>The casual player's plays and wins with the grant, on the draws the choice was checked on.</summary>
        public int checkedCasualPlays, checkedCasualWins;
        /// <summary>The skilled player's plays and wins with the grant on those draws, and the scores of its wins.</summary>
        public int checkedSkilledPlays, checkedSkilledWins;
        public readonly List<int> checkedSkilledScores = new();

        /// <summary>The casual player's rate with the grant, from every play of the board: the one the set is ordered by.</summary>
        public double MeasuredCasual()
        {
            var plays = casualPlays.Count + checkedCasualPlays;
            return plays == 0 ? casual : (casual * casualPlays.Count + checkedCasualWins) / plays;
        }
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

        /// <summary>The choice rests on the skilled and the casual player; the beginner is played by the check.</summary>
        const int measured = LevelCurve.CasualPlayer + 1;

        /// <summary>Each player's plays of the given boards, with the seeds of each board's place and the moves given.</summary>
        List<LevelPlays.Request> Requests(IEnumerable<Candidate> which, Func<Candidate, int> moves, int firstPlay, int plays)
        {
            var requests = new List<LevelPlays.Request>();
            foreach (var c in which)
                for (var player = 0; player < measured; player++)
                    for (var play = 0; play < plays; play++)
                        requests.Add(new LevelPlays.Request(c.index, player, LevelPlays.DesignSeed(options.seed, c.position - 1, firstPlay + play), play % 2 == 1, moves(c)));
            return requests;
        }

        /// <summary>
        /// Plays the given boards with moves to spare on the <paramref name="draws"/>-th set of draws of their
        /// places, adds the plays to those they had, then grants each its moves from all of them and works out
        /// how each player would fare with them.
        /// </summary>
        public void Measure(IReadOnlyList<Candidate> which, int draws = 0, int plays = 0)
        {
            plays = plays > 0 ? plays : options.plays;
            var requests = Requests(which, _ => LevelGrant.Unlimited, draws * options.plays, plays);
            var results = LevelPlays.Run(Path.Combine(scratch, "resources"), requests, options.jobs);
            var perBoard = measured * plays;
            for (var k = 0; k < which.Count; k++)
            {
                var c = which[k];
                var board = Enumerable.Range(k * perBoard, perBoard).ToList();
                c.skilledPlays.AddRange(board.Where(i => requests[i].player == LevelCurve.SkilledPlayer).Select(i => results[i]));
                c.casualPlays.AddRange(board.Where(i => requests[i].player == LevelCurve.CasualPlayer).Select(i => results[i]));
                if (!c.kept) c.grant = LevelGrant.Grant(c.position, c.skilledPlays, c.casualPlays);
                var skilledWins = c.skilledPlays.Where(r => r.won && LevelGrant.MovesNeeded(LevelCurve.SkilledPlayer, r.used) <= c.grant).ToList();
                c.skilled = skilledWins.Count / (double)Math.Max(1, c.skilledPlays.Count);
                c.skilledShare = LevelCurve.Median(skilledWins.Select(r => (double)r.used / c.grant).ToList());
                var casualWins = c.casualPlays.Where(r => r.won && r.used <= c.grant).ToList();
                c.casual = casualWins.Count / (double)Math.Max(1, c.casualPlays.Count);
                c.casualShare = LevelCurve.Median(casualWins.Select(r => (double)r.used / c.grant).ToList());
            }
        }

        /// <summary>The given boards played as the check plays them, with their grants, on the <paramref name="draws"/>-th set of draws of their places (0: those they were measured on).</summary>
        public List<LevelCurve.Level> PlayWithGrants(List<Candidate> which, int draws = 0)
        {
            var requests = Requests(which, c => c.grant, draws * options.plays, options.plays);
            var played = LevelCurve.Gather(which.Select(c => (c.index, c.position.ToString(CultureInfo.InvariantCulture))).ToList(), requests,
                LevelPlays.Run(Path.Combine(scratch, "resources"), requests, options.jobs));
            for (var i = 0; i < which.Count; i++)
            {
                played[i].position = which[i].position;
                if (!which[i].kept) which[i].stars = LevelGrant.Stars(played[i].skilledWonScores);
            }
            return played;
        }

        /// <summary>The stars of the given boards, from the skilled player's wins with their grants over <paramref name="times"/> sets of draws from the <paramref name="firstDraws"/>-th on.</summary>
        public void GrantStars(List<Candidate> which, int firstDraws, int times)
        {
            var scores = which.Select(_ => new List<int>()).ToList();
            for (var t = 0; t < times; t++)
                foreach (var (won, played) in scores.Zip(PlayWithGrants(which, firstDraws + t))) won.AddRange(played.skilledWonScores);
            for (var i = 0; i < which.Count; i++)
                if (!which[i].kept) which[i].stars = LevelGrant.Stars(scores[i]);
        }

        public void Dispose()
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// How far a candidate lies from what its place wants: its casual rate's distance from the curve's aim,
    /// and a price for each bar it falls short of. The bars sit above the check's targets: the check plays
    /// other draws, and a rate measured on a few dozen plays wanders. A level the skilled player may lose is
    /// a last resort; short of the other bars a candidate pays a price, so that one far from the aim that
    /// meets them all (a trivial board always does) never beats one near it that misses a little.
    /// </summary>
    static double Cost(Candidate c)
    {
        var skilledUses = LevelGrant.SkilledUsesAtLeast(c.position);
        var shortOf = (c.casual > 0 ? 0 : 1)
            + (c.position <= LevelCurve.Lessons || c.casualShare >= 0.58 ? 0 : 0.15)
            // A grant the skilled median leaves half unused misses the check at any seed: as dear as the early band.
            + (c.position <= LevelCurve.Lessons || c.skilledShare >= LevelCurve.SkilledUsesAtLeast + 0.05 ? 0 : 0.25)
            + (c.position > LevelCurve.FirstLevels || c.casual >= 0.9 ? 0 : 0.3)
            + (c.position <= LevelCurve.Lessons || c.position > LevelCurve.EarlyLevelsTo || (c.casual >= 0.87 && c.casual <= 0.95) ? 0 : 0.3);
        // The further the skilled median falls under its share of the grant, the more: over the last levels a
        // board whose skilled wins vary widely cannot have both a sure win and a tight grant.
        var loose = c.position > LevelCurve.Lessons && !double.IsNaN(c.skilledShare) ? Math.Max(0, skilledUses - c.skilledShare) : 0;
        // Past the lessons the distance from the aim counts twice: the curve's steepness, its last levels' band and
        // the levels five apart all rest on it.
        var fromAim = Math.Abs(c.casual - Aim(c.position)) * (c.position > LevelCurve.Lessons ? 2 : 1);
        // The grant is read from the plays with moves to spare, so those always reach it: the plays with the grant on
        // fresh draws tell whether it holds, as the check's do. A lumpy score split gives three stars to far more or
        // far fewer than half the wins at the check's seeds.
        var unsure = c.skilled < 0.97 || !LevelGrant.SureOnFreshDraws(c.checkedSkilledWins, c.checkedSkilledPlays);
        var lumpyStars = c.position > LevelCurve.Lessons && !LevelGrant.StarsSplitEvenly(c.checkedSkilledScores) ? 0.3 : 0;
        return fromAim + shortOf + loose + lumpyStars + MissPrice * c.misses + (unsure ? 10 : 0);
    }

    /// <summary>
    /// How far a level's casual rate may lie above that of the level five places before it: the check holds the two
    /// by their intervals (about ten points each at 64 plays), and the designer's rates come from other draws.
    /// </summary>
    public const double EasierThanBeforeMargin = 0.08;

    /// <summary>
    /// The highest casual rate a level may have at <paramref name="position"/>, from the rates of the levels placed
    /// before it (<paramref name="rateAt"/>: null where none is placed yet). In a stretch (of <see cref="Stretches"/>)
    /// any of its levels may come first once it is put in order, so each is held to the levels five places before
    /// the stretch's first places; a fixed place to the level five before it. Past the lessons only.
    /// </summary>
    public static double EasiestAllowed(int position, IReadOnlyList<int> stretch, Func<int, double?> rateAt)
    {
        var allowed = double.PositiveInfinity;
        var places = stretch == null ? new[] { position } : stretch.Take(LevelCurve.EasierThanLookBack);
        foreach (var place in places)
        {
            var before = place - LevelCurve.EasierThanLookBack;
            if (before <= LevelCurve.Lessons || rateAt(before) is not double rate) continue;
            allowed = Math.Min(allowed, rate + EasierThanBeforeMargin);
        }
        return allowed;
    }

    /// <summary>What a candidate pays for a casual rate above the highest its place allows: more than any miss of the aim it may spare.</summary>
    static double TooEasyPrice(Candidate c, double allowed) =>
        c.MeasuredCasual() > allowed ? 0.5 + 5 * (c.MeasuredCasual() - allowed) : 0;

    /// <summary>
    /// The price of each miss on fresh draws: enough that a board near the aim that missed once gives way to
    /// another near it, not so much that a trivial board far from the aim takes its place.
    /// </summary>
    const double MissPrice = 0.1;

    /// <summary>For each place, the candidate of least <see cref="Cost"/>, kinds taking turns, no board or silhouette twice.</summary>
    static List<Candidate> Choose(List<Candidate> candidates)
    {
        var chosen = new List<Candidate>();
        var seen = new HashSet<string>();
        var shapes = new HashSet<string>();
        var stretches = Stretches(SetLength);
        var allowed = double.PositiveInfinity;
        // Past the lessons only the shortlisted are chosen: a grant read from the first few plays alone falls
        // short of the skilled player's slowest wins, and a choice would favour the boards it fell shortest on.
        foreach (var place in candidates.Where(c => c.shortlisted || c.kept || c.position <= LevelCurve.Lessons).GroupBy(c => c.position).OrderBy(g => g.Key))
        {
            bool Taken(Candidate c) => seen.Contains(Key(c.board)) || seen.Contains(MirrorKey(c.board)) || shapes.Contains(c.silhouette);
            // Kinds take turns: the kind of the last two levels comes again only when it fits the aim clearly better.
            var recent = chosen.TakeLast(2).Select(c => c.kind).ToHashSet();
            // No level may be a rest after the levels five before it, as they will stand once put in order.
            var stretch = stretches.FirstOrDefault(s => s.Contains(place.Key));
            if (stretch == null || stretch[0] == place.Key)
            {
                var placed = Ordered(chosen);
                allowed = EasiestAllowed(place.Key, stretch, p => p <= placed.Count ? placed[p - 1].MeasuredCasual() : null);
            }
            var best = place.OrderBy(c => Cost(c) + (recent.Contains(c.kind) ? 0.03 : 0) + (Taken(c) ? 100 : 0) + TooEasyPrice(c, allowed)).First();
            chosen.Add(best);
            shapes.Add(best.silhouette);
            seen.Add(Key(best.board));
            seen.Add(MirrorKey(best.board));
        }
        return chosen;
    }

    /// <summary>
    /// Whether a place stays where it is when the chosen levels are put in order: the lessons and kept levels, the
    /// first level of a world (it shows the world's element) and the first to play a new number of colours.
    /// </summary>
    static bool FixedPlace(int position) =>
        position <= LevelCurve.Lessons || Worlds.OpensAWorld(position - 1) || NewColour(position);

    /// <summary>
    /// The places whose levels may trade places: runs of places that are not fixed, in one world, with one
    /// number of colours and on one side of the early levels' end, so that a level keeps its world's elements,
    /// its colours and its targets wherever it goes.
    /// </summary>
    public static List<List<int>> Stretches(int setLength)
    {
        var stretches = new List<List<int>>();
        for (var p = 1; p <= setLength; p++)
        {
            if (FixedPlace(p)) continue;
            var last = stretches.LastOrDefault();
            // The early levels' band holds the casual player to its rate: a stretch does not cross its end.
            var together = last != null && last[^1] == p - 1 && Worlds.IndexOf(p - 1) == Worlds.IndexOf(p - 2) && Colours(p) == Colours(p - 1)
                && p - 1 > LevelCurve.EarlyLevelsTo == p > LevelCurve.EarlyLevelsTo;
            if (together) last.Add(p);
            else stretches.Add(new List<int> { p });
        }
        return stretches;
    }

    /// <summary>
    /// The chosen levels with each stretch of <see cref="Stretches"/> in order of the casual player's measured
    /// rate, the easiest first: each level was chosen near the aim of its own place, but the rates measured on
    /// all its plays tell the levels of a stretch apart better than the aims a few points apart.
    /// </summary>
    static List<Candidate> EasiestFirst(List<Candidate> chosen)
    {
        var ordered = Ordered(chosen);
        for (var p = 1; p <= ordered.Count; p++) ordered[p - 1].position = p;
        return ordered;
    }

    /// <summary>The levels chosen for the first places, as <see cref="EasiestFirst"/> will order them; their places are left as they are.</summary>
    static List<Candidate> Ordered(List<Candidate> chosen)
    {
        var ordered = chosen.ToList();
        foreach (var stretch in Stretches(chosen.Count))
        {
            // Kept levels stay where they are; the others of the stretch trade the places left.
            var places = stretch.Where(p => !chosen[p - 1].kept).ToList();
            var easiest = places.Select(p => chosen[p - 1]).OrderByDescending(c => c.MeasuredCasual()).ThenBy(c => c.position).ToList();
            for (var k = 0; k < places.Count; k++) ordered[places[k] - 1] = easiest[k];
        }
        return ordered;
    }

    /// <summary>The levels of a level set text, each its rows and what its separator grants; null after saying why it cannot be read.</summary>
    static List<(string[] rows, LevelManager.Separator written)> ReadSet(string source, TextWriter stderr)
    {
        string[] lines;
        try { lines = AtomicFile.ReadCappedText(source, Resources.MaxTextBytes).Replace("\r", "").Split('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine($"{source}: {e.Message}");
            return null;
        }
        // A text ending in a line feed has one empty piece after it.
        var count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        var levels = new List<(string[] rows, LevelManager.Separator written)>();
        for (var at = 0; at < count; at += rowsInSet + 1)
        {
            if (at + rowsInSet > count)
            {
                stderr.WriteLine($"{source}:{count}: the level set ends in the middle of the level starting on line {at + 1}");
                return null;
            }
            var rows = lines[at..(at + rowsInSet)];
            for (var r = 0; r < rowsInSet; r++)
            {
                var cells = rows[r].Trim().Replace(" ", "").Length;
                if (cells > Width(r))
                {
                    stderr.WriteLine($"{source}:{at + r + 1}: a row of {cells} cells, at most {Width(r)} fit");
                    return null;
                }
            }
            levels.Add((rows, LevelManager.Separator.Read(at + rowsInSet < count ? lines[at + rowsInSet] : "")));
        }
        return levels;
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
        var set = ReadSet(source, stderr);
        if (set == null) return 1;
        // The first --keep levels stand whole, moves and stars, as the designer keeps them.
        var levels = set.Select((l, k) => (l.rows, candidate: new Candidate
        {
            position = k + 1, board = Lesson(l.rows), grant = (options.keepMoves || k < options.keep) && l.written.moves is int m && m > 0 ? m : 0,
            kept = k < options.keep && l.written.moves is > 0,
            stars = k < options.keep && l.written.twoStars is int two && l.written.threeStars is int three ? new StarRule.Thresholds(two, three) : null,
        })).ToList();
        var candidates = levels.Select(l => l.candidate).ToList();
        using var boards = Boards.Import(data, candidates, options, stderr);
        if (boards == null) return 1;
        // Kept moves stand as written; a level that names none is granted its moves as always.
        var kept = candidates.ToDictionary(c => c, c => c.grant);
        if (candidates.Any(c => c.grant == 0)) boards.Measure(candidates);
        foreach (var (c, moves) in kept)
            if (moves > 0) c.grant = moves;
        // The stars are measured with the moves granted, since every move left adds to the score.
        foreach (var (candidate, played) in candidates.Zip(boards.PlayWithGrants(candidates)))
            (candidate.skilled, candidate.casual) = (played.WinRate(LevelCurve.SkilledPlayer), played.WinRate(LevelCurve.CasualPlayer));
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
        position <= LevelCurve.Lessons ? 1 : AimFirst - (AimFirst - AimLast) * (position - LevelCurve.Lessons - 1) / (SetLength - LevelCurve.Lessons - 1);

    /// <summary>The casual player's aim just past the lessons and at the last level: a steady fall, so that the rank correlation is strong.</summary>
    const double AimFirst = 0.93, AimLast = 0.3;

    /// <summary>How many candidates of each place are played again on fresh draws, and how many times.</summary>
    const int shortlisted = 6, shortlistDraws = 3;

    /// <summary>How many times the choice is played with its grants on fresh draws.</summary>
    const int checkRounds = 5;

    /// <summary>How many sets of draws the chosen levels' stars are measured on.</summary>
    const int starDraws = 4;

    public static int Run(LevelTool.Options options, TextWriter stdout, TextWriter stderr)
    {
        var data = options.DataPath(stderr);
        if (data == null) return 1;
        var target = Path.Combine(data, LevelManager.LevelFolder, LevelTool.LevelSetFileName);
        // The first levels kept as they are: players know them, and a redesign need not move them.
        var keep = new List<(string[] rows, LevelManager.Separator written)>();
        if (options.keep > 0)
        {
            var set = ReadSet(target, stderr);
            if (set == null) return 1;
            keep = set.Take(options.keep).ToList();
            if (keep.Count < options.keep || keep.Any(l => l.written.moves is not > 0))
            {
                stderr.WriteLine($"{target}: the first {options.keep} levels, each with its moves, cannot be kept: the set has {set.Count(l => l.written.moves is > 0)} levels with moves");
                return 1;
            }
        }
        var random = new Random(options.seed);
        var candidates = new List<Candidate>();
        for (var p = 1; p <= SetLength; p++)
        {
            if (p <= keep.Count)
            {
                var (rows, written) = keep[p - 1];
                var board = Lesson(rows);
                candidates.Add(new Candidate
                {
                    position = p, kind = "kept", board = board, silhouette = Silhouette(board), kept = true, grant = written.moves.Value,
                    stars = written.twoStars is int two && written.threeStars is int three ? new StarRule.Thresholds(two, three) : null,
                });
                continue;
            }
            if (p <= lessons.Length)
            {
                var lesson = Lesson(lessons[p - 1]);
                candidates.Add(new Candidate { position = p, kind = "lesson", board = lesson, silhouette = Silhouette(lesson) });
                continue;
            }
            var d = (double)(p - lessons.Length - 1) / (SetLength - lessons.Length - 1);
            // The first places after the lessons must be won nearly every time, and the later ones need boards
            // on which the casual player's lack of foresight tells: both are rare among the draws.
            var count = p <= LevelCurve.EarlyLevelsTo ? 2 * options.candidates : p > SetLength - LevelCurve.LastLevels ? 5 * options.candidates : p > SetLength * 3 / 5 ? 3 * options.candidates : 2 * options.candidates;
            // A place that brings a new number of colours draws only open kinds, shallow, with every colour on the board.
            var fresh = NewColour(p);
            var kinds = fresh ? Kinds.Where(k => openKinds.Contains(k.name)).ToArray() : Kinds;
            // A board that fails a rule below is drawn again, so that every place gets its candidates.
            for (int n = 0, made = 0; made < count && n < 20 * count; n++)
            {
                var kind = kinds[(p + n) % kinds.Length];
                var colours = Colours(p);
                var depth = fresh ? 0 : Math.Clamp((int)Math.Round(d * MaxDepth) + random.Next(-1, 2), 0, MaxDepth);
                var board = Draw(kind.make, random, colours, depth);
                Powers(board, random, p);
                // Later levels are bigger boards, not only tighter ones; no board is a plain block of rows.
                if (board.Sum(r => r.Count(c => c != '-')) < 8 + 24 * d || PlainBlock(board)) continue;
                var drawn = board.SelectMany(r => r).Where(char.IsDigit).Distinct().Count();
                if (drawn < (fresh ? colours : Math.Max(3, colours - 1))) continue;
                candidates.Add(new Candidate { position = p, kind = kind.name, board = board, silhouette = Silhouette(board) });
                made++;
            }
        }

        // Every candidate is played with the seeds of its place, with moves to spare, so that its grant can be set.
        using var boards = Boards.Import(data, candidates, options, stderr);
        if (boards == null) return 1;
        stdout.WriteLine($"playing {candidates.Count} candidates, {candidates.Count * (LevelCurve.CasualPlayer + 1) * Math.Max(1, options.plays / 2)} plays first");
        // Half the plays first: most candidates fall far from the aim, and the nearest are played again below.
        boards.Measure(candidates, plays: Math.Max(1, options.plays / 2));

        // The candidates nearest the aim at each place are played again on fresh draws, twice, and granted anew
        // from all their plays: the lowest rate among many measured once lies below its board's true rate, and
        // a grant read from a few dozen plays misses the skilled player's slowest wins.
        for (var draws = 1; draws <= shortlistDraws; draws++)
        {
            var shortlist = candidates.Where(c => c.position > LevelCurve.Lessons && !c.kept).GroupBy(c => c.position)
                .SelectMany(place => place.OrderBy(Cost).Take(shortlisted)).ToList();
            boards.Measure(shortlist, draws);
            foreach (var c in shortlist) c.shortlisted = true;
        }

        // The choice is played again with its grants, as the check will play it, on draws it was not chosen on;
        // a level that then misses the targets pays for it, and another candidate of its place may take over.
        var chosen = Choose(candidates);
        for (var round = 0; round < checkRounds; round++)
        {
            var missing = 0;
            foreach (var (candidate, played) in chosen.Zip(boards.PlayWithGrants(chosen, shortlistDraws + 1 + round)))
            {
                candidate.checkedCasualPlays += played.plays[LevelCurve.CasualPlayer];
                candidate.checkedCasualWins += played.wins[LevelCurve.CasualPlayer];
                candidate.checkedSkilledPlays += played.plays[LevelCurve.SkilledPlayer];
                candidate.checkedSkilledWins += played.wins[LevelCurve.SkilledPlayer];
                candidate.checkedSkilledScores.AddRange(played.skilledWonScores);
                var strays = candidate.position > LevelCurve.Lessons && Math.Abs(played.WinRate(LevelCurve.CasualPlayer) - Aim(candidate.position)) > 0.2;
                // The last levels' tighter grant is weighed in the choice, not held as a bar: the skilled player's
                // moves vary too widely on most boards for both it and a sure win.
                if (!strays && !LevelCurve.Misses(played, withStars: false).Any()) continue;
                missing++;
                candidate.misses++;
            }
            stdout.WriteLine($"round {round + 1}: {missing} levels miss the targets when played with their grants");
            if (missing == 0) break;
            chosen = Choose(candidates);
        }
        chosen = EasiestFirst(chosen);
        // The stars split the skilled player's wins with the grant; measured on more plays than one round's, so
        // that they split its true scores, not one round's.
        boards.GrantStars(chosen, shortlistDraws + 1 + checkRounds, starDraws);

        var text = new StringBuilder();
        foreach (var best in chosen)
        {
            text.Append(Text(best.board, best.grant, best.stars));
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{best.position,3} {best.kind,-20} moves {best.grant,3}  skilled {LevelCurve.Percent(best.skilled),5} uses {LevelCurve.Percent(best.skilledShare),5}  casual {LevelCurve.Percent(best.casual),5} (aim {LevelCurve.Percent(Aim(best.position))}), casual uses {LevelCurve.Percent(best.casualShare)}"));
        }
        AtomicFile.WriteAllText(target, text.ToString());
        stdout.WriteLine($"wrote {chosen.Count} levels to {target}");
        return 0;
    }
}
