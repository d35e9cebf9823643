/*
 * Exercises the life of a shot in a Round: load, Fire, flight, Park, then the changes to board,
 * ceiling, moves and launcher. Of builds a round from text rows, AimAt finds the angle to a cell,
 * and Shoot forces a colour, fires it and returns the Parking that describes the result. Fire
 * spends the move, and parking reloads the launcher, so tests set LauncherId or NextId just before
 * the shot that needs them. Rounds share no changing state, which the test on many threads relies
 * on.
 */
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

/// <summary>The round on its own: no scene, no host. Shots, parkings and their results, the ceiling's motion, many rounds at once.</summary>
public class RoundTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    static Round Of(int moves, int seed, params string[] rows) => BotRound.Build(LevelFile.Parse(BoardGame.Level(moves, rows)), seed);

    /// <summary>The aim from the launcher at a cell's centre, in degrees.</summary>
    static float AimAt(Round round, int row, int col)
    {
        var (x, y) = round.CellCentre(new Index(row, col));
        // Gives 90 straight up, less to the right and more to the left. Walls and bubbles in the
        // way are not considered, so the cell must be reachable in a straight line.
        return MathF.Atan2(y - round.LauncherY, x - round.LauncherX) * 180 / MathF.PI;
    }

    static Parking Shoot(Round round, int id, float angle)
    {
        // Replaces whatever colour was loaded, so the test decides what is fired. The id must not
        // be 0 and a move must be left, or Fire refuses. By the time this returns, the launcher
        // has been loaded again.
        round.LauncherId = id;
        Assert.True(round.Fire(angle));
        Assert.True(BotRound.FlyUntilParked(round, 2000, out var parking));
        return parking;
    }

    [Fact]
    public void AParkingListsWhatBurstWhatFellAndHowTheBoardShrank()
    {
        // (1, 6) and (2, 6) hang only from the pair of colour 1 at (0, 6) and (0, 7).
        var round = Of(10, 1, "2,2,2,2,2,0,1,1", "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0");
        var parking = Shoot(round, 1, AimAt(round, 0, 5));

        Assert.True(parking.parked);
        Assert.Equal(new Index(0, 5), parking.cell);
        Assert.Equal(Removal.Chain, parking.kind);
        // The parked bubble comes first and counts towards the chain: one fired and two on the
        // board make three.
        Assert.Equal(new[] { new Index(0, 5), new Index(0, 6), new Index(0, 7) }, parking.burst.Select(b => b.cell));
        Assert.All(parking.burst, b => Assert.Equal(1, b.id));
        Assert.Equal(new[] { (new Index(1, 6), 3), (new Index(2, 6), 4) }, parking.dropped.Select(d => (d.cell, d.id)));
        // Two bubbles falling: the first is thrown right, the last left.
        Assert.InRange(parking.dropped[0].angle, 50, 59);
        Assert.InRange(parking.dropped[1].angle, 120, 129);
        Assert.All(parking.dropped, d => Assert.InRange(d.sx, 2, 3));
        // Three rows shrink to one. StoredRows stays one higher than Rows, for the spare row in
        // which a bubble can park below the board.
        Assert.Equal(2, parking.rowsDropped);
        Assert.Equal(1, round.Rows);
        Assert.Equal(2, round.StoredRows);
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 0, 0, 0 }, round.RowIds(0));
        Assert.Equal(round.MinCeiling, parking.ceilingTarget);
        Assert.Equal(9, round.Moves);
        // Colour 2 is the only one left on the board, so the launcher must hold it whatever the
        // seed.
        Assert.Equal(2, round.LauncherId);
    }

    [Fact]
    public void ABubbleInTheSpareRowOfAFullHeightBoardAddsARowAndTheCeilingRisesWithTime()
    {
        // Built just to read how many rows fit before the ceiling has to rise, so the test does
        // not depend on a fixed number.
        var probe = Of(10, 0, "1,2,0,0,0,0,0,0");
        var fit = probe.MinCeilingRows;
        // The board uses colours 1 to 4, so the 5 fired below finds no match and stays where it
        // parks.
        var rows = Enumerable.Range(0, fit).Select(r => r == fit - 1 ? PlayBoard.Row(r, 3, 4, 3, 4, 3, 4, 3, 4) : PlayBoard.Row(r, 1 + (r & 1))).ToArray();
        var round = Of(10, 0, rows);
        var top = round.Border.Top;

        var parking = Shoot(round, 5, AimAt(round, fit, 3));

        Assert.Equal(fit, parking.cell.row);
        Assert.True(parking.grew);
        Assert.Equal(fit + 1, round.Rows);
        Assert.Equal(top + round.Pitch, round.CeilingTarget, 1e-4f);
        Assert.True(round.CeilingMoving);
        // After 12 frames the ceiling is on its way but not there; after 20 more it has arrived.
        // Its motion comes from AdvanceCeiling alone, and parking just sets the target.
        for (var i = 0; i < 12; i++) round.AdvanceCeiling(BotRound.FrameTime);
        Assert.InRange(round.Border.Top, top + 0.01f, top + round.Pitch - 0.01f);
        for (var i = 0; i < 20; i++) round.AdvanceCeiling(BotRound.FrameTime);
        Assert.False(round.CeilingMoving);
        Assert.Equal(round.CeilingTarget, round.Border.Top, 1e-5f);
    }

    [Fact]
    public void NothingCanBeFiredWithoutALauncherBubbleAndASwapNeedsBoth()
    {
        var round = Of(2, 0, "1,2,1,2,1,2,1,2", Empty);
        var (launcher, next) = (round.LauncherId, round.NextId);
        Assert.True(round.Swap());
        Assert.Equal((next, launcher), (round.LauncherId, round.NextId));

        // 0 means no bubble. The next holder is still filled, yet a swap needs both, and a refused
        // shot costs no move.
        round.LauncherId = 0;
        Assert.False(round.Fire(90));
        Assert.False(round.Swap());
        Assert.Equal(2, round.Moves);
        Assert.False(round.Flying);
    }

    [Fact]
    public void ACellAlreadyTakenRefusesTheBubbleWhichStaysInFlight()
    {
        var round = Of(5, 0, "1,2,1,2,1,2,1,2", Empty);
        round.Fire(90);
        var (x, y) = round.CellCentre(new Index(0, 3));
        // Park is called by hand on a taken cell, because a real flight would back off to a free
        // one first. The refusal leaves a note, keeps the bubble flying and does not give back the
        // move that Fire spent.
        var parking = round.Park(x, y);
        Assert.False(parking.parked);
        Assert.Contains("The index (0, 3) should be null", Assert.Single(parking.notes));
        Assert.True(round.Flying);
        Assert.Equal(4, round.Moves);
    }

    [Fact]
    public void RoundsOfOneSeedOnManyThreadsPlayAlike()
    {
        var file = LevelFile.Parse(BoardGame.Level(30, "1,2,3,4,1,2,3,4", "2,3,4,1,2,3,4,0", "3,4,1,2,3,4,1,2", "20,20,21,21,20,20,21,0"));
        string Play(int seed)
        {
            // The parsed file is shared by all threads, while each run builds its own round and
            // its own Random. Shared changing state in Round would make the parallel results
            // differ.
            var round = BotRound.Build(file, seed);
            var outcome = LevelBot.Play(round, LevelPlayer.Casual, new Random(seed));
            return $"{outcome} {string.Join("/", Enumerable.Range(0, round.StoredRows).Select(r => string.Join(",", round.RowIds(r))))}";
        }
        var alone = Enumerable.Range(0, 8).Select(Play).ToArray();
        var together = new string[32];
        // 32 runs over 8 seeds, so each seed is played four times: runs 1, 9, 17 and 25 use seed
        // 1. Each run writes its own slot, so no lock is needed.
        Parallel.For(0, together.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, k => together[k] = Play(k % 8));
        for (var k = 0; k < together.Length; k++) Assert.Equal(alone[k % 8], together[k]);
        Assert.True(alone.Distinct().Count() > 1, "different seeds should play differently");
    }

    [Fact]
    public void TheLauncherTakesTheNextColourOnlyWhileThatColourIsOnTheBoard()
    {
        var round = Of(10, 3, "1,1,0,2,2,2,2,2", Empty);
        // Sets the next bubble to the colour that is about to vanish. The launcher then has to
        // take 2 from the board instead of the waiting 1.
        round.NextId = 1;
        var parking = Shoot(round, 1, AimAt(round, 0, 2));     // bursts every bubble of colour 1
        Assert.Equal(Removal.Chain, parking.kind);
        Assert.Equal(new List<int> { 2 }, round.UniqueIds());
        Assert.Equal(2, round.LauncherId);
        Assert.Equal(2, parking.load.launcher);

        round.NextId = 2;
        Shoot(round, 5, AimAt(round, 1, 3));                    // colour 2 is on the board: the launcher takes it
        Assert.Equal(2, round.LauncherId);
    }

    [Fact]
    public void TheLastMovesLeaveTheNextHolderAndThenTheLauncherEmpty()
    {
        var round = Of(2, 0, "1,2,3,4,1,2,3,4", Empty);
        Assert.NotEqual(0, round.NextId);
        // Colours 5 and 6 are not on the board, so neither shot bursts anything and the round ends
        // lost. With one move left the last bubble sits in the launcher and nothing waits behind
        // it.
        Shoot(round, 5, AimAt(round, 1, 3));
        Assert.Equal((1, 0), (round.Moves, round.NextId));
        Assert.NotEqual(0, round.LauncherId);
        Shoot(round, 6, AimAt(round, 1, 5));
        Assert.Equal((0, 0, 0), (round.Moves, round.NextId, round.LauncherId));
        Assert.True(round.Lost);
        Assert.False(round.Fire(90));
    }
}
