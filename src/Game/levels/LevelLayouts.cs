using System.Text;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

namespace Velmora.Levels;

/// <summary>
/// The layouts levels are drawn from, each a shape of its own (hanging clusters, bounce-only pockets, narrow
/// gaps, cages, pyramids, funnels, mosaics, bridges, spirals, pictures, floating islands), and the daily
/// puzzle's board drawn from them. The level designer draws its candidates from the same layouts.
/// </summary>
public static class LevelLayouts
{
    internal const int rowsInSet = LevelManager.LevelSetRows, width = LevelManager.ImportCols;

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

    internal static char[][] Empty()
    {
        var board = new char[rowsInSet][];
        for (var r = 0; r < rowsInSet; r++) board[r] = Enumerable.Repeat('-', Width(r)).ToArray();
        return board;
    }

    internal static int Width(int row) => row % 2 == 0 ? width : width - 1;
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

    /// <summary>A board as level-set text: ten rows, odd rows indented, then the moves line (with the stars' scores when given).</summary>
    public static string Text(char[][] board, int moves, StarRule.Thresholds? stars = null)
    {
        var text = new StringBuilder();
        for (var r = 0; r < rowsInSet; r++)
            text.Append(r % 2 == 1 ? " " : "").Append(string.Join(' ', board[r])).Append('\n');
        text.Append(Separator(moves, stars)).Append('\n');
        return text.ToString();
    }

    internal static string Separator(int moves, StarRule.Thresholds? stars) =>
        new LevelManager.Separator(moves, stars?.two, stars?.three).Text();

    /// <summary>A kept bubble needs something above it; a layout that leaves a cell hanging in the air is mended by dropping it.</summary>
    internal static void DropUnlinked(char[][] board)
    {
        var ids = board.Select(row => Enumerable.Range(0, width).Select(c => c < row.Length && row[c] != '-' ? 1 : 0).ToArray()).ToArray();
        var plain = new PlainBoard(ids);
        var unlinked = new List<Index>();
        BoardRules.Unlinked(plain, new Queue<Index>(), unlinked);
        foreach (var i in unlinked) board[i.row][i.col] = '-';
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
}
