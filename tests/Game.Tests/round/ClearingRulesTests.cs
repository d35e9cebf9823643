/*
 * Builds small rounds from rows of colour ids and checks which cells the clearing steps empty and
 * what they record in a Parking. The first test fires and parks a bubble, which runs the whole
 * sequence; the others call Unlinked, Rainbow or Bomb directly, so each step is seen without those
 * that follow it in play.
 */
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

/// <summary>Which bubbles the clearing rules take from a round's board: colour groups, the rainbow, the bomb, and what no longer hangs from the ceiling. No scene.</summary>
public class ClearingRulesTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>
    /// The level text goes through the real parser, and the fixed seed 0 makes the round's draws
    /// repeat on each run.
    /// </summary>
    static Round Of(params string[] rows) => BotRound.Build(LevelFile.Parse(BoardGame.Level(10, rows)), 0);

    static int[] Row(Round round, int row) => round.RowIds(row);

    [Fact]
    public void AGroupCollectsTheParkedCellFirstAndOnlyBoardRows()
    {
        var round = Of("1,2,1,2,1,2,1,2", "3,3,0,0,0,0,0,0");
        // A bubble of colour 3 stops in the spare row under the pair.
        round.LauncherId = 3;
        // Park is given the centre of the target cell, so no flight is simulated. Row 2 is the
        // spare row here because the level has two rows.
        round.Fire(90);
        var (x, y) = round.CellCentre(new Index(2, 1));
        var parking = round.Park(x, y);

        Assert.Equal(Removal.Chain, parking.kind);
        Assert.Equal(new Index(2, 1), parking.burst[0].cell);
        // Compared as sets, since only the parked cell's place at the front is fixed.
        Assert.Equal(new[] { new Index(2, 1), new Index(1, 0), new Index(1, 1) }.ToHashSet(), parking.burst.Select(b => b.cell).ToHashSet());
        Assert.Empty(parking.dropped);
        // The emptied row above the spare row is dropped.
        Assert.Equal(1, parking.rowsDropped);
        Assert.Equal((1, 2), (round.Rows, round.StoredRows));
        Assert.All(Row(round, 1), id => Assert.Equal(0, id));
    }

    [Fact]
    public void ABubbleHangingThroughAnotherColourStaysAndOneHangingFromNothingFalls()
    {
        // (2, 3) of colour 1 hangs from the ceiling only through (1, 3) of colour 4 and (0, 3) of colour 3.
        var round = Of("0,0,0,3,0,0,0,0", "0,0,0,4,0,0,0,0", "0,0,0,1,0,0,0,0", "0,0,0,0,0,2,0,0");
        var parking = new Parking();
        round.Unlinked(parking);
        // The chain runs (2, 3), (1, 3), (0, 3). The bubble at (3, 5) touches only empty cells, so
        // it falls.
        Assert.Equal(1, round.IdAt(2, 3));
        Assert.Equal(new[] { new Index(3, 5) }, parking.dropped.Select(d => d.cell));
        Assert.Equal(0, round.IdAt(3, 5));
    }

    [Fact]
    public void OnABoardThatAllHangsNothingIsCutOff()
    {
        var round = Of("1,2,1,2,1,2,1,2", "3,3,0,0,0,0,0,0");
        var parking = new Parking();
        round.Unlinked(parking);
        Assert.Empty(parking.dropped);
        Assert.Equal(10, round.Count);
    }

    [Fact]
    public void ARainbowTakesEachNeighbourWithItsColourGroupOnce()
    {
        // The rainbow at (0, 3) touches the group of colour 2 at (0, 2) and at (1, 2).
        var round = Of("5,2,2,6,1,0,0,0", "0,2,2,0,0,0,0,0", "4,0,0,0,0,0,0,0");
        var parking = new Parking();
        round.Rainbow(new Index(0, 3), parking);
        Assert.Equal(Removal.Rainbow, parking.kind);
        Assert.Equal(new[] { 5, 0, 0, 0, 0, 0, 0, 0 }, Row(round, 0));
        Assert.All(Row(round, 1), id => Assert.Equal(0, id));
        // Row 1 is now empty and nothing holds this bubble, yet it stays: Rainbow does not drop
        // what it cuts loose.
        Assert.Equal(4, round.IdAt(2, 0));
        // The group of 2 is reached through two neighbours but may be listed only once.
        Assert.Equal(parking.burst.Count, parking.burst.Select(b => b.cell).Distinct().Count());
        Assert.Empty(parking.dropped);
    }

    [Fact]
    public void ABombTakesItsSixNeighboursWhateverTheirColoursAndNothingBeyond()
    {
        var round = Of("1,2,3,4,5,6,7,8", "1,2,3,4,5,6,7,0", "1,2,3,4,5,6,7,8");
        var parking = new Parking();
        // Row 1 is odd, so the bomb reaches columns 3 and 4 above and below, and columns 2 and 4
        // beside it.
        round.Bomb(new Index(1, 3), parking);
        Assert.Equal(Removal.Bomb, parking.kind);
        Assert.Equal(new[] { 1, 2, 3, 0, 0, 6, 7, 8 }, Row(round, 0));
        Assert.Equal(new[] { 1, 2, 0, 0, 0, 6, 7, 0 }, Row(round, 1));
        Assert.Equal(new[] { 1, 2, 3, 0, 0, 6, 7, 8 }, Row(round, 2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARainbowOrBombWithNoNeighbourGoesAloneAndLeavesTheRemovalUnchanged(bool rainbow)
    {
        var round = Of("1,0,0,2,0,0,0,1", Empty);
        var parking = new Parking();
        if (rainbow) round.Rainbow(new Index(0, 3), parking);
        else round.Bomb(new Index(0, 3), parking);
        // The cell itself is emptied, but with no neighbour taken the kind stays None.
        Assert.Equal(Removal.None, parking.kind);
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 0, 1 }, Row(round, 0));
    }
}
