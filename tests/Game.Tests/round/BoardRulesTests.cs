using Velmora.Rules;
using Velmora.Scenes;
using Index = Velmora.Rules.Index;

/// <summary>The board rules on plain boards: rows of colour ids, 0 for an empty cell, odd rows half a cell to the right.</summary>
public class BoardRulesTests
{
    static PlainBoard Board(params int[][] rows) => new(rows);

    static List<Index> Group(PlainBoard board, Index start, int id)
    {
        var group = new List<Index>();
        BoardRules.ColourGroup(board, start, id, new Queue<Index>(), group);
        return group;
    }

    static List<Index> Unlinked(PlainBoard board)
    {
        var unlinked = new List<Index>();
        BoardRules.Unlinked(board, new Queue<Index>(), unlinked);
        return unlinked;
    }

    [Theory]
    // A shot of colour 1 parked at (0, 2) beside one bubble of its colour: a pair stays.
    [InlineData(new[] { 0, 1, 1, 2 }, 2, false)]
    // Beside two: three burst.
    [InlineData(new[] { 1, 1, 1, 2 }, 3, true)]
    // The same colour beyond another colour is not joined.
    [InlineData(new[] { 1, 2, 1, 1 }, 2, false)]
    public void AGroupBurstsFromThreeBubbles(int[] row, int size, bool bursts)
    {
        var board = Board(row, new[] { 0, 0, 0, 0 });
        var group = Group(board, new Index(0, 2), 1);
        Assert.Equal(size, group.Count);
        Assert.Equal(new Index(0, 2), group[0]);
        Assert.Equal(bursts, BoardRules.Bursts(group.Count));
    }

    [Fact]
    public void OddRowsMeetTheRowsAboveAndBelowHalfACellToTheRight()
    {
        // Cell (1, 1) of an odd row touches (0, 1) and (0, 2) above and (2, 1) and (2, 2) below, not (0, 0) or (2, 0).
        Assert.Equal(
            new[] { new Index(0, 1), new Index(0, 2), new Index(1, 0), new Index(1, 2), new Index(2, 1), new Index(2, 2) },
            Misc.NeighboursOf(new Index(1, 1)).ToArray());
        var board = Board(new[] { 5, 0, 5, 0 }, new[] { 0, 5, 0, 0 }, new[] { 5, 0, 5, 0 });
        Assert.Equal(new[] { new Index(1, 1), new Index(0, 2), new Index(2, 2) }, Group(board, new Index(1, 1), 5));
        // An even row's cell touches the cells up-left and up-right of it in the odd row above.
        var even = Board(new[] { 0, 0, 0, 0 }, new[] { 3, 3, 0, 0 }, new[] { 0, 3, 0, 0 });
        Assert.Equal(3, Group(even, new Index(2, 1), 3).Count);
    }

    [Fact]
    public void AnIslandCutOffFromTheTopRowIsUnlinkedInReadingOrder()
    {
        var board = Board(
            new[] { 1, 1, 0, 0, 2 },
            new[] { 1, 0, 0, 0, 0 },
            new[] { 0, 0, 3, 3, 0 },
            new[] { 0, 0, 4, 0, 0 });
        Assert.Equal(new[] { new Index(2, 2), new Index(2, 3), new Index(3, 2) }, Unlinked(board));
        // The linked bubbles are left marked, the island not.
        Assert.True(board.IsMarked(new Index(1, 0)) && board.IsMarked(new Index(0, 4)));
        Assert.False(board.IsMarked(new Index(2, 2)));
        // One bubble bridging the gap links the island again.
        board.ids[1][1] = 6;
        Assert.Empty(Unlinked(board));
    }

    [Fact]
    public void WildcardsAreBubblesThatMatchOnlyTheirOwnId()
    {
        // A level file's wildcard (20: any colour of the level) holds a bubble before it is drawn: it links what
        // hangs from it, but joins no colour group until the level is built and it has a colour.
        var wildcard = GameSceneValues.RandomIdLevelData;
        var board = Board(new[] { 0, wildcard, 0, 0 }, new[] { 0, 2, 0, 0 }, new[] { 0, 2, 2, 0 });
        Assert.Empty(Unlinked(board));
        Assert.Equal(3, Group(board, new Index(1, 1), 2).Count);
        board.ids[0][1] = 2;
        Assert.Equal(4, Group(board, new Index(1, 1), 2).Count);
    }

    [Fact]
    public void TheSpareRowStartsAGroupButTakesNoPart()
    {
        // Rows beyond the board's own (the round controller's spare row) never join a search.
        var board = new PlainBoard(new[] { new[] { 1, 0, 0, 0 }, new[] { 1, 0, 0, 0 }, new[] { 1, 1, 0, 0 } }, rows: 2);
        Assert.Equal(new[] { new Index(2, 0), new Index(1, 0), new Index(0, 0) }, Group(board, new Index(2, 0), 1));
        Assert.Empty(Unlinked(board));
        Assert.Equal(2, board.Count);
    }

    [Fact]
    public void RainbowTakesEachNeighbourGroupOnceAndBombOnlyTheNeighbours()
    {
        var board = Board(new[] { 1, 1, 1, 2 }, new[] { 1, 9, 2, 0 }, new[] { 3, 3, 3, 3 });
        var reach = new List<Index>();
        BoardRules.RainbowGroups(board, new Index(1, 1), new Queue<Index>(), reach);
        Assert.Equal(new Index(1, 1), reach[0]);
        Assert.Equal(board.Count, reach.Distinct().Count());
        Assert.Equal(reach.Count, reach.Distinct().Count());
        BoardRules.BombCells(board, new Index(1, 1), reach);
        Assert.Equal(7, reach.Count);
    }
}
