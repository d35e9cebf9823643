using Velmora.Levels.Authoring;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

/// <summary>
/// The rainbow, the bomb and the stone on small boards of a round: what each takes when it parks or a shot
/// parks beside it, what a stone survives, and the special bubble a big burst or drop earns.
/// </summary>
public class PowerBubbleTests
{
    const int R = PowerBubbles.Rainbow, B = PowerBubbles.Bomb, S = PowerBubbles.Stone;
    const string Empty = "0,0,0,0,0,0,0,0";

    static Round Of(IRandomDraws random, params string[] rows)
    {
        var round = new Round(BotRound.Settings(), random);
        round.Build(LevelFile.Parse(BoardGame.Level(20, rows)), BotRound.Area());
        return round;
    }

    static Round Of(params string[] rows) => Of(new RoundRandom(1), rows);

    /// <summary>Fires the bubble and parks it in the cell, as a flight that stopped there does.</summary>
    static Parking ParkAt(Round round, int id, int row, int col)
    {
        round.LauncherId = id;
        Assert.True(round.Fire(90));
        var (x, y) = round.CellCentre(new Index(row, col));
        var parking = round.Park(x, y);
        Assert.True(parking.parked);
        return parking;
    }

    static Index[] Cells(IEnumerable<BoardBubble> bubbles) => bubbles.Select(b => b.cell).OrderBy(c => c.row).ThenBy(c => c.col).ToArray();

    [Fact]
    public void ARainbowTakesEachNeighboursColourGroupAndLeavesTheRest()
    {
        // The rainbow parks at (0, 4) between a pair of 2, a row of 3 and, below it, a pair of 4.
        var round = Of("1,1,2,2,0,3,3,3", "0,0,0,4,4,0,0,0", Empty);
        var parking = ParkAt(round, R, 0, 4);

        Assert.Equal(Removal.Rainbow, parking.kind);
        Assert.Equal(new Index(0, 4), parking.burst[0].cell);
        Assert.Equal(new[] { new Index(0, 2), new Index(0, 3), new Index(0, 4), new Index(0, 5), new Index(0, 6), new Index(0, 7), new Index(1, 3), new Index(1, 4) },
            Cells(parking.burst));
        Assert.Empty(parking.dropped);
        Assert.Equal(new[] { 1, 1, 0, 0, 0, 0, 0, 0 }, round.RowIds(0));
    }

    [Fact]
    public void ABombTakesItsSixNeighboursWhateverTheyAreAndWhatHungFromThemFalls()
    {
        var round = Of("1,2,3,4,0,5,6,7", "0,0,0,S,2,0,0,0".Replace("S", S.ToString()), "0,0,0,0,3,0,0,0", Empty);
        var parking = ParkAt(round, B, 0, 4);

        Assert.Equal(Removal.Bomb, parking.kind);
        Assert.Equal(new[] { new Index(0, 3), new Index(0, 4), new Index(0, 5), new Index(1, 3), new Index(1, 4) }, Cells(parking.burst));
        Assert.Equal(new[] { (new Index(2, 4), 3) }, parking.dropped.Select(d => (d.cell, d.id)));
        Assert.Equal(new[] { 1, 2, 3, 0, 0, 0, 7, 0 }.Take(3), round.RowIds(0).Take(3));
        Assert.Equal(new[] { 6, 7 }, round.RowIds(0).Skip(6));
    }

    [Fact]
    public void AShotParkingBesideABombOnTheBoardSetsItOff()
    {
        var round = Of($"1,1,{B},2,2,2,0,0", Empty, Empty);
        var parking = ParkAt(round, 3, 1, 2);

        Assert.Equal(Removal.Bomb, parking.kind);
        Assert.Equal(new[] { new Index(0, 1), new Index(0, 2), new Index(0, 3), new Index(1, 2) }, Cells(parking.burst));
        Assert.Equal(new[] { 1, 0, 0, 0, 2, 2, 0, 0 }, round.RowIds(0));
    }

    [Fact]
    public void NoColourBurstsAStoneItFallsOnlyWhenCutLoose()
    {
        // A stone hangs from the top row at (0, 0); another hangs at (1, 1) from the 1 at (0, 1) and the 1 at (0, 2).
        var round = Of($"{S},1,1,0,0,0,2,2", $"0,{S},0,0,0,0,0,0", Empty);
        var parking = ParkAt(round, 1, 0, 3);

        Assert.Equal(Removal.Chain, parking.kind);
        Assert.Equal(new[] { new Index(0, 1), new Index(0, 2), new Index(0, 3) }, Cells(parking.burst));
        Assert.Equal(new[] { (new Index(1, 1), S) }, parking.dropped.Select(d => (d.cell, d.id)));
        Assert.Equal(S, round.IdAt(0, 0));
        // A stone is no colour: the launcher never draws it.
        Assert.Equal(new[] { 2 }, round.UniqueIds());
        Assert.Equal(2, round.LauncherId);
    }

    [Fact]
    public void WhenNoColourIsLeftTheStonesFallAndTheLevelIsWon()
    {
        var round = Of($"{S},0,1,1,0,0,0,{S}", $"{S},0,0,0,0,0,0,0", Empty);
        var parking = ParkAt(round, 1, 0, 4);

        Assert.Equal(3, parking.burst.Count);
        Assert.Equal(new[] { new Index(0, 0), new Index(0, 7), new Index(1, 0) }, parking.dropped.Select(d => d.cell).OrderBy(c => c.row).ThenBy(c => c.col));
        Assert.True(round.Won);
    }

    [Fact]
    public void ADropOfTenEarnsABombAheadOfTheColoursDrawn()
    {
        // Ten bubbles hang from the pair of 1 only; the stone at (0, 0) makes the level one of special bubbles.
        var round = Of($"{S},0,0,1,1,0,0,5", "0,0,0,2,0,0,0,0", "0,0,0,3,4,0,0,0", "0,0,2,3,4,0,0,0", "0,0,0,2,3,4,0,0", "0,0,0,2,0,0,0,0", Empty);
        var parking = ParkAt(round, 1, 0, 2);

        Assert.Equal(3, parking.burst.Count);
        Assert.Equal(10, parking.dropped.Count);
        Assert.Equal(B, parking.reward);
        Assert.Equal(B, round.LauncherId);
        Assert.Equal((B, 5), (parking.load.launcher, parking.load.next));
    }

    /// <summary>Counts the draws of a seeded source.</summary>
    sealed class CountingRandom : IRandomDraws
    {
        readonly RoundRandom random;
        public int draws;
        public CountingRandom(int seed) => random = new RoundRandom(seed);
        public int Range(int minInclusive, int maxExclusive) { draws++; return random.Range(minInclusive, maxExclusive); }
        public float Value { get { draws++; return random.Value; } }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void ABurstOfSevenEarnsARainbowAndTheColoursDrawnFollowItWithNoDrawOfTheirOwn(int seed)
    {
        // Alike but for the stone hanging at (1, 0) in the second, which earns rewards; six of 1 wait for the seventh at (1, 6).
        var plainDraws = new CountingRandom(seed);
        var plain = Of(plainDraws, "2,3,1,1,1,1,1,1", Empty, Empty);
        var specialDraws = new CountingRandom(seed);
        var special = Of(specialDraws, "2,3,1,1,1,1,1,1", $"{S},0,0,0,0,0,0,0", Empty);
        Assert.Equal((plain.LauncherId, plain.NextId, plainDraws.draws), (special.LauncherId, special.NextId, specialDraws.draws));

        var plainBurst = ParkAt(plain, 1, 1, 6);
        var specialBurst = ParkAt(special, 1, 1, 6);
        Assert.Equal(7, plainBurst.burst.Count);
        Assert.Equal(0, plainBurst.reward);
        Assert.Equal(R, specialBurst.reward);
        // The rainbow goes ahead: the launcher's colour waits in the next holder, the next colour behind it.
        Assert.Equal((R, plain.LauncherId, plain.NextId), (special.LauncherId, special.NextId, special.WaitingId));
        Assert.Equal(plainDraws.draws, specialDraws.draws);

        // The rainbow parks alone against the ceiling: it takes itself only, and the colours drawn come back.
        var rainbow = ParkAt(special, R, 0, 5);
        Assert.Equal(new[] { new Index(0, 5) }, Cells(rainbow.burst));
        Assert.Equal((plain.LauncherId, plain.NextId, 0), (special.LauncherId, special.NextId, special.WaitingId));
        Assert.Equal(plainDraws.draws, specialDraws.draws);

        // From here on both draw alike.
        ParkAt(plain, plain.LauncherId, 0, 4);
        ParkAt(special, special.LauncherId, 0, 4);
        Assert.Equal((plain.LauncherId, plain.NextId, plainDraws.draws), (special.LauncherId, special.NextId, specialDraws.draws));
    }

    [Fact]
    public void APowerBubbleSwappedIntoTheNextHolderComesBackToTheLauncher()
    {
        var round = Of($"{S},0,1,1,2,2,3,3", Empty, Empty);
        round.LauncherId = R;
        var colour = round.NextId;
        Assert.True(round.Swap());
        Assert.Equal((colour, R), (round.LauncherId, round.NextId));
        ParkAt(round, colour, 1, 3);
        Assert.Equal(R, round.LauncherId);
    }

    [Fact]
    public void EveryPlayerClearsABoardOfStonesRainbowsAndBombs()
    {
        var file = LevelFile.Parse(BoardGame.Level(30, $"1,2,{S},3,3,{S},2,1", $"1,{B},2,0,{R},3,1,0", $"{S},4,4,0,0,4,4,{S}", Empty));
        foreach (var player in LevelPlayer.All)
            for (var seed = 0; seed < 4; seed++)
            {
                var round = BotRound.Build(file, seed);
                var outcome = LevelBot.Play(round, player, new Random(seed));
                Assert.True(outcome.won, $"the {player.name} player lost at seed {seed}");
            }
    }
}
