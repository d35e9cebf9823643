using Velmora.Art;
using Velmora.Board;
using Velmora.Levels.Authoring;
using Velmora.Rules;
using Index = Velmora.Rules.Index;

/// <summary>The special bubbles in the game scene: their own pictures on the board, and a reward shown in the launcher with the colour it holds back in the next holder.</summary>
public class PowerBubbleSceneTests
{
    const int S = PowerBubbles.Stone;

    static Sprite PictureOf(Bubble bubble) => bubble.SceneObject.Find("Content").GetComponent<SpriteRenderer>().Sprite;

    [Fact]
    public void TheBoardShowsThePowerPicturesAndABurstOfSevenShowsARainbowInTheLauncher()
    {
        // Six of 1 along the top; a 2 hangs from the stone at the left, a bomb and a rainbow hang below it.
        using var game = new BoardGame(BoardGame.Level(20, $"{S},0,1,1,1,1,1,1", "2,0,0,0,0,0,0,0", $"{PowerBubbles.Bomb},{PowerBubbles.Rainbow},0,0,0,0,0,0"));
        var g = game.Game;
        for (var seed = 0; ; seed++)
        {
            Assert.True(seed < 40, "no seed loaded colour 1 first");
            GameRandom.Seed(seed);
            Settings.SetInt("Level", 0);
            Settings.SetInt("Flip", 0);
            game.StartPlay();
            if (g._bubbleShooter.Id == 1) break;
        }
        Assert.Equal(GameArt.StoneBubble, PictureOf(g.grid.GetBubble(new Index(0, 0))));
        Assert.Equal(GameArt.BombBubble, PictureOf(g.grid.GetBubble(new Index(2, 0))));
        Assert.Equal(GameArt.RainbowBubble, PictureOf(g.grid.GetBubble(new Index(2, 1))));

        // Any shot that joins the row of 1 bursts seven.
        var angle = Enumerable.Range(30, 120).Select(a => (float)a).First(a => LevelBot.Landing(g, a) is { } cell && cell.row <= 1 && cell.col >= 2);
        g.shooterAngle = angle;
        g.Shot();
        Assert.True(game.StepUntilParked());
        game.Host.Step(5);

        Assert.Equal(PowerBubbles.Rainbow, g.round.LauncherId);
        Assert.Equal(PowerBubbles.Rainbow, g._bubbleShooter.Id);
        Assert.Equal(GameArt.RainbowBubble, PictureOf(g._bubbleShooter));
        Assert.Equal(g.round.NextId, g._next.Id);
        Assert.NotEqual(0, g.round.NextId);
    }
}
