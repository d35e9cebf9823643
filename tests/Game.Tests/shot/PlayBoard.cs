using Velmora.Board;
using Velmora.Clearing;
using Index = Velmora.Rules.Index;

/// <summary>
/// The game scene playing one board written as a small table, through the headless host: real frames,
/// real touches, the real tweening facility. Rows are the level file's rows, e.g. "1,1,2,0,0,0,0,0".
/// </summary>
public sealed class PlayBoard : IDisposable
{
    readonly BoardGame board;
    public HeadlessHost Host => board.Host;
    public GameManager Game => GameManager.instance;
    public float Pitch => Game.bubbleRadius * 1.7320508f;

    /// <summary>Builds the scene and plays the board in the Play state until the introduction has ended.</summary>
    public PlayBoard(int moves, params string[] rows) : this(moves, true, rows) { }

    /// <summary>Builds the scene with the board's level stored; plays it at once when asked.</summary>
    public PlayBoard(int moves, bool play, params string[] rows)
    {
        board = new BoardGame(BoardGame.Level(moves, rows));
        if (play) Play();
    }

    /// <summary>Restarts the level during play and waits until the player may shoot.</summary>
    public void Play() => board.StartPlay();

    /// <summary>A board row of eight cells with the given values, the odd row's wall cell left empty.</summary>
    public static string Row(int row, params int[] values)
    {
        var cells = new int[8];
        for (var c = 0; c < values.Length && c < 8; c++) cells[c] = values[c];
        if ((row & 1) == 1) cells[7] = 0;
        return string.Join(",", cells);
    }

    /// <summary>Rows 0 .. n-1 hanging from the ceiling by their first cell (colours 1 and 2 in turn), the last one given.</summary>
    public static string[] Column(int n, params int[] lastRow)
    {
        var rows = new string[n];
        for (var r = 0; r < n - 1; r++) rows[r] = Row(r, 1 + (r & 1));
        rows[n - 1] = Row(n - 1, lastRow);
        return rows;
    }

    /// <summary>Where a bubble is on the board, or null.</summary>
    public Index? Find(Bubble bubble)
    {
        var table = Game.Grid.GetGrid();
        for (var r = 0; r < table.Count; r++)
            for (var c = 0; c < table[r].Count; c++)
                if (table[r][c] == bubble) return new Index(r, c);
        return null;
    }

    // ---- reading the board ----

    public Bubble At(int row, int col) => Game.Grid.GetBubble(row, col);
    public int IdAt(int row, int col) => At(row, col)?.Id ?? 0;
    public Vector3 Centre(int row, int col) => Game.IndexToPosition(new Index(row, col));
    public Bubble Launcher => Game._bubbleShooter;
    public Vector3 LauncherPosition => Game.bubbleShooter.Position;

    /// <summary>The board as rows of ids, spare row included.</summary>
    public int[][] Ids() => Game.Grid.GetGrid().Select(row => row.Select(b => b?.Id ?? 0).ToArray()).ToArray();

    // ---- playing ----

    /// <summary>Gives the waiting launcher bubble a colour, as if it had been drawn.</summary>
    public void Load(int id) => Game.LoadLauncher(id);

    /// <summary>Lifts a finger at this world point: the shot is fired in that frame.</summary>
    public void TouchAt(Vector3 world) => Host.TapWorld(world);

    /// <summary>Fires at the point and steps until the bubble has parked (or the parking was refused for good).</summary>
    public Bubble ShootAt(Vector3 world, int id = 0)
    {
        if (id != 0) Load(id);
        var shot = Launcher;
        TouchAt(world);
        Assert.True(StepUntilParked(), "the bubble never parked");
        return shot;
    }

    /// <summary>Steps until the flying bubble has parked (or the frame limit is hit).</summary>
    public bool StepUntilParked() => Host.StepUntil(() => !Game.fired, 1200);

    /// <summary>Fires at the centre of a cell.</summary>
    public Bubble ShootAt(int row, int col, int id = 0) => ShootAt(Centre(row, col), id);

    /// <summary>How often the game's sound effect of this number was started, each at relative volume 0.2.</summary>
    public int Played(int effect)
    {
        var clip = Game.soundEffects[effect];
        var played = Host.Audio.Played.Where(p => p.clip == clip).ToList();
        Assert.All(played, p => Assert.Equal(0.2f, p.volume, 1e-6f));
        return played.Count;
    }

    public int FallingCount => Game.bubbles.Children.Count(c => !c.IsDestroyed && c.GetComponent<Fall>() != null);

    public void Dispose() => board.Dispose();
}
