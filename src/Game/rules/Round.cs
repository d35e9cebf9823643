namespace Velmora.Rules;

/// <summary>
/// One round of play as plain data: the board's cells (with the spare row below them), the launcher and
/// next bubble, the moves left, the ceiling and its motion, and the random source the round draws from.
/// Its operations take values and return results: the scene shows them, the players and the level check
/// play rounds of their own, any number at once, on any threads.
/// </summary>
public sealed class Round
{
    /// <summary>The largest board a level file may describe: far beyond any real level, small enough to build at once.</summary>
    public const int MaxLevelRows = 1000, MaxLevelCols = 100;
    /// <summary>Seconds of the ceiling move after the board grew by a row, and after it shrank.</summary>
    public const float GrowCeilingDuration = 0.4f, ShrinkCeilingDuration = 1f;

    const float Sqrt3 = 1.7320508f;
    const float HalfSqrt3 = 0.8660254f;
    /// <summary>Distance a backing-off bubble moves back along its path per test.</summary>
    const float backOffStep = 0.02f;
    /// <summary>Colours added to a level that names fewer than two.</summary>
    static readonly int[] FallbackPalette = { 1, 2, 3, 4, 5 };
    /// <summary>Launch angles of a falling bubble, in whole degrees: to the right, and to the left.</summary>
    static readonly Range[] fallLaunchRanges = { new Range(50, 60), new Range(120, 130) };

    // Written out, so that the tables above are made with the first round (a level's build), not at the first
    // parking that drops bubbles, in the middle of play.
    static Round() { }

    public readonly RoundSettings settings;
    readonly IRandomDraws random;

    /// <summary>Colour ids by row, 0 for an empty cell; one spare row more than <see cref="Rows"/>.</summary>
    readonly List<int[]> cells = new();
    readonly List<bool[]> marks = new();
    readonly Queue<Index> searchPending = new();
    readonly List<Index> searchCollected = new();

    public Round(RoundSettings settings, IRandomDraws random)
    {
        this.settings = settings;
        this.random = random;
    }

    // ---- state ----

    public int Rows { get; private set; }
    public int Cols { get; private set; }
    public int Moves { get; set; }
    /// <summary>The play area; its top is the ceiling the board hangs from.</summary>
    public Border Border { get; private set; } = new(0, 0, 0, 0);
    public float BubbleDiameter { get; private set; }
    public float BubbleRadius { get; private set; }
    /// <summary>Where the ceiling is going: the rest height for the board's rows.</summary>
    public float CeilingTarget { get; set; }
    /// <summary>The ceiling of a short board, and how many rows a board has before the ceiling rises with it.</summary>
    public float MinCeiling { get; private set; }
    public int MinCeilingRows { get; private set; }
    /// <summary>Where a fired bubble starts.</summary>
    public float LauncherX { get; private set; }
    public float LauncherY { get; private set; }
    /// <summary>The colour waiting in the launcher and in the next holder; 0 when there is none.</summary>
    public int LauncherId { get; set; }
    public int NextId { get; set; }
    /// <summary>The flying bubble: its colour, place and direction.</summary>
    public bool Flying { get; set; }
    public int FlyingId { get; set; }
    public float FlightX { get; set; }
    public float FlightY { get; set; }
    public float FlightDx { get; set; }
    public float FlightDy { get; set; }
    /// <summary>Memory of the colour draws: the last any-colour wildcard, and the last two launcher colours.</summary>
    public int lastRandomIdBubbleSprites, lastRandomIdGridOne, lastRandomIdGridTwo;
    /// <summary>
    /// The colour drawn for the next holder that waits behind it while a reward sits in the launcher
    /// (0: none): it becomes the next colour at the refill after the reward's shot, instead of a draw.
    /// </summary>
    public int WaitingId { get; set; }
    /// <summary>Whether a big burst or drop earns a special bubble: in a level that holds special cells.</summary>
    public bool Rewards { get; private set; }

    /// <summary>Every cell of the stored rows, the spare row included.</summary>
    public int StoredRows => cells.Count;
    public int IdAt(int row, int col) => cells[row][col];
    public int[] RowIds(int row) => cells[row];

    /// <summary>How many cells, the spare row included, hold a bubble.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var row in cells)
                foreach (var id in row)
                    if (id != 0) count++;
            return count;
        }
    }

    /// <summary>The distinct colour ids on the board (spare row included), ascending; special bubbles are no colour.</summary>
    public List<int> UniqueIds() => UniqueIds(new List<int>());

    /// <summary>The round's own list for <see cref="UniqueIds(List{int})"/> while it refills the launcher or checks the board: no list per shot.</summary>
    readonly List<int> coloursOnBoard = new();

    /// <summary>The distinct colour ids on the board into <paramref name="ids"/>, cleared first.</summary>
    List<int> UniqueIds(List<int> ids)
    {
        ids.Clear();
        var colours = settings.colours;
        foreach (var row in cells)
            foreach (var id in row)
                if (id >= 1 && id <= colours && !ids.Contains(id)) ids.Add(id);
        ids.Sort();
        return ids;
    }

    // ---- the board as the rules read it ----

    /// <summary>The board rows as the rules read them, with the marks the last search left.</summary>
    public Cells Board => new(cells, marks, Rows, Cols);

    public bool IsMarked(Index cell) => marks[cell.row][cell.col];

    /// <summary>The round's tables seen by the board rules: rows 0 .. rows − 1 take part, the spare row does not.</summary>
    public readonly struct Cells : IBoardCells
    {
        readonly List<int[]> ids;
        readonly List<bool[]> marks;

        public Cells(List<int[]> ids, List<bool[]> marks, int rows, int cols)
        {
            this.ids = ids;
            this.marks = marks;
            Rows = rows;
            Cols = cols;
        }

        public int Rows { get; }
        public int Cols { get; }
        public bool Holds(Index cell) => ids[cell.row][cell.col] != 0;
        public int IdAt(Index cell) => ids[cell.row][cell.col];
        public bool IsMarked(Index cell) => marks[cell.row][cell.col];
        public void Mark(Index cell, bool marked) => marks[cell.row][cell.col] = marked;
    }

    /// <summary>Whether the round stores this cell: board rows, the spare row, and the cells of each row.</summary>
    public bool IsCellStored(Index idx) => idx.row >= 0 && idx.row < cells.Count && idx.col >= 0 && idx.col < cells[idx.row].Length;

    public bool IsCellTaken(Index idx) => IsCellStored(idx) && cells[idx.row][idx.col] != 0;

    /// <summary>Whether the cell lies on the board; the spare row never does.</summary>
    public bool IsIndexValid(Index index) => index.row >= 0 && index.row < Rows && index.col >= 0 && index.col < Cols;

    /// <summary>
    /// A round of the same board geometry, ceiling and launcher holding other cells (the same number of
    /// rows, the spare row included): where shots would fly on a board some planned shots would leave.
    /// It draws nothing; its launcher is empty.
    /// </summary>
    public Round WhatIf(int[][] ids)
    {
        var round = new Round(settings, random)
        {
            Rows = Rows, Cols = Cols, Border = new Border(Border.left, Border.bottom, Border.width, Border.height),
            BubbleDiameter = BubbleDiameter, BubbleRadius = BubbleRadius, CeilingTarget = CeilingTarget,
            MinCeiling = MinCeiling, MinCeilingRows = MinCeilingRows, LauncherX = LauncherX, LauncherY = LauncherY,
        };
        foreach (var row in ids)
        {
            round.cells.Add((int[])row.Clone());
            round.marks.Add(new bool[row.Length]);
        }
        return round;
    }

    // ---- geometry ----

    /// <summary>From the top of the first row to the bottom of the last, for a board of <paramref name="rowCount"/> rows.</summary>
    public float BoardHeight(int rowCount) => BubbleDiameter + BubbleRadius * Sqrt3 * (rowCount - 1);

    public float Pitch => BubbleRadius * Sqrt3;

    /// <summary>Centre of a cell under the current ceiling.</summary>
    public (float x, float y) CellCentre(Index idx)
    {
        var d = BubbleDiameter;
        var r = BubbleRadius;
        var x = Border.left + d * idx.col + ((idx.row & 1) == 0 ? r : d);
        var y = Border.Top - r - idx.row * r * Sqrt3;
        return (x, y);
    }

    /// <summary>The cell whose area holds the point.</summary>
    public Index CellAt(float px, float py)
    {
        var d = BubbleDiameter;
        var r = BubbleRadius;
        // The boundary between two rows lies half a row pitch from either centre.
        var row = (int)MathF.Floor((Border.height - r - (py - Border.bottom) + r * HalfSqrt3) / (r * Sqrt3));
        var x = px - Border.left;
        int col;
        if ((row & 1) == 0)
            col = (int)MathF.Floor(MathF.Max(x, 0) / d);
        else
        {
            col = (int)MathF.Floor((MathF.Max(x, r) - r) / d);
            // An odd row's last cell lies on the right wall and is never chosen.
            if (col >= Cols - 1) col = Cols - 2;
        }
        return new Index(row, col);
    }

    // ---- building ----

    /// <summary>Whether any cell of the board's rows becomes a bubble when the level is built: a colour or a wildcard.</summary>
    public bool HoldsABubble(LevelFile file)
    {
        var height = file.height ?? Rows;
        var width = file.width ?? Cols;
        var colours = settings.colours;
        for (var r = 0; r < file.rows.Count && r < height; r++)
        {
            var values = file.rows[r].values;
            for (var c = 0; c < values.Count && c < width; c++)
            {
                var v = values[c];
                if (v == settings.anyColour || v == settings.levelColour || (v >= 1 && v <= colours)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Why the level file cannot be built into a round, or null when it can: a board far too large, one
    /// that cannot be played, or one with no bubble. A size the file does not give is the previous board's.
    /// </summary>
    public string Unplayable(LevelFile file)
    {
        var height = file.height ?? Rows;
        var width = file.width ?? Cols;
        if (height > MaxLevelRows || width > MaxLevelCols)
            return $"level file {file.name} describes a board of {height} rows of {width} cells, more than the game builds ({MaxLevelRows} rows of {MaxLevelCols}); skipping to the next level";
        if (height < 1 || width < 2)
        {
            // A size attribute that is no number keeps the previous board's size: say so, or the numbers puzzle an author.
            var unread = file.width == null ? " (its layer width is not a number)" : file.height == null ? " (its layer height is not a number)" : "";
            return $"level file {file.name} describes a board of {height} rows of {width} cells{unread}, which cannot be played; skipping to the next level";
        }
        // With no bubble the launcher is never loaded and the level never ends.
        if (!HoldsABubble(file))
            return $"level file {file.name} holds no bubble, so it could never be won; skipping to the next level";
        return null;
    }

    /// <summary>
    /// Builds the level on a play area: draws its wildcards, lays out the board under its rest ceiling and
    /// loads the launcher. A size the file does not give keeps the previous board's. Returns what an author
    /// should hear about the file (cells that could not be read, a table of the wrong size).
    /// </summary>
    public List<string> Build(LevelFile file, PlayArea area)
    {
        var problems = new List<string>();
        lastRandomIdBubbleSprites = 0;
        Flying = false;
        LauncherId = NextId = WaitingId = 0;
        moving = false;
        Moves = file.moves is int m && m >= 1 ? m : settings.defaultMoves;
        if (file.height.HasValue) Rows = file.height.Value;
        if (file.width.HasValue) Cols = file.width.Value;

        var table = ReadCells(file, problems);
        table.Add(new int[Cols]);
        LayOut(area);

        var colours = settings.colours;
        var uniqueIds = new List<int>();
        foreach (var row in table)
            foreach (var v in row)
                if (v > 0 && v <= colours && !uniqueIds.Contains(v)) uniqueIds.Add(v);
        uniqueIds.Sort();
        if (uniqueIds.Count < 2)
        {
            var palette = FallbackPalette.Where(id => !uniqueIds.Contains(id)).ToList();
            var count = uniqueIds.Count;
            var k = random.Range(2 - count, 4 - count);
            for (var i = 0; i < k; i++)
            {
                var at = random.Range(0, palette.Count);
                uniqueIds.Add(palette[at]);
                palette.RemoveAt(at);
            }
        }

        cells.Clear();
        marks.Clear();
        Rewards = false;
        foreach (var values in table)
        {
            for (var c = 0; c < values.Length; c++)
            {
                var v = values[c];
                if (v == settings.levelColour) v = GetRandomIdLevelData(uniqueIds);
                if (PowerBubbles.IsPower(v)) Rewards = true;
                values[c] = PowerBubbles.IsPower(v) || (v >= 1 && v <= colours) ? v : 0;
            }
            cells.Add(values);
            marks.Add(new bool[values.Length]);
        }
        LoadLauncher();
        return problems;
    }

    /// <summary>The cell table with its any-colour wildcards drawn, exactly <see cref="Rows"/> rows of <see cref="Cols"/> values.</summary>
    List<int[]> ReadCells(LevelFile file, List<string> problems)
    {
        var table = new List<List<int>>();
        foreach (var line in file.rows)
        {
            var row = new List<int>(line.values.Count);
            foreach (var value in line.values)
            {
                var v = value == settings.anyColour ? GetRandomIdBubbleSprites() : value;
                row.Add(v < 1 ? 0 : v);
            }
            table.Add(row);
        }

        var unreadable = file.rows.Sum(row => row.unreadable.Count);
        if (unreadable > 0)
        {
            var r = file.rows.FindIndex(row => row.unreadable.Count > 0);
            var (cell, text) = file.rows[r].unreadable[0];
            problems.Add($"level file {file.name}: {unreadable} cells could not be read and are left empty, the first at line {file.rows[r].line} (row {r}, cell {cell}: \"{text}\")");
        }

        // The board logic needs exactly the rows and cells the layer announces.
        if (table.Count != Rows || table.Exists(row => row.Count != Cols))
            problems.Add($"level file {file.name}: the cell table does not hold {Rows} rows of {Cols} values; missing cells are left empty and extra ones dropped");
        if (table.Count > Rows) table.RemoveRange(Rows, table.Count - Rows);
        while (table.Count < Rows) table.Add(new List<int>(new int[Cols]));
        var result = new List<int[]>(table.Count + 1);
        foreach (var row in table)
        {
            if (row.Count > Cols) row.RemoveRange(Cols, row.Count - Cols);
            while (row.Count < Cols) row.Add(0);
            result.Add(row.ToArray());
        }
        return result;
    }

    /// <summary>Sets the bubble size, the launcher and the ceiling heights for a board of <see cref="Rows"/> × <see cref="Cols"/>.</summary>
    void LayOut(PlayArea area)
    {
        BubbleDiameter = area.width / Cols;
        BubbleRadius = BubbleDiameter * 0.5f;
        var pitch = BubbleRadius * Sqrt3;
        Border = new Border(area.left, area.bottom, area.width, BoardHeight(Rows));

        var c = (int)MathF.Floor((settings.minBorderLimit - area.bottom - BubbleDiameter) / pitch);
        MinCeilingRows = c + 1;
        MinCeiling = area.bottom + BubbleDiameter + pitch * c;
        if (Rows <= c + 1) Border.height = MinCeiling - Border.bottom;
        CeilingTarget = Border.Top;
        LauncherX = area.launcherX;
        LauncherY = area.launcherRestY - BubbleRadius;
    }

    // ---- colour draws ----

    /// <summary>Any colour of the level's colour set, with no memory.</summary>
    public int GetRandomIdLevelData(List<int> uniqueIds) => uniqueIds[random.Range(0, uniqueIds.Count)];

    /// <summary>Any of all the colours, never the one this gave last.</summary>
    public int GetRandomIdBubbleSprites()
    {
        var colours = settings.colours;
        // With a single colour there is nothing else to give.
        if (colours < 2) return lastRandomIdBubbleSprites = colours;
        int id;
        do id = random.Range(1, colours + 1);
        while (id == lastRandomIdBubbleSprites);
        lastRandomIdBubbleSprites = id;
        return id;
    }

    /// <summary>
    /// A colour now on the board for a launcher or next bubble; 0 for an empty board. While the board holds
    /// two colours or more, the same colour is never handed out three times in a row.
    /// </summary>
    public int GetRandomIdGrid(List<int> uniqueIds)
    {
        if (uniqueIds.Count == 0) return 0;
        if (uniqueIds.Count == 1) return uniqueIds[0];
        int id;
        do id = uniqueIds[random.Range(0, uniqueIds.Count)];
        while (id == lastRandomIdGridTwo && id == lastRandomIdGridOne);
        lastRandomIdGridTwo = lastRandomIdGridOne;
        lastRandomIdGridOne = id;
        return id;
    }

    /// <summary>A coin toss of the round's source: whether the next level is mirrored.</summary>
    public bool DrawFlip() => random.Value > 0.5f;

    // ---- launcher ----

    /// <summary>
    /// Refills the launcher and the next bubble after a shot or a build: the next colour moves into the
    /// launcher while it is still on the board (a special bubble always does), and a new next colour is
    /// drawn while two moves are left, unless one drawn earlier waits behind a reward.
    /// </summary>
    public LauncherLoad LoadLauncher()
    {
        var load = new LauncherLoad();
        if (Count > 0)
        {
            var unique = UniqueIds(coloursOnBoard);
            if (NextId == 0) NextId = load.drawnNext = GetRandomIdGrid(unique);
            if (Moves >= 1)
            {
                var id = unique.Contains(NextId) || PowerBubbles.GoesOff(NextId) ? NextId : 0;
                LauncherId = id != 0 ? id : GetRandomIdGrid(unique);
                load.launcher = LauncherId;
            }
            NextId = 0;
            if (Moves >= 2) NextId = WaitingId != 0 ? WaitingId : GetRandomIdGrid(unique);
            WaitingId = 0;
            load.next = NextId;
            load.loaded = true;
        }
        Flying = false;
        return load;
    }

    /// <summary>Exchanges the launcher and next colours; costs no move. False when there is nothing to exchange.</summary>
    public bool Swap()
    {
        if (Moves == 1 || Flying) return false;
        if (LauncherId == 0 || NextId == 0) return false;
        (LauncherId, NextId) = (NextId, LauncherId);
        return true;
    }

    // ---- flight ----

    /// <summary>The direction of flight for an aim in degrees.</summary>
    public static (float dx, float dy) AimDirection(float angle) => (MathF.Cos(angle * 0.017453292f), MathF.Sin(angle * 0.017453292f));

    /// <summary>
    /// Fires the launcher bubble at an angle in degrees, costing a move. A bubble already flying is sent
    /// along the new angle (and costs a move again). False, and nothing changes, when nothing can be fired.
    /// </summary>
    public bool Fire(float angle)
    {
        if (LauncherId == 0 && !Flying) return false;
        if (!Flying)
        {
            FlyingId = LauncherId;
            LauncherId = 0;
            FlightX = LauncherX;
            FlightY = LauncherY;
            Flying = true;
        }
        Moves--;
        (FlightDx, FlightDy) = AimDirection(angle);
        return true;
    }

    /// <summary>One frame of the flying bubble's flight; when it is final the bubble has stopped at its x, y.</summary>
    public ParkingStateInfo StepFlight()
    {
        var step = FlightFrame(FlightX, FlightY, FlightDx, FlightDy);
        FlightDx = step.dx;
        FlightDy = step.dy;
        if (!step.final)
        {
            FlightX = step.x;
            FlightY = step.y;
        }
        return step;
    }

    /// <summary>
    /// One frame of flight from (x, y) along (dx, dy). On the usual boards that is one step of the bubble's
    /// speed. A board wide enough to make its bubbles smaller than a step could let a shot jump over a
    /// bubble, or a whole row, between two contact tests; there the frame's distance is split into steps of
    /// at most half the contact distance, so the bubble still stops at the first bubble it meets.
    /// </summary>
    public ParkingStateInfo FlightFrame(float x, float y, float dx, float dy)
    {
        var speed = settings.bubbleSpeed;
        var contact = BubbleDiameter * settings.collisionEpsilon;
        var steps = contact > 0 ? Math.Max(1, (int)MathF.Ceiling(speed / (0.5f * contact))) : 1;
        var distance = speed / steps;
        var state = FlightStep(x, y, dx, dy, distance);
        var bounces = state.bounces;
        for (var i = 1; i < steps && !state.final; i++)
        {
            state = FlightStep(state.x, state.y, state.dx, state.dy, distance);
            bounces += state.bounces;
        }
        return new ParkingStateInfo(state.final, state.x, state.y, state.dx, state.dy, bounces);
    }

    /// <summary>One flight step of <paramref name="s"/> from (x, y) along (dx, dy): where the bubble is after it, and whether it stops.</summary>
    public ParkingStateInfo FlightStep(float x, float y, float dx, float dy, float s)
    {
        var r = BubbleRadius;
        var bounces = 0;
        var x1 = x + s * dx;
        if (x1 < Border.Left + r)
        {
            bounces++;
            dx = -dx;
            x1 = Border.Left + r;
        }
        if (x1 > Border.Right - r)
        {
            bounces++;
            dx = -dx;
            x1 = Border.Right - r;
        }
        var y1 = y + s * dy;
        var ceiling = Border.Top - r;
        float stopY;
        if (y1 > ceiling) stopY = ceiling;
        else
        {
            if (!IsCollidingOthers(x1, y1)) return new ParkingStateInfo(false, x1, y1, dx, dy, bounces);
            stopY = y1;
        }
        var stopX = x1;
        if (IsCellTaken(CellAt(stopX, stopY)))
        {
            // Back off along the path until out of contact, then take the cell there.
            var px = stopX;
            var py = stopY;
            while (!(Approximately(px, x) && Approximately(py, y)))
            {
                px -= backOffStep * dx;
                py -= backOffStep * dy;
                if (!IsCollidingOthers(px, py)) break;
            }
            (stopX, stopY) = CellCentre(CellAt(px, py));
        }
        return new ParkingStateInfo(true, stopX, stopY, dx, dy, bounces);
    }

    /// <summary>Equal within a relative tolerance of one millionth.</summary>
    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>
    /// Whether a bubble at this point touches any bubble of the board. Only the cells whose centres lie
    /// within the contact distance, give or take a cell for rounding, can hold one it touches: a flight
    /// step costs the same on a board of any size.
    /// </summary>
    public bool IsCollidingOthers(float px, float py)
    {
        var contact = BubbleDiameter * settings.collisionEpsilon;
        var pitch = BubbleRadius * Sqrt3;
        if (!(pitch > 0) || !(BubbleDiameter > 0)) return false;
        // Cell centres: x = left + d·col + (r or d), y = top − r − pitch·row.
        var fromTop = Border.Top - BubbleRadius - py;
        var firstRow = Math.Max(0, CellFloor((fromTop - contact) / pitch) - 1);
        var lastRow = Math.Min(cells.Count - 1, CellFloor((fromTop + contact) / pitch) + 1);
        var fromLeft = px - Border.left;
        var firstCol = CellFloor((fromLeft - contact - BubbleDiameter) / BubbleDiameter) - 1;
        var lastCol = CellFloor((fromLeft + contact - BubbleRadius) / BubbleDiameter) + 1;
        for (var row = lastRow; row >= firstRow; row--)
        {
            var ids = cells[row];
            for (var col = Math.Max(0, firstCol); col <= lastCol && col < ids.Length; col++)
            {
                if (ids[col] == 0) continue;
                var (cx, cy) = CellCentre(new Index(row, col));
                if (IsCloseEnough(px, py, cx, cy)) return true;
            }
        }
        return false;
    }

    /// <summary>The whole number at or below a cell coordinate, held inside the range a board can have.</summary>
    static int CellFloor(float value) => (int)Math.Clamp(MathF.Floor(value), -MaxLevelRows - 2, MaxLevelRows + MaxLevelCols + 2);

    /// <summary>The contact test between two bubble centres: closer than the contact fraction of a diameter.</summary>
    public bool IsCloseEnough(float x1, float y1, float x2, float y2)
    {
        var dx = x1 - x2;
        var dy = y1 - y2;
        var contact = BubbleDiameter * settings.collisionEpsilon;
        return dx * dx + dy * dy < contact * contact;
    }

    // ---- parking ----

    /// <summary>
    /// The cell a bubble that stopped at this point parks in: the cell there, or, for a bubble that backed
    /// off along a path just bounced off a wall and stopped beyond it, the nearest stored cell.
    /// </summary>
    public Index ParkingCell(float x, float y)
    {
        var idx = CellAt(x, y);
        return IsCellStored(idx) ? idx : ClampToStoredCell(idx);
    }

    /// <summary>Whether a bubble may park in the cell: one the round stores, still empty.</summary>
    public bool CanParkIn(Index cell) => IsCellStored(cell) && cells[cell.row][cell.col] == 0;

    Index ClampToStoredCell(Index idx)
    {
        var row = Math.Clamp(idx.row, 0, Math.Max(0, cells.Count - 1));
        var width = cells.Count == 0 ? 0 : cells[row].Length;
        return new Index(row, Math.Clamp(idx.col, 0, Math.Max(0, width - 1)));
    }

    /// <summary>
    /// Parks the flying bubble at the cell under the point where its flight stopped, runs the clearing
    /// rules, keeps the spare row, sets the ceiling moving after the number of rows and reloads the
    /// launcher. A cell that is not stored or already taken refuses the bubble, which stays in flight.
    /// </summary>
    public Parking Park(float x, float y) => Park(x, y, new Parking());

    /// <summary>As <see cref="Park(float, float)"/>, into a parking of the caller's, cleared first: the game keeps one for every shot.</summary>
    public Parking Park(float x, float y, Parking parking)
    {
        parking.Clear();
        var idx = ParkingCell(x, y);
        var reached = CellAt(x, y);
        if (idx != reached)
            parking.notes.Add($"The index ({reached.row}, {reached.col}) is outside the board, got from position ({x}, {y}); parking at ({idx.row}, {idx.col}).");
        if (!IsCellStored(idx)) return parking;
        if (cells[idx.row][idx.col] != 0)
        {
            parking.notes.Add($"The index ({idx.row}, {idx.col}) should be null, got from position ({x}, {y}).");
            return parking;
        }
        parking.parked = true;
        parking.cell = idx;
        parking.id = FlyingId;
        cells[idx.row][idx.col] = FlyingId;
        var pitch = Pitch;

        if (FlyingId == PowerBubbles.Rainbow) Rainbow(idx, parking);
        else if (FlyingId == PowerBubbles.Bomb) Bomb(idx, parking);
        else Chain(idx, FlyingId, parking);
        SetOffNeighbours(idx, parking);
        if (parking.kind == Removal.None)
        {
            if (idx.row >= Rows && cells[idx.row][idx.col] != 0)
            {
                // The bubble parked in the spare row: it becomes a new board row.
                AddSpareRow();
                Rows++;
                parking.grew = true;
                if (Rows > MinCeilingRows) CeilingTarget += pitch;
                MoveCeiling(GrowCeilingDuration);
            }
            parking.load = LoadLauncher();
            parking.ceilingTarget = CeilingTarget;
            return parking;
        }

        Unlinked(parking);
        DropWhatNoColourHolds(parking);
        var dropped = DropEmptyRows();
        parking.rowsDropped = dropped;
        if (dropped >= 1)
        {
            Rows -= dropped;
            CeilingTarget -= dropped * pitch;
            if (Rows <= MinCeilingRows) CeilingTarget = MinCeiling;
            MoveCeiling(ShrinkCeilingDuration);
        }
        parking.load = LoadLauncher();
        Reward(parking);
        parking.ceilingTarget = CeilingTarget;
        return parking;
    }

    /// <summary>
    /// The rainbows and bombs of the board beside the parked cell go off, in neighbour order, each by its
    /// own rule, as long as the parking's earlier rules left them in place.
    /// </summary>
    void SetOffNeighbours(Index parked, Parking into)
    {
        foreach (var cell in Misc.NeighboursOf(parked))
        {
            if (!IsIndexValid(cell)) continue;
            var id = cells[cell.row][cell.col];
            if (id == PowerBubbles.Rainbow) Rainbow(cell, into);
            else if (id == PowerBubbles.Bomb) Bomb(cell, into);
        }
    }

    /// <summary>
    /// When the board rows hold no colour any more, whatever is left on them (stones, rainbows, bombs)
    /// falls as if cut loose: nothing could ever burst it, and the level is won.
    /// </summary>
    void DropWhatNoColourHolds(Parking into)
    {
        if (UniqueIds(coloursOnBoard).Count > 0 || Count == 0) return;
        searchCollected.Clear();
        for (var r = 0; r < cells.Count; r++)
            for (var c = 0; c < cells[r].Length; c++)
                if (cells[r][c] != 0) searchCollected.Add(new Index(r, c));
        ThrowCollected(into);
    }

    /// <summary>
    /// A burst of <see cref="PowerBubbles.RainbowBurst"/> or more earns a rainbow, else a drop of
    /// <see cref="PowerBubbles.BombDrop"/> or more a bomb: it goes into the launcher ahead of the colours
    /// just loaded, which follow it as they were drawn (the launcher's colour into the next holder, the next
    /// colour waiting behind it). No colour is drawn for it.
    /// </summary>
    void Reward(Parking parking)
    {
        if (!Rewards || LauncherId == 0 || Flying) return;
        var earned = parking.burst.Count >= PowerBubbles.RainbowBurst ? PowerBubbles.Rainbow
            : parking.dropped.Count >= PowerBubbles.BombDrop ? PowerBubbles.Bomb : 0;
        if (earned == 0) return;
        WaitingId = NextId;
        NextId = LauncherId;
        LauncherId = earned;
        parking.reward = earned;
        parking.load.launcher = LauncherId;
        parking.load.next = NextId;
    }

    /// <summary>Bursts the colour group at the cell when it holds three or more bubbles.</summary>
    public void Chain(Index start, int id, Parking into)
    {
        BoardRules.ColourGroup(Board, start, id, searchPending, searchCollected);
        if (BoardRules.Bursts(searchCollected.Count)) Burst(Removal.Chain, into);
    }

    /// <summary>A rainbow bubble bursts itself and, for each occupied neighbour, that neighbour's colour group.</summary>
    public void Rainbow(Index start, Parking into)
    {
        BoardRules.RainbowGroups(Board, start, searchPending, searchCollected);
        Burst(searchCollected.Count > 1 ? Removal.Rainbow : into.kind, into);
    }

    /// <summary>A bomb bubble bursts itself and every occupied neighbour.</summary>
    public void Bomb(Index start, Parking into)
    {
        BoardRules.BombCells(Board, start, searchCollected);
        Burst(searchCollected.Count > 1 ? Removal.Bomb : into.kind, into);
    }

    void Burst(Removal kind, Parking into)
    {
        into.kind = kind;
        foreach (var cell in searchCollected)
        {
            into.burst.Add(new BoardBubble(cell, cells[cell.row][cell.col]));
            cells[cell.row][cell.col] = 0;
        }
    }

    /// <summary>Every bubble not connected to an occupied cell of the top row falls, thrown to one side.</summary>
    public void Unlinked(Parking into)
    {
        BoardRules.Unlinked(Board, searchPending, searchCollected);
        ThrowCollected(into);
    }

    /// <summary>The collected cells fall, each thrown to one side as drawn.</summary>
    void ThrowCollected(Parking into)
    {
        var n = searchCollected.Count;
        for (var k = 0; k < n; k++)
        {
            var cell = searchCollected[k];
            int angle;
            if (n == 1) angle = Range.RandomValueFromRanges(fallLaunchRanges, random);
            else if (k == 0) angle = random.Range(50, 60);
            else if (k == n - 1) angle = random.Range(120, 130);
            else angle = Range.RandomValueFromRanges(fallLaunchRanges, random);
            var sx = 2f + (3f - 2f) * random.Value;
            var sy = -3f + (-2f - -3f) * random.Value;
            into.dropped.Add(new FallingBubble(cell, cells[cell.row][cell.col], angle, sx, sy));
            cells[cell.row][cell.col] = 0;
        }
    }

    /// <summary>Clears the marks of the board rows; the spare row keeps its marks.</summary>
    public void ClearMarks() => BoardRules.ClearMarks(Board);

    /// <summary>Rows the board lost, a few kept for the next spare rows: a board that grows and shrinks in play makes no new ones.</summary>
    readonly Stack<(int[] cells, bool[] marks)> lostRows = new(LostRowsKept);
    const int LostRowsKept = 16;

    /// <summary>
    /// Room made ahead for what a parking on this board can need: rows of its width among the kept ones, the
    /// searches, and <paramref name="into"/>'s lists for every bubble on it. A parking that grows the board or
    /// bursts and drops more than any before then makes nothing (the scene asks when it builds a level; bots
    /// need not).
    /// </summary>
    public void MakeRoom(Parking into)
    {
        var all = Count + LostRowsKept * Cols;
        searchPending.EnsureCapacity(all);
        searchCollected.EnsureCapacity(all);
        into.burst.EnsureCapacity(all);
        into.dropped.EnsureCapacity(all);
        cells.EnsureCapacity(cells.Count + LostRowsKept);
        marks.EnsureCapacity(marks.Count + LostRowsKept);
        foreach (var (row, _) in lostRows)
            if (row.Length != Cols) { lostRows.Clear(); break; }
        while (lostRows.Count < LostRowsKept) lostRows.Push((new int[Cols], new bool[Cols]));
    }

    void AddSpareRow()
    {
        while (lostRows.TryPop(out var row))
        {
            if (row.cells.Length != Cols) continue;
            Array.Clear(row.cells);
            Array.Clear(row.marks);
            cells.Add(row.cells);
            marks.Add(row.marks);
            return;
        }
        cells.Add(new int[Cols]);
        marks.Add(new bool[Cols]);
    }

    /// <summary>Drops the empty rows directly above the last (spare) row; returns how many went.</summary>
    int DropEmptyRows()
    {
        var n = 0;
        for (var r = cells.Count - 2; r >= 0; r--)
        {
            // A span search, not a lambda: the first call of a lambda makes its delegate, in the frame of a parking.
            if (cells[r].AsSpan().IndexOfAnyExcept(0) >= 0) break;
            n++;
        }
        if (n == 0) return 0;
        var first = cells.Count - 1 - n;
        for (var r = first; r < first + n && lostRows.Count < LostRowsKept; r++) lostRows.Push((cells[r], marks[r]));
        cells.RemoveRange(first, n);
        marks.RemoveRange(first, n);
        return n;
    }

    /// <summary>Whether the board is cleared (won), or bubbles are left with no move (lost).</summary>
    public bool Won => Count == 0;
    public bool Lost => Count > 0 && Moves == 0;

    // ---- the ceiling's motion ----

    bool moving, begun;
    float motionFrom, motionTo, motionDuration;
    double motionElapsed;
    Func<float, float> motionCurve;

    /// <summary>Whether the ceiling is on its way to <see cref="CeilingTarget"/>.</summary>
    public bool CeilingMoving => moving;

    /// <summary>Made with the round: the first move of the ceiling would make the delegate in a parking's frame.</summary>
    readonly Func<float, float> OutQuad = static t => 1 - (1 - t) * (1 - t);

    /// <summary>Sets the ceiling moving from where it is to its target over the duration (eased out); a newer move replaces one under way.</summary>
    public void MoveCeiling(float duration, Func<float, float> curve = null)
    {
        moving = true;
        begun = false;
        motionTo = CeilingTarget;
        motionDuration = duration;
        motionElapsed = 0;
        motionCurve = curve ?? OutQuad;
    }

    /// <summary>Stops the ceiling where it is.</summary>
    public void StopCeiling() => moving = false;

    /// <summary>Time passes for the ceiling: true when it moved. The ends are exact: a finished move sits on its target.</summary>
    public bool AdvanceCeiling(float seconds)
    {
        if (!moving) return false;
        if (!begun)
        {
            begun = true;
            motionFrom = Border.Top;
        }
        motionElapsed += seconds;
        // Frame times are floats: a move counts as finished within this many seconds of its end.
        const double slack = 1e-5;
        var time = motionElapsed;
        var finished = time + slack >= motionDuration;
        if (finished) time = motionDuration;
        float fraction;
        if (motionDuration <= 0) fraction = 1;
        else
        {
            var within = time;
            fraction = (float)Math.Clamp(within / motionDuration, 0, 1);
        }
        var eased = fraction >= 1 ? 1 : fraction <= 0 ? 0 : motionCurve(fraction);
        Border.Top = eased == 1 ? motionTo : eased == 0 ? motionFrom : motionFrom + (motionTo - motionFrom) * eased;
        if (finished) moving = false;
        return true;
    }
}
