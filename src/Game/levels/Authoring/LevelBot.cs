/// <summary>
/// How a player of <see cref="LevelBot"/> aims and chooses: the skilled player fires exactly where it
/// means to and swaps whenever the next bubble does better; the casual player's aim wanders by a few
/// degrees, it swaps only when the launcher's colour is gone from the board, and it takes a bounce only
/// when no direct shot comes close.
/// </summary>
public sealed record LevelPlayer(string name, float aimNoise, bool swapsForBetter, float bouncePenalty)
{
    public static readonly LevelPlayer Skilled = new("skilled", 0, true, 0);
    public static readonly LevelPlayer Casual = new("casual", 3, false, 200);

    /// <summary>Both players, in the order the check reports them.</summary>
    public static readonly LevelPlayer[] All = { Skilled, Casual };
}

/// <summary>
/// A player for checking levels: before every shot it flies the launcher bubble and the next one along a
/// fan of angles on the real board, scores where each would park with the board rules (what it would
/// burst and drop, else how well it joins its colour), chooses as its <see cref="LevelPlayer"/> does, and
/// fires through the frame loop.
/// </summary>
public static class LevelBot
{
    public const float AngleStep = 1f;
    const int settleFrames = 30;
    const int maxFlightFrames = 5000;

    /// <summary>How a play went: won or not, and the moves left.</summary>
    public readonly record struct Outcome(bool won, int movesLeft);

    /// <summary>Where a shot at one angle parks, and whether it bounced off a wall on the way.</summary>
    public readonly record struct ShotLanding(float angle, Index cell, bool bounced);

    /// <summary>Plays the built level to its end as the skilled player.</summary>
    public static Outcome Play(HeadlessHost host, GameManager game) => Play(host, game, LevelPlayer.Skilled, new Random(0));

    /// <summary>
    /// Plays the built level to its end through the frame loop; <paramref name="aim"/> draws the player's aim
    /// noise. <paramref name="beforeShot"/> and <paramref name="afterShot"/>, when given, see the board just
    /// before each shot is fired and once it has parked and settled.
    /// </summary>
    public static Outcome Play(HeadlessHost host, GameManager game, LevelPlayer player, Random aim, Action beforeShot = null, Action afterShot = null)
    {
        while (true)
        {
            if (game.grid.Count == 0) return new Outcome(true, game.moves);
            if (game.moves <= 0 || game._bubbleShooter == null) return new Outcome(false, game.moves);

            // Where a shot parks does not depend on its colour: fly the fan once, score it for both bubbles.
            var landings = Landings(game);
            var board = Board(game);
            var (angle, score) = Best(game, board, landings, game._bubbleShooter.Id, player);
            var nextReady = game._next != null && game.moves > 1 && !game._next.SceneObject.DestroyRequested;
            if (nextReady)
            {
                var (nextAngle, nextScore) = Best(game, board, landings, game._next.Id, player);
                var swap = player.swapsForBetter ? nextScore > score : !OnBoard(board, game._bubbleShooter.Id);
                if (swap)
                {
                    game.Swap();
                    angle = nextAngle;
                }
            }
            if (player.aimNoise > 0)
                angle = Math.Clamp(angle + (float)(aim.NextDouble() * 2 - 1) * player.aimNoise, game.shooterMinAngle, 180 - game.shooterMinAngle);
            game.shooterAngle = angle;
            var movesBefore = game.moves;
            beforeShot?.Invoke();
            game.Shot();
            if (!game.fired || game.moves == movesBefore) return new Outcome(false, game.moves);
            // A shot that never parks (play stopped, the bubble lost) ends the play as lost.
            if (!host.StepUntil(() => !game.fired, maxFlightFrames)) return new Outcome(false, game.moves);
            host.Step(settleFrames);
            afterShot?.Invoke();
        }
    }

    static List<ShotLanding> Landings(GameManager game)
    {
        var landings = new List<ShotLanding>();
        for (var angle = game.shooterMinAngle + 0.5f; angle <= 180 - game.shooterMinAngle - 0.5f; angle += AngleStep)
            if (Fly(game, angle) is ShotLanding landing) landings.Add(landing);
        return landings;
    }

    static (float angle, float score) Best(GameManager game, PlainBoard board, List<ShotLanding> landings, int id, LevelPlayer player)
    {
        var bestAngle = 90f;
        var bestScore = float.MinValue;
        var search = new Search();
        foreach (var landing in landings)
        {
            var score = Score(game, board, search, landing.cell, id) - MathF.Abs(landing.angle - 90) * 0.001f;
            if (landing.bounced) score -= player.bouncePenalty;
            if (score > bestScore)
            {
                bestScore = score;
                bestAngle = landing.angle;
            }
        }
        return (bestAngle, bestScore);
    }

    /// <summary>The cell a bubble fired from the launcher at this angle would park in.</summary>
    public static Index? Landing(GameManager game, float angle) => Fly(game, angle)?.cell;

    static ShotLanding? Fly(GameManager game, float angle)
    {
        var start = game.bubbleShooter.Position;
        float x = start.X, y = start.Y;
        var dx = MathF.Cos(angle * MathF.PI / 180);
        var dy = MathF.Sin(angle * MathF.PI / 180);
        var bounced = false;
        for (var i = 0; i < 4000; i++)
        {
            var step = game.FlightFrame(x, y, dx, dy);
            if (step.dx != dx) bounced = true;
            if (step.final) return new ShotLanding(angle, game.PositionToIndex(new Vector3(step.x, step.y, 0)), bounced);
            x = step.x; y = step.y; dx = step.dx; dy = step.dy;
        }
        return null;
    }

    /// <summary>The board's colour ids, the spare row included; only the board rows take part in the rules.</summary>
    static PlainBoard Board(GameManager game) =>
        new(game.grid.GetGrid().Select(row => row.Select(b => b == null ? 0 : b.Id).ToArray()).ToArray(), game.rows);

    static bool OnBoard(PlainBoard board, int id)
    {
        for (var r = 0; r < board.Rows; r++)
            if (Array.IndexOf(board.ids[r], id) >= 0) return true;
        return false;
    }

    /// <summary>The work lists of the board searches behind one choice.</summary>
    sealed class Search
    {
        public readonly Queue<Index> pending = new();
        public readonly List<Index> group = new(), dropped = new();
    }

    static float Score(GameManager game, PlainBoard board, Search search, Index cell, int id)
    {
        var (pending, group, dropped) = (search.pending, search.group, search.dropped);
        if (!board.Stores(cell) || board.Holds(cell)) return -1000;
        var ids = board.ids;
        ids[cell.row][cell.col] = id;
        try
        {
            BoardRules.ColourGroup(board, cell, id, pending, group);
            if (BoardRules.Bursts(group.Count))
            {
                foreach (var i in group) ids[i.row][i.col] = 0;
                BoardRules.Unlinked(board, pending, dropped);
                foreach (var i in group) ids[i.row][i.col] = id;
                return 100 * group.Count + 150 * dropped.Count;
            }
            var same = 0;
            foreach (var n in Misc.NeighboursOf(cell))
                if (board.Stores(n) && ids[n.row][n.col] == id) same++;
            var spare = cell.row >= game.rows ? 60 : 0;
            return 10 * (group.Count - 1) + 3 * same - cell.row - spare;
        }
        finally { ids[cell.row][cell.col] = 0; }
    }
}
