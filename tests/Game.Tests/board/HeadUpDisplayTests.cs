/*
 * Starts levels through StartPlay, or through a bare Restart to catch the introduction, and reads
 * the texts of the top bar. The number shown follows the level that was built, not the stored
 * index, so the two part when the index runs past the catalogue or points at an unreadable level.
 */
using Velmora.Board;
using Velmora.Screens;

/// <summary>The head-up display in play: which level is played, and the moves counter read as moves left.</summary>
public class HeadUpDisplayTests
{
    const string Empty = "0,0,0,0,0,0,0,0";
    static string Board(int moves) => BoardGame.Level(moves, "1,2,1,2,1,2,1,2", Empty);

    [Fact]
    public void TheLevelShownIsItsPlaceInTheCatalogueCountedFromOne()
    {
        using var game = new BoardGame(Board(10), Board(11), Board(12));
        var g = game.Game;
        var shown = new List<string>();
        // The order goes up and then down, so a number that merely advanced with each build would
        // fail. Stored indices count from 0: 2 shows as "Level 3".
        foreach (var stored in new[] { 0, 2, 1 })
        {
            Settings.SetInt(GameManager.LevelKey, stored);
            game.StartPlay();
            Assert.True(g.levelText.SceneObject.ActiveInHierarchy);
            shown.Add(g.levelText.Value);
        }
        Assert.Equal(new[] { "Level 1", "Level 3", "Level 2" }, shown);

        // Winning the last level starts the catalogue again at its first.
        Settings.SetInt(GameManager.LevelKey, 2);
        game.StartPlay();
        // Win leaves the stored index at 3, one past the last level, and the next build wraps it
        // to 0.
        g.Win();
        game.StartPlay();
        Assert.Equal("Level 1", g.levelText.Value);
    }

    [Fact]
    public void ALevelThatCannotBeReadIsPassedOverAndTheOneBuiltIsShown()
    {
        using var game = new BoardGame(Board(10), "not a level", Board(12));
        Settings.SetInt(GameManager.LevelKey, 1);
        game.StartPlay();
        Assert.Equal("Level 3", game.Game.levelText.Value);
        // The third level alone grants 12 moves, so the number shown and the board built are the
        // same level.
        Assert.Equal(12, game.Game.Moves);
    }

    [Fact]
    public void TheMovesCounterCarriesItsCaptionAndTheLevelHidesWithTheOtherControls()
    {
        using var game = new BoardGame(Board(10));
        var g = game.Game;
        GameState.SetState(GameState.States.Play);
        g.Restart();
        // A single frame after Restart still lies inside the introduction, while the controls are
        // hidden.
        game.Host.Step();
        Assert.False(g.levelText.SceneObject.ActiveSelf);
        Assert.False(g.movesText.SceneObject.ActiveInHierarchy);
        // The step limit turns an introduction that never ends into a failed test instead of an
        // endless loop.
        Assert.True(game.Host.StepUntil(() => !g.restart, 2000));

        var caption = g.movesText.SceneObject.Find("MovesCaption").GetComponent<Text>();
        Assert.True(caption.SceneObject.ActiveInHierarchy);
        Assert.Equal("MOVES LEFT", caption.Value);
        Assert.Equal("10", g.movesText.Value);
        // Caption, counter and level sit side by side in the top bar, none over another.
        var texts = new UiElement[] { caption, g.movesText, g.levelText, g.pause.GetComponent<Image>() };
        for (var i = 0; i < texts.Length; i++)
            for (var j = i + 1; j < texts.Length; j++)
                Assert.False(Overlap(texts[i], texts[j]), $"{texts[i].SceneObject.Name} overlaps {texts[j].SceneObject.Name}");
    }

    static bool Overlap(UiElement a, UiElement b)
    {
        // Two rectangles overlap when their centres are closer than the sum of their half sizes on
        // both axes. Half widths of 50 and 30 with centres 80 apart merely touch, which the strict
        // comparison does not count.
        var (ha, hb) = (a.ScaledSize / 2, b.ScaledSize / 2);
        return MathF.Abs(a.Center.X - b.Center.X) < ha.X + hb.X && MathF.Abs(a.Center.Y - b.Center.Y) < ha.Y + hb.Y;
    }
}
