using System.Globalization;
using System.Text;

/// <summary>
/// "levels design": makes the level set text of a whole set. The lessons are written out here; every later
/// level is drawn from the layouts below (hanging clusters, bounce-only targets, narrow gaps, colour
/// islands, pyramids, mosaics), several candidates per place in the set, each played by both players with
/// the seeds the check will use. Each candidate's moves are granted by <see cref="LevelGrant"/>; the
/// candidate whose casual win rate lies nearest the curve's aim for its place, and that passes the
/// targets, is taken.
/// </summary>
public static class LevelDesigner
{
    public const int SetLength = 100;
    const int rowsInSet = LevelManager.LevelSetRows, width = LevelManager.ImportCols;

    /// <summary>The lessons: aim, bounce, swap, moves, make them fall. Two colours each; digits are colours, '-' empty.</summary>
    static readonly string[][] lessons =
    {
        // Aim: a row of one colour under a row of the other; any bubble of the lower colour bursts its row.
        new[] { "1 1 1 1 1 1 1 1", " 0 0 0 0 0 0 0" },
        // Bounce: the pairs sit in the top corners behind a central curtain.
        new[] { "0 0 - 1 1 - 1 1", " 0 - - 1 - - 1", "- - - 1 - - - -", " - - 0 - - - -", "- - - 0 - - - -" },
        // Swap: two colours side by side; the next bubble is often the one you need.
        new[] { "0 0 1 1 0 0 1 1", " 0 1 1 - 0 1 1", "- - - - - - - -" },
        // Moves: a wider board, counted moves.
        new[] { "1 1 0 0 1 1 0 0", " 1 0 0 1 1 0 0", "0 0 - - - - 1 1" },
        // Make them fall: one stem holds a whole cluster.
        new[] { "- - - 1 - - - -", " - - 1 - - - -", "- - 1 1 - - - -", " - 0 0 0 0 - -", "- - 0 0 0 0 - -", " - - 0 0 - - -" },
    };

    public delegate char[][] Layout(Random random, int colours, int depth);

    /// <summary>The kinds of layout, each drawn anew from its random generator.</summary>
    public static readonly (string name, Layout make)[] Kinds =
    {
        ("hanging clusters", HangingClusters),
        ("bounce-only targets", BounceTargets),
        ("narrow gaps", NarrowGaps),
        ("colour islands", ColourIslands),
        ("pyramid", Pyramid),
        ("mosaic", Mosaic),
    };

    static char[][] Empty()
    {
        var board = new char[rowsInSet][];
        for (var r = 0; r < rowsInSet; r++) board[r] = Enumerable.Repeat('-', Width(r)).ToArray();
        return board;
    }

    static int Width(int row) => row % 2 == 0 ? width : width - 1;
    static bool Inside(Index i) => i.row >= 0 && i.row < rowsInSet && i.col >= 0 && i.col < Width(i.row);
    static char Colour(int k) => (char)('0' + k);

    /// <summary>Fills the given cells with patches of one colour each, 1 to <paramref name="patch"/> cells big.</summary>
    static void Patches(char[][] board, Random random, IEnumerable<Index> cells, int colours, int patch, char[] palette)
    {
        var region = new HashSet<Index>(cells);
        var order = region.OrderBy(i => i.row).ThenBy(i => i.col).ToList();
        foreach (var seed in order)
        {
            if (!region.Contains(seed)) continue;
            var colour = palette[random.Next(colours)];
            var size = random.Next(1, patch + 1);
            var grow = new List<Index> { seed };
            region.Remove(seed);
            board[seed.row][seed.col] = colour;
            for (var n = 1; n < size; n++)
            {
                var options = grow.SelectMany(g => Misc.GetNeighbours(g)).Where(region.Contains).Distinct().ToList();
                if (options.Count == 0) break;
                var next = options[random.Next(options.Count)];
                region.Remove(next);
                grow.Add(next);
                board[next.row][next.col] = colour;
            }
        }
    }

    static char[] Palette(Random random, int colours) =>
        Enumerable.Range(0, 8).OrderBy(_ => random.Next()).Take(colours).Select(Colour).ToArray();

    static IEnumerable<Index> Rows(int from, int to)
    {
        for (var r = from; r <= to; r++)
            for (var c = 0; c < Width(r); c++) yield return new Index(r, c);
    }

    /// <summary>Wildcards where they give a choice: a few cells of the level's own colours, now and then one of any colour.</summary>
    static void Wildcards(char[][] board, Random random, int count, bool anyColour)
    {
        var filled = Rows(0, rowsInSet - 1).Where(i => board[i.row][i.col] != '-').ToList();
        for (var n = 0; n < count && filled.Count > 0; n++)
        {
            var at = filled[random.Next(filled.Count)];
            filled.Remove(at);
            board[at.row][at.col] = LevelManager.LevelColourCell;
        }
        if (anyColour && filled.Count > 0)
        {
            var at = filled[random.Next(filled.Count)];
            board[at.row][at.col] = LevelManager.AnyColourCell;
        }
    }

    /// <summary>One to three stems of one colour hang from the top, each holding a cluster that falls when its stem bursts.</summary>
    static char[][] HangingClusters(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var stems = random.Next(1, 4);
        var columns = new[] { 1, 3, 4, 6 }.OrderBy(_ => random.Next()).Take(stems).ToList();
        var cluster = new List<Index>();
        foreach (var start in columns)
        {
            var stemColour = palette[random.Next(colours)];
            var stemLength = random.Next(2, 4);
            var at = new Index(0, start);
            for (var r = 0; r < stemLength; r++)
            {
                board[at.row][at.col] = stemColour;
                var below = Misc.GetNeighbours(at).Skip(4).Where(Inside).ToList();
                at = below[random.Next(below.Count)];
            }
            // The cluster grows from the stem's foot downwards.
            var size = 4 + depth + random.Next(4);
            var blob = new List<Index> { at };
            while (blob.Count < size)
            {
                var options = blob.SelectMany(b => Misc.GetNeighbours(b)).Where(Inside)
                    .Where(i => i.row >= at.row && i.row < rowsInSet && board[i.row][i.col] == '-' && !blob.Contains(i)).ToList();
                if (options.Count == 0) break;
                blob.Add(options[random.Next(options.Count)]);
            }
            cluster.AddRange(blob.Where(b => board[b.row][b.col] == '-'));
        }
        Patches(board, random, cluster.Distinct(), colours, 3, palette);
        Wildcards(board, random, random.Next(0, 3), false);
        return board;
    }

    /// <summary>A shelf across the middle hides a filled top; the bubbles above it are reached through the side lanes, off a wall.</summary>
    static char[][] BounceTargets(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var shelf = Math.Min(rowsInSet - 2, 3 + depth / 2 + random.Next(2));
        var lane = random.Next(3) switch { 0 => "left", 1 => "right", _ => "both" };
        bool InLane(Index i) => (lane != "right" && i.col == 0) || (lane != "left" && i.col == Width(i.row) - 1);
        var top = Rows(0, shelf - 1).Where(i => i.row == 0 || !InLane(i)).ToList();
        Patches(board, random, top, colours, 3, palette);
        var shelfCells = Rows(shelf, shelf + 1).Where(i => !InLane(i)).ToList();
        Patches(board, random, shelfCells, colours, 2, palette);
        Wildcards(board, random, random.Next(0, 2), random.Next(4) == 0);
        return board;
    }

    /// <summary>A wall of long runs across the board with one or two one-cell gaps; groups wait above it.</summary>
    static char[][] NarrowGaps(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var wall = Math.Min(rowsInSet - 1, 3 + depth / 2 + random.Next(2));
        Patches(board, random, Rows(0, wall - 1), colours, 3, palette);
        var gaps = new HashSet<int>(Enumerable.Range(0, random.Next(1, 3)).Select(_ => random.Next(1, Width(wall) - 1)));
        var run = palette[random.Next(colours)];
        for (var c = 0; c < Width(wall); c++)
        {
            if (random.Next(4) == 0) run = palette[random.Next(colours)];
            board[wall][c] = gaps.Contains(c) ? '-' : run;
        }
        Wildcards(board, random, random.Next(0, 3), false);
        return board;
    }

    /// <summary>Islands of one colour sit inside a sea of others; the sea must open before the island can burst.</summary>
    static char[][] ColourIslands(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var bottom = Math.Min(rowsInSet - 1, 3 + depth / 2 + random.Next(2));
        var island = palette[0];
        var sea = palette.Skip(1).ToArray();
        var islands = new HashSet<Index>();
        for (var n = random.Next(1, 3); n > 0; n--)
        {
            var centre = new Index(random.Next(1, Math.Max(2, bottom)), random.Next(1, 6));
            islands.Add(centre);
            foreach (var i in Misc.GetNeighbours(centre).Where(Inside).Where(i => i.row < bottom).OrderBy(_ => random.Next()).Take(random.Next(1, 3))) islands.Add(i);
        }
        foreach (var i in islands) board[i.row][i.col] = island;
        Patches(board, random, Rows(0, bottom).Where(i => !islands.Contains(i)), sea.Length, 3, sea);
        Wildcards(board, random, random.Next(0, 2), random.Next(5) == 0);
        return board;
    }

    /// <summary>A triangle standing on its point or its base, in bands of colour.</summary>
    static char[][] Pyramid(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var height = Math.Min(rowsInSet, 4 + depth / 2 + random.Next(2));
        var pointDown = random.Next(2) == 0;
        var cells = new List<Index>();
        for (var r = 0; r < height; r++)
        {
            var band = pointDown ? r : height - 1 - r;
            var half = Math.Max(0, band * Width(r) / (2 * height));
            for (var c = 0; c < Width(r); c++)
                if (pointDown ? c >= half && c < Width(r) - half : c >= (Width(r) - 1) / 2 - band / 2 - 1 && c <= Width(r) / 2 + band / 2) cells.Add(new Index(r, c));
        }
        // Bands of two rows share a colour, broken here and there.
        foreach (var i in cells)
            board[i.row][i.col] = random.Next(5) == 0 ? palette[random.Next(colours)] : palette[(i.row / 2) % colours];
        Wildcards(board, random, random.Next(1, 3), random.Next(4) == 0);
        return board;
    }

    /// <summary>Small patches of every colour packed tight: many choices, few easy ones.</summary>
    static char[][] Mosaic(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var bottom = Math.Min(rowsInSet - 1, 2 + depth / 2 + random.Next(2));
        var holes = random.Next(3);
        var cells = Rows(0, bottom).Where(i => i.row == 0 || random.Next(12) >= holes).ToList();
        Patches(board, random, cells, colours, 2, palette);
        Wildcards(board, random, random.Next(0, 3), random.Next(3) == 0);
        return board;
    }

    /// <summary>A board as level-set text: ten rows, odd rows indented, then the moves line (with the stars' scores when given).</summary>
    public static string Text(char[][] board, int moves, StarRule.Thresholds? stars = null)
    {
        var text = new StringBuilder();
        for (var r = 0; r < rowsInSet; r++)
            text.Append(r % 2 == 1 ? " " : "").Append(string.Join(' ', board[r])).Append('\n');
        text.Append(Separator(moves, stars)).Append('\n');
        return text.ToString();
    }

    static string Separator(int moves, StarRule.Thresholds? stars) =>
        new LevelManager.Separator(moves, stars?.two, stars?.three).Text();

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

    /// <summary>A kept bubble needs something above it; a layout that leaves a cell hanging in the air is mended by dropping it.</summary>
    static void DropUnlinked(char[][] board)
    {
        var ids = board.Select(row => Enumerable.Range(0, width).Select(c => c < row.Length && row[c] != '-' ? 1 : 0).ToArray()).ToArray();
        var plain = new PlainBoard(ids);
        var unlinked = new List<Index>();
        BoardRules.Unlinked(plain, new Queue<Index>(), unlinked);
        foreach (var i in unlinked) board[i.row][i.col] = '-';
    }

    sealed class Candidate
    {
        public int position, index;
        public string kind;
        public char[][] board;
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
        List<LevelPlays.Request> Requests(IEnumerable<Candidate> which, Func<Candidate, int> moves)
        {
            var requests = new List<LevelPlays.Request>();
            foreach (var c in which)
                for (var player = 0; player < LevelPlayer.All.Length; player++)
                    for (var play = 0; play < options.plays; play++)
                        requests.Add(new LevelPlays.Request(c.index, player, LevelPlays.Seed(options.seed, c.position - 1, play), play % 2 == 1, moves(c)));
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
        public List<LevelCurve.Level> PlayWithGrants(List<Candidate> which)
        {
            var requests = Requests(which, c => c.grant);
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

    /// <summary>For each place, the candidate nearest the curve's aim that meets the targets, kinds taking turns, no board twice.</summary>
    static List<Candidate> Choose(List<Candidate> candidates, HashSet<Candidate> rejected)
    {
        var chosen = new List<Candidate>();
        var seen = new HashSet<string>();
        foreach (var place in candidates.Where(c => !rejected.Contains(c)).GroupBy(c => c.position).OrderBy(g => g.Key))
        {
            var aim = Aim(place.Key);
            bool Fits(Candidate c) => c.skilled >= 0.94 && c.casual > 0 && (c.position <= LevelCurve.Lessons || c.casualShare >= 0.55)
                && (c.position > LevelCurve.FirstLevels || c.casual >= 0.85) && !seen.Contains(Key(c.board)) && !seen.Contains(MirrorKey(c.board));
            // Kinds take turns: the kind of the last two levels comes again only when it fits the aim clearly better.
            var recent = chosen.TakeLast(2).Select(c => c.kind).ToHashSet();
            double Cost(Candidate c) => Math.Abs(c.casual - aim) + (recent.Contains(c.kind) ? 0.1 : 0);
            var best = place.Where(Fits).OrderBy(Cost).FirstOrDefault()
                ?? place.OrderBy(c => Cost(c) + (c.skilled < 0.94 ? 10 : 0)).First();
            chosen.Add(best);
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

    /// <summary>
    /// A board for the daily puzzle, drawn from <paramref name="random"/> alone: one of the layouts at a middle
    /// depth, three to five colours and at least twenty bubbles, with moves from its bubbles and colours (no
    /// player plays it first: it is made in the game, in a moment).
    /// </summary>
    public static (char[][] board, int moves) Daily(Random random)
    {
        while (true)
        {
            var kind = Kinds[random.Next(Kinds.Length)];
            var colours = random.Next(3, 6);
            var board = kind.make(random, colours, random.Next(2, 5));
            DropUnlinked(board);
            var bubbles = board.Sum(r => r.Count(c => c != '-'));
            if (bubbles < 20 || board.SelectMany(r => r).Where(char.IsDigit).Distinct().Count() < 3) continue;
            return (board, (int)Math.Ceiling(bubbles * 0.55) + colours);
        }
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
                candidates.Add(new Candidate { position = p, kind = "lesson", board = Lesson(lessons[p - 1]) });
                continue;
            }
            var d = (double)(p - lessons.Length - 1) / (SetLength - lessons.Length - 1);
            // The early places are the hardest to fill: the casual player must win nearly every time.
            var count = p <= 30 || p > SetLength - LevelCurve.LastLevels ? 2 * options.candidates : options.candidates;
            for (var n = 0; n < count; n++)
            {
                var kind = Kinds[(p + n) % Kinds.Length];
                var colours = Math.Clamp(3 + (int)Math.Round(d * 3 + random.Next(-1, 2) * 0.6), 3, 6);
                var depth = Math.Clamp((int)Math.Round(d * 3.5) + random.Next(-1, 2), 0, 5);
                if (p <= 15) colours = 3;
                var board = kind.make(random, colours, depth);
                DropUnlinked(board);
                // Later levels are bigger boards, not only tighter ones, and past the lessons no board has fewer than three colours.
                if (board.Sum(r => r.Count(c => c != '-')) < 8 + 16 * d) continue;
                if (board.SelectMany(r => r).Where(char.IsDigit).Distinct().Count() < 3) continue;
                candidates.Add(new Candidate { position = p, kind = kind.name, board = board });
            }
        }

        // Every candidate is played with the seeds of its place, with moves to spare, so that its grant can be set.
        using var boards = Boards.Import(data, candidates, options, stderr);
        if (boards == null) return 1;
        stdout.WriteLine($"playing {candidates.Count} candidates, {candidates.Count * LevelPlayer.All.Length * options.plays} plays");
        boards.Measure();

        // The choice is played again with its grants, as the check will play it; a level that then misses
        // the targets gives way to the next candidate of its place.
        var rejected = new HashSet<Candidate>();
        var chosen = Choose(candidates, rejected);
        for (var round = 0; round < 4; round++)
        {
            var missing = 0;
            foreach (var (candidate, played) in chosen.Zip(boards.PlayWithGrants(chosen)))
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
