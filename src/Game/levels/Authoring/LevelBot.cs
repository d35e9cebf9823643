using Velmora.Board;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

namespace Velmora.Levels.Authoring;

/// <summary>
/// A player for checking levels: before every shot it flies the launcher bubble and the next one along a
/// fan of angles on the round's board, scores where each would park with the board rules (what it would
/// burst and drop, else how well it joins its colour), chooses as its <see cref="LevelPlayer"/> does, and
/// fires, frame by frame as the game plays.
/// </summary>
public static class LevelBot
{
    public const float AngleStep = 1f;
    const int settleFrames = 30;
    const int maxFlightFrames = 5000;
    /// <summary>The looking-ahead player plans a second shot after this many of its best first shots.</summary>
    const int plannedFirstShots = 6;
    /// <summary>What this shot does at once also counts for the looking-ahead player: a sure burst now beats a planned one that may not come.</summary>
    const float firstShotWeight = 0.5f;
    /// <summary>The fan of the planned second shot, in degrees: coarser than the first's, as it is flown for every first shot planned.</summary>
    const float secondShotStep = 2f;
    /// <summary>A shot that clears the board wins: worth more than any burst, so no player builds a bigger group instead.</summary>
    const int clearedBoardBonus = 100_000;

    /// <summary>How a play went: won or not, the moves left, and the score the game would show at its end.</summary>
    public readonly record struct Outcome(bool won, int movesLeft, int score = 0);

    /// <summary>Where a shot at one angle parks, and whether it bounced off a wall on the way.</summary>
    public readonly record struct ShotLanding(float angle, Index cell, bool bounced);

    /// <summary>The player's next shot: whether it swaps the launcher and next bubble first, and the angle it fires at.</summary>
    public readonly record struct Choice(bool swap, float angle);

    /// <summary>Plays the built round to its end as the skilled player.</summary>
    public static Outcome Play(Round round) => Play(round, LevelPlayer.Skilled, new Random(0));

    /// <summary>
    /// Plays the built round to its end, frame by frame as the game plays; <paramref name="aim"/> is the
    /// player's own source (every player aims exactly and chooses by rule, so none draws from it yet). The score is counted by <see cref="ScoreRule"/> from what each parking did, as the
    /// game's score board counts it. What the parkings had to say (a stop point off the board, a taken cell)
    /// goes to <paramref name="notes"/>.
    /// </summary>
    public static Outcome Play(Round round, LevelPlayer player, Random aim, List<string> notes = null)
    {
        var chooser = new Chooser();
        var (score, combo) = (0, 0);
        while (true)
        {
            if (round.Won) return new Outcome(true, round.Moves, score + ScoreRule.WinBonus(round.Moves));
            if (round.Moves <= 0 || round.LauncherId == 0) return new Outcome(false, round.Moves, score);
            var choice = chooser.Next(round, player, aim);
            if (choice.swap) round.Swap();
            var movesBefore = round.Moves;
            round.Fire(choice.angle);
            if (!round.Flying || round.Moves == movesBefore) return new Outcome(false, round.Moves, score);
            // A shot that never parks (the cell refused for good) ends the play as lost.
            var parked = BotRound.FlyUntilParked(round, maxFlightFrames, out var parking);
            if (parking != null) notes?.AddRange(parking.notes);
            if (!parked) return new Outcome(false, round.Moves, score);
            var shot = ScoreRule.Parked(parking.kind == Removal.None ? 0 : parking.burst.Count, parking.dropped.Count, combo);
            (score, combo) = (score + shot.points, shot.combo);
            for (var i = 0; i < settleFrames; i++) BotRound.Frame(round);
        }
    }

    /// <summary>Plays the built level of the game scene to its end as the skilled player, through the frame loop.</summary>
    public static Outcome Play(HeadlessHost host, GameManager game) => Play(host, game, LevelPlayer.Skilled, new Random(0));

    /// <summary>
    /// Plays the built level of the game scene to its end through the frame loop, choosing on the game's
    /// round as a round of its own is played; <paramref name="beforeShot"/> and <paramref name="afterShot"/>,
    /// when given, see the board just before each shot is fired and once it has parked and settled.
    /// </summary>
    public static Outcome Play(HeadlessHost host, GameManager game, LevelPlayer player, Random aim, Action beforeShot = null, Action afterShot = null)
    {
        var chooser = new Chooser();
        while (true)
        {
            if (game.grid.Count == 0) return new Outcome(true, game.moves, game.score?.Score ?? 0);
            if (game.moves <= 0 || game._bubbleShooter == null) return new Outcome(false, game.moves, game.score?.Score ?? 0);
            var choice = chooser.Next(game.round, player, aim);
            if (choice.swap) game.Swap();
            game.shooterAngle = choice.angle;
            var movesBefore = game.moves;
            beforeShot?.Invoke();
            game.Shot();
            if (!game.fired || game.moves == movesBefore) return new Outcome(false, game.moves, game.score?.Score ?? 0);
            // A shot that never parks (play stopped, the bubble lost) ends the play as lost.
            if (!host.StepUntil(() => !game.fired, maxFlightFrames)) return new Outcome(false, game.moves, game.score?.Score ?? 0);
            host.Step(settleFrames);
            afterShot?.Invoke();
        }
    }

    /// <summary>
    /// A player's choices over one play: it flies the launcher bubble and the next one along the fan on the
    /// round as it stands, scores the landings, swaps as its <see cref="LevelPlayer"/> does and adds its aim
    /// noise. Its work lists are reused from shot to shot: plays run side by side on all cores, and garbage
    /// they made would stop them all for every collection.
    /// </summary>
    sealed class Chooser
    {
        readonly Search search = new();
        readonly List<ShotLanding> landings = new(), secondLandings = new();

        public Choice Next(Round round, LevelPlayer player, Random aim)
        {
            // Where a shot parks does not depend on its colour: fly the fan once, score it for both bubbles.
            Landings(round, landings);
            var board = Board(round, search);
            var nextReady = round.NextId != 0 && round.Moves > 1;
            if (player.choice == ShotChoice.LookAhead)
            {
                var (planned, swapFirst) = PlanTwo(round, board, search, landings, secondLandings, player, nextReady);
                return new Choice(swapFirst, planned);
            }
            var (angle, score) = player.choice == ShotChoice.Nearest
                ? Nearest(board, landings, round.LauncherId)
                : Best(round, board, search, landings, round.LauncherId, player);
            var swap = false;
            if (nextReady)
            {
                var mustSwap = !PowerBubbles.GoesOff(round.LauncherId) && !OnBoard(board, round.LauncherId);
                if (player.swapsForBetter || mustSwap)
                {
                    var (nextAngle, nextScore) = player.choice == ShotChoice.Nearest
                        ? Nearest(board, landings, round.NextId)
                        : Best(round, board, search, landings, round.NextId, player);
                    swap = player.swapsForBetter ? nextScore > score : mustSwap;
                    if (swap) angle = nextAngle;
                }
            }
            return new Choice(swap, angle);
        }
    }

    static void Landings(Round round, List<ShotLanding> landings, float step = AngleStep)
    {
        var minAngle = round.settings.shooterMinAngle;
        landings.Clear();
        for (var angle = minAngle + 0.5f; angle <= 180 - minAngle - 0.5f; angle += step)
            if (Fly(round, angle) is ShotLanding landing) landings.Add(landing);
    }

    /// <summary>
    /// The looking-ahead choice: for either bubble first (the other one second), its best first shots, each
    /// followed on the board it leaves by the best shot of the other bubble among the landings still open.
    /// The angle of the first shot, and whether it needs the swap.
    /// </summary>
    static (float angle, bool swap) PlanTwo(Round round, PlainBoard board, Search search, List<ShotLanding> landings, List<ShotLanding> secondLandings, LevelPlayer player, bool nextReady)
    {
        var bestAngle = 90f;
        var bestSwap = false;
        var bestTotal = float.MinValue;
        var orders = nextReady ? new[] { (round.LauncherId, round.NextId, false), (round.NextId, round.LauncherId, true) } : new[] { (round.LauncherId, 0, false) };
        var seen = new HashSet<Index>();
        foreach (var (first, second, swap) in orders)
        {
            var firsts = new List<(ShotLanding landing, float score)>();
            seen.Clear();
            foreach (var landing in landings)
            {
                if (!seen.Add(landing.cell)) continue;
                var score = Score(round, board, search, landing.cell, first, true) - MathF.Abs(landing.angle - 90) * 0.001f;
                if (landing.bounced) score -= player.bouncePenalty;
                firsts.Add((landing, score));
            }
            foreach (var (landing, score) in firsts.OrderByDescending(f => f.score).Take(plannedFirstShots))
            {
                var after = Copy(board);
                var dropped = Apply(after, search, landing.cell, first);
                var left = Left(after);
                // Judged by what is left on the board: a burst of bubbles the player itself just added gains nothing.
                var total = Value(left, dropped, score) - loneBubblePrice * Lone(after);
                var now = firstShotWeight * score;
                if (second != 0 && left > 0)
                {
                    var cells = new HashSet<Index>();
                    Landings(round.WhatIf(after.ids), secondLandings, secondShotStep);
                    foreach (var open in secondLandings)
                    {
                        var cell = open.cell;
                        if (!cells.Add(cell)) continue;
                        var then = Copy(after);
                        var secondScore = Score(round, then, search, cell, second, true);
                        var secondDropped = Apply(then, search, cell, second);
                        total = MathF.Max(total, Value(Left(then), dropped + secondDropped, secondScore) - loneBubblePrice * Lone(then));
                    }
                }
                total += now;
                if (total > bestTotal)
                {
                    bestTotal = total;
                    bestAngle = landing.angle;
                    bestSwap = swap;
                }
            }
        }
        return (bestAngle, bestSwap);
    }

    /// <summary>How good a board is that the planned shots leave: cleared wins; else fewer bubbles, more of them dropped, and the last shot's own score to tell equals apart.</summary>
    static float Value(int left, int dropped, float lastScore) =>
        left == 0 ? clearedBoardBonus : -100 * left + 50 * dropped + 0.1f * lastScore;

    static PlainBoard Copy(PlainBoard board) => new(board.ids.Select(row => (int[])row.Clone()).ToArray(), board.Rows);

    /// <summary>The bubbles on the board, the spare row included.</summary>
    static int Left(PlainBoard board)
    {
        var left = 0;
        foreach (var row in board.ids)
            foreach (var id in row)
                if (id != 0) left++;
        return left;
    }

    /// <summary>The beginner's aim: the lowest cell beside a bubble of its colour, else the lowest cell it reaches; the most direct of equals.</summary>
    static (float angle, float score) Nearest(PlainBoard board, List<ShotLanding> landings, int id)
    {
        var bestAngle = 90f;
        var bestScore = float.MinValue;
        foreach (var landing in landings)
        {
            var cell = landing.cell;
            var beside = false;
            foreach (var n in Misc.NeighboursOf(cell))
                if (board.Stores(n) && board.ids[n.row][n.col] == id) beside = true;
            var score = (beside || PowerBubbles.GoesOff(id) ? 1000 : 0) + cell.row * 10 - MathF.Abs(landing.angle - 90) * 0.01f - (landing.bounced ? 5 : 0);
            if (score > bestScore)
            {
                bestScore = score;
                bestAngle = landing.angle;
            }
        }
        return (bestAngle, bestScore);
    }

    static (float angle, float score) Best(Round round, PlainBoard board, Search search, List<ShotLanding> landings, int id, LevelPlayer player)
    {
        var bestAngle = 90f;
        var bestScore = float.MinValue;
        foreach (var landing in landings)
        {
            var score = Score(round, board, search, landing.cell, id) - MathF.Abs(landing.angle - 90) * 0.001f;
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
    public static Index? Landing(Round round, float angle) => Fly(round, angle)?.cell;

    /// <summary>The cell a bubble fired from the game's launcher at this angle would park in.</summary>
    public static Index? Landing(GameManager game, float angle) => Landing(game.round, angle);

    static ShotLanding? Fly(Round round, float angle)
    {
        float x = round.LauncherX, y = round.LauncherY;
        var dx = MathF.Cos(angle * MathF.PI / 180);
        var dy = MathF.Sin(angle * MathF.PI / 180);
        var bounced = false;
        for (var i = 0; i < 4000; i++)
        {
            var step = round.FlightFrame(x, y, dx, dy);
            if (step.dx != dx) bounced = true;
            if (step.final) return new ShotLanding(angle, round.CellAt(step.x, step.y), bounced);
            x = step.x; y = step.y; dx = step.dx; dy = step.dy;
        }
        return null;
    }

    /// <summary>The board's colour ids, the spare row included; only the board rows take part in the rules. Its tables are the search's, made anew only when the board's size changed.</summary>
    static PlainBoard Board(Round round, Search search)
    {
        if (search.board is not { } board || board.ids.Length != round.StoredRows || board.Rows != round.Rows || board.Cols != round.Cols)
        {
            var ids = new int[round.StoredRows][];
            for (var r = 0; r < ids.Length; r++) ids[r] = new int[round.RowIds(r).Length];
            search.board = board = new PlainBoard(ids, round.Rows);
        }
        for (var r = 0; r < board.ids.Length; r++) Array.Copy(round.RowIds(r), board.ids[r], board.ids[r].Length);
        return board;
    }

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
        public readonly List<(Index cell, int id)> cleared = new();
        public PlainBoard? board;
    }

    /// <summary>
    /// What a lone bubble on a board the planned shots leave costs the looking-ahead player, beside the 100 of any
    /// bubble left: one with no neighbour of its colour needs two more of its colour to burst, and plays that
    /// leave many of them are its slowest.
    /// </summary>
    const float loneBubblePrice = 30;

    /// <summary>The bubbles of a colour on the board with no neighbour of their colour: each needs two more shots of it.</summary>
    static int Lone(PlainBoard board)
    {
        var lone = 0;
        for (var r = 0; r < board.ids.Length; r++)
            for (var c = 0; c < board.ids[r].Length; c++)
            {
                var id = board.ids[r][c];
                if (id <= 0 || PowerBubbles.IsPower(id)) continue;
                var alone = true;
                foreach (var n in Misc.NeighboursOf(new Index(r, c)))
                    if (board.Stores(n) && board.ids[n.row][n.col] == id) { alone = false; break; }
                if (alone) lone++;
            }
        return lone;
    }

    /// <summary>
    /// What parking the bubble in the cell would do, as a score. A shot that bursts nothing scores how well it
    /// joins its colour, and then the higher cell, or with <paramref name="parksLow"/> (the looking-ahead player) the
    /// lower one: a bubble parked under the others falls with them when a burst above cuts them loose.
    /// </summary>
    static float Score(Round round, PlainBoard board, Search search, Index cell, int id, bool parksLow = false)
    {
        var (pending, group, dropped) = (search.pending, search.group, search.dropped);
        if (!board.Stores(cell) || board.Holds(cell)) return -1000;
        var ids = board.ids;
        ids[cell.row][cell.col] = id;
        var cleared = search.cleared;
        cleared.Clear();
        try
        {
            // What the parking would burst: the shot's own rule, then the rainbows and bombs beside it.
            if (id == PowerBubbles.Rainbow) BoardRules.RainbowGroups(board, cell, pending, group);
            else if (id == PowerBubbles.Bomb) BoardRules.BombCells(board, cell, group);
            else BoardRules.ColourGroup(board, cell, id, pending, group);
            if (PowerBubbles.GoesOff(id) || BoardRules.Bursts(group.Count)) Clear(ids, group, cleared);
            foreach (var n in Misc.NeighboursOf(cell))
            {
                if (!BoardRules.IsOnBoard(board, n)) continue;
                var near = ids[n.row][n.col];
                if (!PowerBubbles.GoesOff(near)) continue;
                if (near == PowerBubbles.Rainbow) BoardRules.RainbowGroups(board, n, pending, group);
                else BoardRules.BombCells(board, n, group);
                Clear(ids, group, cleared);
            }
            if (cleared.Count > 0)
            {
                BoardRules.Unlinked(board, pending, dropped);
                var score = 100 * cleared.Count + 150 * dropped.Count;
                return Cleared(board, dropped) ? score + clearedBoardBonus : score;
            }
            var same = 0;
            foreach (var n in Misc.NeighboursOf(cell))
                if (board.Stores(n) && ids[n.row][n.col] == id) same++;
            var spare = cell.row >= board.Rows ? 60 : 0;
            return 10 * (group.Count - 1) + 3 * same + (parksLow ? cell.row : -cell.row) - spare;
        }
        finally
        {
            foreach (var (at, was) in cleared) ids[at.row][at.col] = was;
            ids[cell.row][cell.col] = 0;
        }
    }

    /// <summary>Parks the bubble in the cell of the board for good: what it bursts goes, and what that cuts loose. How many fell.</summary>
    static int Apply(PlainBoard board, Search search, Index cell, int id)
    {
        if (!board.Stores(cell) || board.Holds(cell)) return 0;
        Score(null, board, search, cell, id);
        var ids = board.ids;
        ids[cell.row][cell.col] = id;
        if (search.cleared.Count == 0) return 0;
        foreach (var (at, _) in search.cleared) ids[at.row][at.col] = 0;
        foreach (var at in search.dropped) ids[at.row][at.col] = 0;
        return search.dropped.Count;
    }

    /// <summary>Whether nothing is left on the board once the dropped cells are gone too: the shot wins the level.</summary>
    static bool Cleared(PlainBoard board, List<Index> dropped) => Left(board) == dropped.Count;

    /// <summary>Takes the cells off the board as a burst does, remembering what they held.</summary>
    static void Clear(int[][] ids, List<Index> cells, List<(Index cell, int id)> cleared)
    {
        foreach (var i in cells)
        {
            cleared.Add((i, ids[i.row][i.col]));
            ids[i.row][i.col] = 0;
        }
    }
}
