using Velmora.Rules;

/// <summary>The game's own level set, as a player meets it.</summary>
public class PackagedLevelTests
{
    [Fact]
    public void EveryPackagedLevelBuildsIntoAPlayableBoard()
    {
        using var game = BoardGame.Packaged();
        var g = game.Game;
        Assert.True(g.levelsSize > 0);
        for (var level = 0; level < g.levelsSize; level++)
        {
            Settings.SetInt("Level", level);
            Settings.SetInt("Flip", level % 2);
            game.BuildForHome();
            Assert.Equal(level, g.level);
            Assert.True(g.Grid.Count > 0, $"level {level} is empty");
            // Every bubble shows one of the game's colours or is a special bubble: no wildcard or unknown id is left on the board.
            Assert.All(g.Grid.GetUniqueIds(), id => Assert.True(id >= 1 && id <= g.bubbleSprites.Length || PowerBubbles.IsPower(id), $"level {level} shows id {id}"));
            Assert.True(g.Moves >= 1);
            Assert.Equal(g.Rows + 1, g.Grid.GetGrid().Count);
            // The always-empty cell of an odd row stays empty, mirrored or not.
            for (var r = 1; r < g.Rows; r += 2) Assert.Null(g.Grid.GetBubble(r, g.Cols - 1));
            Assert.NotNull(g._bubbleShooter);
        }
        Assert.Empty(game.Host.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheFirstLevelIsWonByShootingAround(int seed)
    {
        using var game = BoardGame.Packaged();
        GameRandom.Seed(seed);
        game.StartPlay();
        var g = game.Game;
        var aims = new[] { new Vector3(-1.5f, 2, 0), new Vector3(1.5f, 2, 0), new Vector3(0, 2, 0), new Vector3(-2.4f, 0, 0), new Vector3(2.4f, 0, 0) };
        for (var shot = 0; g.Grid.Count > 0 && g.Moves > 0; shot++)
        {
            var moves = g.Moves;
            game.Host.TapWorld(aims[shot % aims.Length]);
            Assert.True(g.fired);
            Assert.Equal(moves - 1, g.Moves);
            Assert.True(game.StepUntilParked());
            game.Host.Step();
            // Between shots the grid keeps exactly one empty spare row below the board.
            Assert.Equal(g.Rows + 1, g.Grid.GetGrid().Count);
            Assert.All(g.Grid.GetGrid()[g.Rows], Assert.Null);
        }
        Assert.Equal(0, g.Grid.Count);
        Assert.Equal(0, g.Rows);
        Assert.Empty(game.Host.Errors);
    }
}
