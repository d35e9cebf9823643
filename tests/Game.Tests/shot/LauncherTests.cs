/*
 * Checks which bubbles sit in the launcher and in the next holder at each stage of play, by
 * running the real game scene through PlayBoard. A test builds its own small board, fires, swaps
 * or restarts, then reads `_bubbleShooter`, `_next`, their holder objects and the count of sounds
 * started. Boards built with only moves and rows are ready to shoot at once. Those given false
 * have not started, so the test sets the Play state before calling Restart and can then watch the
 * introduction, during which `restart` stays true.
 */
using Velmora.Board;
using Velmora.Screens;

/// <summary>The launcher and the next bubble: loading after every shot, the last moves, swapping, the pulse.</summary>
public class LauncherTests
{
    const string Empty = "0,0,0,0,0,0,0,0";

    /// <summary>
    /// A bubble on its way out can still be listed among the children, so both destroy flags are
    /// checked before a child counts as loaded.
    /// </summary>
    static bool Holds(SceneObject holder) => holder.Children.Any(c => !c.IsDestroyed && !c.DestroyRequested && c.GetComponent<Bubble>() != null);

    [Fact]
    public void ALevelStartsWithABoardColourInTheLauncherAndAnotherBesideIt()
    {
        using var play = new PlayBoard(10, "1,2,3,1,2,3,1,2", Empty);
        var game = play.Game;
        var launcher = game._bubbleShooter;
        var next = game._next;

        Assert.Contains(launcher.Id, new[] { 1, 2, 3 });
        Assert.Contains(next.Id, new[] { 1, 2, 3 });
        Assert.Same(game.bubbleShooter, launcher.SceneObject.Parent);
        Assert.Same(game.next, next.SceneObject.Parent);
        // The bubble takes its X from the holder, but its height from the holder's initial
        // position, one bubble radius lower.
        Assert.Equal(new Vector3(game.bubbleShooter.Position.X, game.bubbleShooterInitialPosition.Y - game.bubbleRadius, 0), launcher.SceneObject.Position);
        Assert.Equal(new Vector3(game.nextScale, game.nextScale, 1), next.SceneObject.LocalScale);
        Assert.Equal(21, next.SceneObject.GetComponent<SpriteRenderer>().SortingOrder);
        Assert.Equal(20, next.SceneObject.Children[0].GetComponent<SpriteRenderer>().SortingOrder);
        // Ids start at 1 because 0 marks an empty cell, while the sprite and colour arrays start
        // at 0: id 3 uses entry 2.
        Assert.Same(game.bubbleSprites[launcher.Id - 1], launcher.SceneObject.Find("Content").GetComponent<SpriteRenderer>().Sprite);
        Assert.Equal(game.whirlColors[launcher.Id - 1], game.whirl.GetComponent<SpriteRenderer>().Color);
        // The launcher bubble is as large as the board's.
        Assert.Equal(game.bubbleTemplate.LocalScale, launcher.SceneObject.LossyScale);
    }

    [Fact]
    public void TheLauncherTakesTheNextColourOnlyWhileThatColourIsOnTheBoard()
    {
        using var play = new PlayBoard(10, "1,1,0,2,2,2,2,2", Empty);
        var game = play.Game;
        // The next bubble gets the colour that is about to vanish. The shot at (0, 2) joins the
        // two bubbles of colour 1 into a group of three, leaving only colour 2, so the launcher
        // must end up with 2 and not the waiting 1.
        game.LoadNext(1);
        play.ShootAt(0, 2, id: 1);      // bursts every bubble of colour 1
        Assert.Equal(new[] { 2 }, game.Grid.GetUniqueIds());
        Assert.Equal(2, game._bubbleShooter.Id);

        game.LoadNext(2);
        play.ShootAt(1, 3, id: 2);      // colour 2 stays on the board: the launcher takes it
        Assert.Equal(2, game._bubbleShooter.Id);
    }

    [Fact]
    public void TheLastMovesLoadFewerBubblesAndTheLastOneEndsTheLevelAsFailed()
    {
        using var play = new PlayBoard(3, "1,2,1,2,1,2,1,2", Empty, Empty);
        var game = play.Game;
        // Colours 3, 4 and 5 are not in the board's rows and each is fired once, so no group can
        // form and only the move count decides what is loaded.
        play.ShootAt(1, 3, id: 3);
        Assert.Equal(2, game.Moves);
        Assert.True(Holds(game.bubbleShooter));
        Assert.True(Holds(game.next));

        play.ShootAt(play.LauncherPosition + new Vector3(-1.5f, 3, 0), id: 4);
        Assert.Equal(1, game.Moves);
        Assert.True(Holds(game.bubbleShooter));
        // With one move left, the launcher bubble is the last that can be fired, so the next
        // holder stays empty.
        Assert.False(Holds(game.next));
        var launcherId = game._bubbleShooter.Id;
        // With no next bubble there is nothing to exchange: the swap must leave the launcher alone
        // and stay silent. Effect 8 is the one counted once per successful swap further down.
        game.Swap();
        Assert.Equal(launcherId, game._bubbleShooter.Id);
        Assert.Equal(0, play.Played(8));
        Assert.Equal(0, play.Played(1));

        var last = play.ShootAt(play.LauncherPosition + new Vector3(1.5f, 3, 0), id: 5);
        Assert.Equal(0, game.Moves);
        Assert.False(Holds(game.bubbleShooter));
        // The field still points at the fired bubble, which now sits on the board. A non-null
        // `_bubbleShooter` is therefore no proof that a bubble is waiting; the holder has to be
        // checked.
        Assert.Same(last, game._bubbleShooter);
        Assert.NotNull(play.Find(last));
        Assert.Equal(1, play.Played(1));
        Assert.Equal(0, play.Played(0));
    }

    [Fact]
    public void SwappingExchangesTheColoursAndTwoSwapsGiveThemBack()
    {
        using var play = new PlayBoard(10, "1,2,3,4,1,2,3,4", Empty);
        var game = play.Game;
        // Two different colours are set by hand, since a swap between equal ones would show no
        // change in the ids.
        game.LoadLauncher(1);
        game.LoadNext(4);

        game.Swap();
        Assert.Equal(4, game._bubbleShooter.Id);
        Assert.Equal(1, game._next.Id);
        Assert.Same(game.bubbleShooter, game._bubbleShooter.SceneObject.Parent);
        Assert.Same(game.next, game._next.SceneObject.Parent);
        // Entry 3 belongs to id 4, so the whirl has followed the bubble that just came into the
        // launcher.
        Assert.Equal(game.whirlColors[3], game.whirl.GetComponent<SpriteRenderer>().Color);
        Assert.Equal(21, game._next.SceneObject.GetComponent<SpriteRenderer>().SortingOrder);

        game.Swap();
        Assert.Equal(1, game._bubbleShooter.Id);
        Assert.Equal(4, game._next.Id);
        Assert.Equal(2, play.Played(8));
        // Swapping costs no move: the count is still the 10 the level began with.
        Assert.Equal(10, game.Moves);
        // These two counts do not filter out bubbles marked for destruction as Holds does, so a
        // frame passes first; a replaced bubble still listed would make two.
        play.Host.Step();
        Assert.Single(game.bubbleShooter.Children, c => c.GetComponent<Bubble>() != null);
        Assert.Single(game.next.Children, c => c.GetComponent<Bubble>() != null);
    }

    [Fact]
    public void ASwapDuringAFlightIsIgnored()
    {
        using var play = new PlayBoard(10, "1,2,3,4,1,2,3,4", Empty);
        var game = play.Game;
        var shot = game._bubbleShooter;
        var nextId = game._next.Id;
        // The touch fires within its own frame and no further frame runs, so the bubble is still
        // in the air when Swap is called.
        play.TouchAt(play.LauncherPosition + new Vector3(0, 2, 0));
        game.Swap();
        Assert.Same(shot, game._bubbleShooter);
        Assert.Equal(nextId, game._next.Id);
        Assert.Equal(0, play.Played(8));
    }

    [Fact]
    public void ASwapDuringTheIntroductionIsIgnored()
    {
        using var play = new PlayBoard(10, false, "1,2,3,4,1,2,3,4", Empty);
        var game = play.Game;
        GameState.SetState(GameState.States.Play);
        game.Restart();
        play.Host.Step(3);
        // Guards the test itself: if the introduction were over after three frames, the checks
        // below would no longer be about a swap during it.
        Assert.True(game.restart);
        var (launcher, next) = (game._bubbleShooter.Id, game._next.Id);
        game.Swap();
        Assert.Equal(launcher, game._bubbleShooter.Id);
        Assert.Equal(next, game._next.Id);
        Assert.Equal(0, play.Played(8));
    }

    [Fact]
    public void ThePulseShowsTheControlsAndEndsWithPlayOpen()
    {
        using var play = new PlayBoard(10, false, "1,2,3,4,1,2,3,4", Empty);
        var game = play.Game;
        GameState.SetState(GameState.States.Play);
        game.Restart();
        Assert.False(game.bubbleShooter.ActiveSelf);
        Assert.True(play.Host.StepUntil(() => game.bubbleShooter.ActiveSelf, 600));
        Assert.True(game.next.ActiveSelf && game.swap.ActiveSelf && game.pause.ActiveSelf && game.movesText.SceneObject.ActiveSelf);
        // The controls appear before the introduction ends: `restart` holds until the pulse is
        // over, so a visible launcher does not yet mean that play is open.
        Assert.True(game.restart);
        var scale = game.next.LocalScale;
        play.Host.StepSeconds(game.animSwapDuration);
        // One `animSwapDuration` into the pulse the holder must be over 5% larger: from a scale of
        // 1, above 1.05.
        Assert.True(game.next.LocalScale.X > scale.X * 1.05f);
        Assert.True(play.Host.StepUntil(() => !game.restart, 120));
        // Compared without a tolerance, so the pulse has to give back the exact starting size and
        // not one close to it.
        Assert.Equal(scale, game.next.LocalScale);
        Assert.Equal(Vector3.One, game.bubbleShooter.LocalScale);
        Assert.True(game.whirl.ActiveSelf);
    }

    [Fact]
    public void APulseCutShortByARebuildLeavesTheLauncherAndTheNextBubbleTheirSize()
    {
        using var play = new PlayBoard(10, false, "1,2,3,4,1,2,3,4", Empty);
        var game = play.Game;
        var launcherScale = game.bubbleShooter.LocalScale;
        var nextScale = game.next.LocalScale;
        // Repeated because an error would build up if each pulse started from the size the last
        // one left: 5% kept three times gives 1.05 × 1.05 × 1.05, about 1.16.
        for (var time = 0; time < 3; time++)
        {
            GameState.SetState(GameState.States.Play);
            game.Restart();
            Assert.True(play.Host.StepUntil(() => game.bubbleShooter.ActiveSelf, 600));
            // At 0.8 of the duration the holder is already visibly enlarged, which the next check
            // confirms, so the rebuild really cuts into a running pulse.
            play.Host.StepSeconds(game.animSwapDuration * 0.8f);
            Assert.True(game.next.LocalScale.X > nextScale.X * 1.05f);
            // Back to the home screen in the middle of the pulse.
            GameState.SetState(GameState.States.Home);
            game.Restart();
            play.Host.Step();
        }

        play.Play();
        Assert.Equal(launcherScale, game.bubbleShooter.LocalScale);
        Assert.Equal(nextScale, game.next.LocalScale);
        Assert.Equal(game.bubbleDiameter, game._bubbleShooter.SceneObject.LossyScale.X, 1e-4f);
        // Two scales multiply here: the local `nextScale` is the holder's own size, and
        // `game.nextScale` is that of the bubble inside it.
        Assert.Equal(nextScale.X * game.nextScale, game._next.SceneObject.LossyScale.X, 1e-4f);
    }
}
