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

    public delegate char[][] Layout(Random random, int colours, int depth);

    /// <summary>The kinds of layout, each drawn anew from its random generator; each has a shape of its own, none a full block of rows.</summary>
    public static readonly (string name, Layout make)[] Kinds =
    {
        ("hanging clusters", HangingClusters),
        ("bounce-only pockets", BouncePockets),
        ("narrow gaps", NarrowGaps),
        ("cages", Cages),
        ("pyramid", Pyramid),
        ("funnel", Funnel),
        ("mosaic", Mosaic),
        ("bridge", Bridge),
        ("spiral", Spiral),
        ("picture", Picture),
        ("floating islands", FloatingIslands),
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

    /// <summary>
    /// A shelf across the middle hangs from a wall on one side (or a pillar in the middle) and hides a pocket
    /// of bubbles hanging from the top; they are reached only through the side lanes, off a wall.
    /// </summary>
    static char[][] BouncePockets(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var shelf = Math.Min(rowsInSet - 2, 3 + depth / 2 + random.Next(2));
        var lane = random.Next(3) switch { 0 => "left", 1 => "right", _ => "both" };
        bool InLane(Index i) => (lane != "right" && i.col == 0) || (lane != "left" && i.col == Width(i.row) - 1);
        var pillar = lane == "both" ? 3 : lane == "left" ? 6 : 0;
        var cells = new List<Index>();
        // The pocket's bubbles hang from the top in columns of their own lengths.
        for (var c = 0; c < width; c++)
        {
            var hang = random.Next(1, shelf);
            cells.AddRange(Rows(0, shelf - 1).Where(i => i.col == c && (i.row < hang || i.col == pillar) && (i.row == 0 || !InLane(i))));
        }
        cells.AddRange(Rows(shelf, shelf + 1).Where(i => !InLane(i)));
        Patches(board, random, cells.Distinct(), colours, 3, palette);
        Wildcards(board, random, random.Next(0, 2), random.Next(4) == 0);
        return board;
    }

    /// <summary>A wall of long runs across the board with one or two one-cell gaps, each under a chimney; groups wait above it.</summary>
    static char[][] NarrowGaps(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var wall = Math.Min(rowsInSet - 1, 3 + depth / 2 + random.Next(2));
        var gaps = new HashSet<int>(Enumerable.Range(0, random.Next(1, 3)).Select(_ => random.Next(1, Width(wall) - 1)));
        // Above each gap a chimney climbs into the bubbles: a shot through the gap lands deep inside.
        var chimneyTop = random.Next(1, Math.Max(2, wall));
        Patches(board, random, Rows(0, wall - 1).Where(i => i.row < chimneyTop || !gaps.Contains(i.col)), colours, 3, palette);
        var run = palette[random.Next(colours)];
        for (var c = 0; c < Width(wall); c++)
        {
            if (random.Next(4) == 0) run = palette[random.Next(colours)];
            board[wall][c] = gaps.Contains(c) ? '-' : run;
        }
        Wildcards(board, random, random.Next(0, 3), false);
        return board;
    }

    /// <summary>The distance between two cells in steps from neighbour to neighbour.</summary>
    static int Distance(Index a, Index b)
    {
        // Odd rows sit half a cell to the right: as axial coordinates, a column moves back half a step every row.
        int Q(Index i) => i.col - (i.row - (i.row & 1)) / 2;
        var dq = Q(a) - Q(b);
        var dr = a.row - b.row;
        return (Math.Abs(dq) + Math.Abs(dr) + Math.Abs(dq + dr)) / 2;
    }

    static IEnumerable<Index> Ring(Index centre, int radius) => Rows(0, rowsInSet - 1).Where(i => Distance(i, centre) == radius);

    /// <summary>A thread of bubbles straight up from a cell to the top, so that what hangs from it is held.</summary>
    static IEnumerable<Index> Thread(Index from) => Rows(0, from.row - 1).Where(i => i.col == from.col);

    /// <summary>One or two cages of other colours, each round a core of the key colour, hang from the top by a thread: the cage must open first.</summary>
    static char[][] Cages(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var key = palette[0];
        var bars = palette.Skip(1).ToArray();
        var count = random.Next(1, 3);
        var cages = new List<(Index centre, int size)>();
        for (var attempt = 0; attempt < 20 && cages.Count < count; attempt++)
        {
            var size = cages.Count == 0 && random.Next(3) > 0 ? 2 : 1;
            var centre = new Index(random.Next(size + 1, Math.Min(rowsInSet - size, size + 2 + depth / 2 + 1)), random.Next(size, width - 1 - size));
            if (cages.Any(c => Distance(c.centre, centre) <= c.size + size + 1)) continue;
            cages.Add((centre, size));
        }
        var barCells = new List<Index>();
        foreach (var (centre, size) in cages)
        {
            foreach (var i in Rows(0, rowsInSet - 1).Where(i => Distance(i, centre) < size)) board[i.row][i.col] = key;
            var ring = Ring(centre, size).ToList();
            barCells.AddRange(ring);
            var top = ring.OrderBy(i => i.row).ThenBy(_ => random.Next()).First();
            barCells.AddRange(Thread(top));
        }
        Patches(board, random, barCells.Distinct().Where(i => board[i.row][i.col] == '-'), bars.Length, 2 + depth / 2, bars);
        Wildcards(board, random, random.Next(0, 2), random.Next(5) == 0);
        return board;
    }

    /// <summary>A triangle that widens downwards from a point at the top, in bands of colour.</summary>
    static char[][] Pyramid(Random random, int colours, int depth) => Triangle(random, colours, depth, pointDown: false);

    /// <summary>A funnel: wide at the top, narrowing to a spout, in bands of colour.</summary>
    static char[][] Funnel(Random random, int colours, int depth) => Triangle(random, colours, depth, pointDown: true);

    static char[][] Triangle(Random random, int colours, int depth, bool pointDown)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var height = Math.Min(rowsInSet - 1, 4 + depth / 2 + random.Next(2));
        var centre = 3.5 + random.Next(-1, 2) * 0.5;
        var cells = new List<Index>();
        for (var r = 0; r < height; r++)
        {
            // The half-width grows by a cell every two rows (or shrinks, for a funnel), with an edge a little rough.
            var step = pointDown ? height - 1 - r : r;
            var half = 0.75 + step * 0.55 + (r > 0 && random.Next(4) == 0 ? random.Next(-1, 2) * 0.5 : 0);
            var middle = centre - (r % 2 == 1 ? 0.5 : 0);
            for (var c = 0; c < Width(r); c++)
                if (Math.Abs(c - middle) <= half) cells.Add(new Index(r, c));
        }
        if (pointDown)
            // The funnel's spout drips a few bubbles below its point.
            cells.AddRange(Rows(height, Math.Min(rowsInSet - 1, height + random.Next(0, 3))).Where(i => Math.Abs(i.col - (centre - (i.row % 2 == 1 ? 0.5 : 0))) < 0.6));
        // Bands of two rows share a colour, broken here and there.
        foreach (var i in cells)
            board[i.row][i.col] = random.Next(5) == 0 ? palette[random.Next(colours)] : palette[(i.row / 2) % colours];
        Wildcards(board, random, random.Next(1, 3), random.Next(4) == 0);
        return board;
    }

    /// <summary>Small patches of every colour packed tight down to a wavy foot: many choices, few easy ones.</summary>
    static char[][] Mosaic(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var bottom = Math.Min(rowsInSet - 2, 2 + depth / 2 + random.Next(2));
        // The foot is a wave: each column hangs to its own depth.
        var (phase, wave, amplitude) = (random.NextDouble() * Math.Tau, 0.6 + random.NextDouble() * 0.8, 1 + random.Next(2));
        int Foot(int col) => Math.Clamp(bottom + (int)Math.Round(amplitude * Math.Sin(phase + wave * col)), 0, rowsInSet - 1);
        var holes = random.Next(3);
        var cells = Rows(0, rowsInSet - 1).Where(i => i.row <= Foot(i.col) && (i.row == 0 || random.Next(12) >= holes)).ToList();
        Patches(board, random, cells, colours, 2, palette);
        Wildcards(board, random, random.Next(0, 3), random.Next(3) == 0);
        return board;
    }

    /// <summary>Two piers hang from the top and carry a deck across; a load of the key colour rests on the deck between them.</summary>
    static char[][] Bridge(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var deck = Math.Min(rowsInSet - 2, 3 + depth / 2 + random.Next(2));
        var left = random.Next(0, 2);
        var right = random.Next(5, 7);
        var pier = Rows(0, deck - 1).Where(i => i.col == left || i.col == right || (i.row == 0 && random.Next(3) == 0)).ToList();
        var span = Rows(deck, deck + random.Next(0, 2)).Where(i => i.col >= left && i.col <= right).ToList();
        var load = Rows(deck - 1 - random.Next(0, 2), deck - 1).Where(i => i.col > left + 1 && i.col < right - 1 && random.Next(4) > 0).ToList();
        Patches(board, random, pier.Concat(span).Distinct(), colours, 3, palette);
        foreach (var i in load) board[i.row][i.col] = palette[0];
        Wildcards(board, random, random.Next(0, 2), false);
        return board;
    }

    /// <summary>A path that coils in from the top, in runs of colour: bursting the outer arm drops the coil inside it.</summary>
    static char[][] Spiral(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var outer = random.Next(0, 2);
        var (left, right) = (outer, Math.Min(width - 2, outer + 2 * random.Next(2, 4)));
        var foot = Math.Min(rowsInSet - 1, 5 + depth / 2 + random.Next(2));
        var path = new List<Index>();
        void Line(int r0, int c0, int r1, int c1)
        {
            for (int r = r0, c = c0; ; r += Math.Sign(r1 - r0), c += Math.Sign(c1 - c0))
            {
                path.Add(new Index(r, c));
                if (r == r1 && c == c1) break;
            }
        }
        // Down the outer side, along the foot, up the far side, back along an inner row and down into the middle.
        var turn = Math.Max(1, random.Next(1, 3));
        var middle = (left + right) / 2;
        Line(0, left, foot, left);
        Line(foot, left, foot, right);
        Line(foot, right, turn, right);
        Line(turn, right, turn, middle);
        Line(turn, middle, Math.Max(turn, foot - 2), middle);
        var cells = path.Where(Inside).Distinct().ToList();
        // Colour runs follow the path, two to four bubbles long.
        for (var k = 0; k < cells.Count;)
        {
            var colour = palette[random.Next(colours)];
            for (var n = random.Next(2, 5); n > 0 && k < cells.Count; n--, k++) board[cells[k].row][cells[k].col] = colour;
        }
        Wildcards(board, random, random.Next(0, 2), false);
        return board;
    }

    /// <summary>Small pictures, a letter a region of one colour ('.' empty); odd rows are a cell shorter.</summary>
    static readonly string[][] pictures =
    {
        // A heart.
        new[] { ".aa..aa.", "abbabba", "abbbbbba", "abbbbba", ".abbbba.", "..abba.", "...aa..." },
        // A flower on its stem.
        new[] { "...aa...", "..aba..", "..abba..", "...aa..", "...c....", "..dcd..", "..ddc...", "...c..." },
        // A goblet.
        new[] { "aaaaaaaa", "abbbbba", ".abbbba.", "..abb..", "...aa...", "...a...", "..aaaa.." },
        // A face.
        new[] { "..aaaa..", ".abbbba", ".bcbbcb.", ".bbbbbb", ".bdbbdb.", ".bbddb.", "..bbbb.." },
        // A crown.
        new[] { "aaaaaaaa", "abbbbba", "acbcbcba", "abbbbba", ".a.a.a..", ".a.a.a." },
        // A fish.
        new[] { "...aa...", "..abba.", ".abcbbaa", "abbbbaa", ".abbbaa.", "..aa...", "........" },
        // A tree.
        new[] { "..aaaa..", ".abaaba", ".aaabaa.", "..abaa.", "...cc...", "...c...", "..cccc.." },
    };

    /// <summary>A small picture hanging from the top, now and then lower down on threads, each region in a colour of its own.</summary>
    static char[][] Picture(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var picture = pictures[random.Next(pictures.Length)];
        // Lowered by whole pairs of rows, so that odd rows stay odd; shifted a column at most where it fits.
        var down = depth >= 2 && random.Next(2) == 0 ? 2 : 0;
        var shift = random.Next(-1, 2);
        var regions = "abcd".OrderBy(_ => random.Next()).ToArray();
        var taken = new List<Index>();
        for (var r = 0; r < picture.Length && r + down < rowsInSet; r++)
            for (var c = 0; c < picture[r].Length; c++)
            {
                var at = new Index(r + down, c + shift);
                if (picture[r][c] == '.' || !Inside(at)) continue;
                board[at.row][at.col] = palette[Array.IndexOf(regions, picture[r][c]) % colours];
                taken.Add(at);
            }
        if (down > 0)
            foreach (var top in taken.Where(i => i.row == down).OrderBy(_ => random.Next()).Take(random.Next(1, 4)))
                foreach (var i in Thread(top)) board[i.row][i.col] = palette[random.Next(colours)];
        // A few bubbles change colour, so that no region bursts in one shot.
        foreach (var i in taken.Where(_ => random.Next(6) == 0)) board[i.row][i.col] = palette[random.Next(colours)];
        Wildcards(board, random, random.Next(0, 2), random.Next(4) == 0);
        return board;
    }

    /// <summary>Two to four round islands at different heights, each hanging from the top by a thread of its own.</summary>
    static char[][] FloatingIslands(Random random, int colours, int depth)
    {
        var board = Empty();
        var palette = Palette(random, colours);
        var islands = new List<(Index centre, int size)>();
        var count = random.Next(2, 5);
        for (var attempt = 0; attempt < 40 && islands.Count < count; attempt++)
        {
            var size = depth >= 3 && random.Next(3) == 0 ? 2 : 1;
            var centre = new Index(random.Next(size + 1, Math.Min(rowsInSet - size, 3 + depth + 1)), random.Next(size, width - 1 - size));
            if (islands.Any(c => Distance(c.centre, centre) <= c.size + size + 1)) continue;
            islands.Add((centre, size));
        }
        foreach (var (centre, size) in islands)
        {
            var cells = Rows(0, rowsInSet - 1).Where(i => Distance(i, centre) <= size).ToList();
            Patches(board, random, cells, colours, 3, palette);
            var top = cells.OrderBy(i => i.row).ThenBy(_ => random.Next()).First();
            var thread = palette[random.Next(colours)];
            foreach (var i in Thread(top)) board[i.row][i.col] = thread;
        }
        Wildcards(board, random, random.Next(0, 2), false);
        return board;
    }

    /// <summary>A board of one kind as a level takes it: whatever the layout leaves hanging from nothing is dropped.</summary>
    public static char[][] Draw(Layout kind, Random random, int colours, int depth)
    {
        var board = kind(random, colours, depth);
        DropUnlinked(board);
        return board;
    }

    /// <summary>A board whose bubbles fill whole rows from the top and nothing else: a plain block.</summary>
    public static bool PlainBlock(char[][] board)
    {
        var rows = board.TakeWhile(r => r.All(c => c != '-')).Count();
        return board.Skip(rows).All(r => r.All(c => c == '-'));
    }

    /// <summary>The cells a board takes, as they are or mirrored: two boards of one silhouette look alike at a glance.</summary>
    public static string Silhouette(char[][] board) =>
        LevelCheck.Silhouette(board.Select(r => r.Select(c => c != '-')), board.Select(r => r.Reverse().Select(c => c != '-')));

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
