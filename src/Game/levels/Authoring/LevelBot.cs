/// <summary>
/// A simple player for checking levels: before every shot it flies the launcher bubble and the next one
/// along a fan of angles on the real board, scores where each would park (what it would burst and drop,
/// else how well it joins its colour), swaps when the next bubble scores better, and fires the best.
/// </summary>
public static class LevelBot
{
    public const float AngleStep = 1f;
    const int settleFrames = 30;
    const int maxFlightFrames = 5000;

    /// <summary>How a play went: won or not, and the moves left.</summary>
    public readonly record struct Outcome(bool won, int movesLeft);

    /// <summary>Plays the built level to its end through the frame loop.</summary>
    public static Outcome Play(HeadlessHost host, GameManager game)
    {
        while (true)
        {
            if (game.grid.Count == 0) return new Outcome(true, game.moves);
            if (game.moves <= 0 || game._bubbleShooter == null) return new Outcome(false, game.moves);

            // Where a shot parks does not depend on its colour: fly the fan once, score it for both bubbles.
            var landings = Landings(game);
            var (angle, score) = Best(game, landings, game._bubbleShooter.Id);
            if (game._next != null && game.moves > 1 && !game._next.SceneObject.DestroyRequested)
            {
                var (nextAngle, nextScore) = Best(game, landings, game._next.Id);
                if (nextScore > score)
                {
                    game.Swap();
                    angle = nextAngle;
                }
            }
            game.shooterAngle = angle;
            var movesBefore = game.moves;
            game.Shot();
            if (!game.fired || game.moves == movesBefore) return new Outcome(false, game.moves);
            // A shot that never parks (play stopped, the bubble lost) ends the play as lost.
            if (!host.StepUntil(() => !game.fired, maxFlightFrames)) return new Outcome(false, game.moves);
            host.Step(settleFrames);
        }
    }

    static List<(float angle, Index cell)> Landings(GameManager game)
    {
        var landings = new List<(float, Index)>();
        for (var angle = game.shooterMinAngle + 0.5f; angle <= 180 - game.shooterMinAngle - 0.5f; angle += AngleStep)
            if (Landing(game, angle) is Index cell) landings.Add((angle, cell));
        return landings;
    }

    static (float angle, float score) Best(GameManager game, List<(float angle, Index cell)> landings, int id)
    {
        var bestAngle = 90f;
        var bestScore = float.MinValue;
        var table = Ids(game);
        foreach (var (angle, cell) in landings)
        {
            var score = Score(game, table, cell, id) - MathF.Abs(angle - 90) * 0.001f;
            if (score > bestScore)
            {
                bestScore = score;
                bestAngle = angle;
            }
        }
        return (bestAngle, bestScore);
    }

    /// <summary>The cell a bubble fired from the launcher at this angle would park in.</summary>
    public static Index? Landing(GameManager game, float angle)
    {
        var start = game.bubbleShooter.Position;
        float x = start.X, y = start.Y;
        var dx = MathF.Cos(angle * MathF.PI / 180);
        var dy = MathF.Sin(angle * MathF.PI / 180);
        for (var i = 0; i < 4000; i++)
        {
            var step = game.FlightFrame(x, y, dx, dy);
            if (step.final) return game.PositionToIndex(new Vector3(step.x, step.y, 0));
            x = step.x; y = step.y; dx = step.dx; dy = step.dy;
        }
        return null;
    }

    static int[][] Ids(GameManager game) =>
        game.grid.GetGrid().Select(row => row.Select(b => b == null ? 0 : b.Id).ToArray()).ToArray();

    static bool Stored(int[][] table, Index i) => i.row >= 0 && i.row < table.Length && i.col >= 0 && i.col < table[i.row].Length;

    static float Score(GameManager game, int[][] table, Index cell, int id)
    {
        if (!Stored(table, cell) || table[cell.row][cell.col] != 0) return -1000;
        table[cell.row][cell.col] = id;
        try
        {
            var group = Flood(table, new[] { cell }, v => v == id);
            if (group.Count >= 3)
            {
                foreach (var i in group) table[i.row][i.col] = 0;
                var top = Enumerable.Range(0, table[0].Length).Select(c => new Index(0, c)).Where(i => table[0][i.col] != 0).ToArray();
                var linked = Flood(table, top, v => v != 0);
                var total = table.Sum(row => row.Count(v => v != 0));
                var dropped = total - linked.Count;
                foreach (var i in group) table[i.row][i.col] = id;
                return 100 * group.Count + 150 * dropped;
            }
            var same = 0;
            foreach (var n in Misc.NeighboursOf(cell))
                if (Stored(table, n) && table[n.row][n.col] == id) same++;
            var spare = cell.row >= game.rows ? 60 : 0;
            return 10 * (group.Count - 1) + 3 * same - cell.row - spare;
        }
        finally { table[cell.row][cell.col] = 0; }
    }

    static HashSet<Index> Flood(int[][] table, IEnumerable<Index> from, Func<int, bool> joins)
    {
        var seen = new HashSet<Index>();
        var stack = new Stack<Index>();
        foreach (var i in from) if (seen.Add(i)) stack.Push(i);
        while (stack.Count > 0)
        {
            var i = stack.Pop();
            foreach (var n in Misc.NeighboursOf(i))
                if (Stored(table, n) && joins(table[n.row][n.col]) && seen.Add(n)) stack.Push(n);
        }
        return seen;
    }
}
