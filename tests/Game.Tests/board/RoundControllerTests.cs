/*
 * Drives the game controller through a headless host, frame by frame: setup, introduction,
 * touches, pausing, the moves warning and stored progress. A shot goes out when the state is Play,
 * the introduction has ended, no bubble is flying and the touch was not used by an interface
 * element; the touch tests break one of these conditions at a time. Hand-made touches need a Step
 * after each phase before their effect can be read. Settings, GameState, GameRandom and
 * GameManager.instance are static, so tests set the stored level, state or seed they depend on.
 */
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Screens;

public class RoundControllerTests
{
    const string Empty = "0,0,0,0,0,0,0,0";
    /// <summary>A full first row of alternating colours: straight shots stack up without ever clearing it.</summary>
    static string Wide(int moves) => BoardGame.Level(moves, "1,2,1,2,1,2,1,2", "2,1,2,1,2,1,2,0", Empty, Empty);

    [Fact]
    public void CreationPreparesTheStoreAndTheDisplayAndTheFirstFrameTheScene()
    {
        using var game = new BoardGame(Wide(10), Wide(10));
        var g = game.Game;
        Assert.Same(g, GameManager.instance);
        Assert.True(Settings.HasKey("Level"));
        Assert.True(Settings.HasKey("Flip"));
        // The second argument is returned for a missing key, so getting 0 rather than -1 shows
        // that creation stored a value.
        Assert.Equal(0, Settings.GetInt("Level", -1));
        Assert.Equal(0, Settings.GetInt("Flip", -1));
        Assert.True(Screen.NeverSleep);
        Assert.Equal(60, Screen.TargetFrameRate);
        Assert.Equal(2, g.levelsSize);
        Assert.NotNull(g.bubblesLine.Material);
        Assert.Equal(GameSceneValues.LauncherPosition, g.bubbleShooterInitialPosition);
        Assert.False(g.welcome.ActiveSelf);
        g.Welcome();
        Assert.True(g.welcome.ActiveSelf);
    }

    [Fact]
    public void ASecondControllerGivesWayToTheFirst()
    {
        using var game = new BoardGame(Wide(10));
        var second = new SceneObject("Another").AddComponent<GameManager>();
        // The newcomer gets one frame to remove itself. It must not take over instance, or code
        // reaching the game through it would leave the running round.
        game.Host.Step();
        Assert.Same(game.Game, GameManager.instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void GlobalInitKeepsTheScreenAwakeAtSixtyFrames()
    {
        using var host = new HeadlessHost();
        // Both values start out different from what Init should write, so the assertions cannot
        // pass on leftovers.
        Screen.NeverSleep = false;
        Screen.TargetFrameRate = 30;
        Global.Init();
        Assert.True(Screen.NeverSleep);
        Assert.Equal(60, Screen.TargetFrameRate);
    }

    [Fact]
    public void RestartHidesTheControlsUntilTheIntroductionHasEnded()
    {
        using var game = new BoardGame(Wide(10));
        var g = game.Game;
        GameState.SetState(GameState.States.Play);
        g.Restart();
        game.Host.Step();
        // The flag is still up after one frame. The same seven controls are checked now, hidden,
        // and again once it drops.
        Assert.True(g.restart);
        foreach (var control in new[] { g.pause, g.swap, g.whirl, g.bubbleShooter, g.next, g.movesText.SceneObject, g.levelText.SceneObject })
            Assert.False(control.ActiveSelf, control.Name);

        Assert.True(game.Host.StepUntil(() => !g.restart, 2000));
        foreach (var control in new[] { g.pause, g.swap, g.whirl, g.bubbleShooter, g.next, g.movesText.SceneObject, g.levelText.SceneObject })
            Assert.True(control.ActiveSelf, control.Name);
        // Shots are accepted once the flag drops, so the ceiling must have reached its target
        // height by then.
        Assert.Equal(g.moveBorderTopTo, g.border.Top, 1e-4f);
    }

    [Theory]
    [InlineData(GameState.States.Home)]
    [InlineData(GameState.States.Panel)]
    [InlineData(GameState.States.Pause)]
    [InlineData(GameState.States.Win)]
    [InlineData(GameState.States.Fail)]
    public void TouchesFireOnlyInPlay(GameState.States state)
    {
        using var game = new BoardGame(Wide(10));
        game.StartPlay();
        // The introduction is over, so the state alone can hold the first tap back. The same tap
        // in Play then fires, which shows that its position was good and that the ignored one cost
        // no move: 10, then 9.
        GameState.SetState(state);
        game.TapAboveLauncher();
        Assert.False(game.Game.fired);
        Assert.Equal(10, game.Game.Moves);

        GameState.SetState(GameState.States.Play);
        game.TapAboveLauncher();
        Assert.True(game.Game.fired);
        Assert.Equal(9, game.Game.Moves);
    }

    [Fact]
    public void TouchesDuringTheIntroductionAreIgnored()
    {
        using var game = new BoardGame(Wide(10));
        GameState.SetState(GameState.States.Play);
        game.Game.Restart();
        // One frame leaves the introduction running with the state already at Play, so it is the
        // introduction that has to refuse the touch.
        game.Host.Step();
        game.TapAboveLauncher();
        Assert.False(game.Game.fired);
        Assert.Equal(10, game.Game.Moves);
    }

    /// <summary>The pause button's place, with a handler that only counts clicks, over the board.</summary>
    static (SceneObject button, List<string> clicks) ButtonOverTheBoard(BoardGame game)
    {
        var clicks = new List<string>();
        var canvas = new SceneObject("Buttons");
        canvas.AddComponent<Canvas>(c => c.SortOrder = 10);
        var button = new SceneObject("Over", canvas) { LocalPosition = new Vector3(240, 600, 0) };
        button.AddComponent<Image>(i => i.Size = new Vector2(120, 60));
        button.AddComponent<Button>().Clicked += () => clicks.Add("Over");
        game.Host.Step();
        return (button, clicks);
    }

    [Fact]
    public void ADragOfASliderOverTheBoardMovesTheSliderAndNeverFires()
    {
        using var game = new BoardGame(Wide(10));
        game.StartPlay();
        var canvas = new SceneObject("Sliders");
        canvas.AddComponent<Canvas>(c => c.SortOrder = 10);
        var obj = new SceneObject("Volume", canvas) { LocalPosition = new Vector3(240, 600, 0) };
        var slider = obj.AddComponent<Slider>(s => s.Size = new Vector2(200, 40));
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        game.Host.Step();
        var centre = Canvas.ToScreen(new Vector2(240, 600));

        game.Host.BeginTouch(centre - new Vector2(50, 0));
        game.Host.Step();
        game.Host.MoveTouch(centre + new Vector2(50, 0));
        game.Host.Step();
        game.Host.EndTouch(centre + new Vector2(50, 0));
        game.Host.Step();

        // The slider's use of the touch raises this flag, which keeps the lift over the board from
        // counting as a shot.
        Assert.True(game.Game.skipNextTouch);
        Assert.False(game.Game.fired);
        Assert.Equal(10, game.Game.Moves);
        // The finger lifts 50 to the right of the centre of a slider 200 wide: (100 + 50) / 200 =
        // 0.75.
        Assert.Equal(0.75f, slider.Value, 2);
        // More than one report means that the slider followed the finger instead of jumping once
        // at the lift.
        Assert.True(values.Count >= 2);
    }

    [Fact]
    public void ATouchThatClicksTheInterfaceDoesNotFireAndTheNextOneDoes()
    {
        using var game = new BoardGame(Wide(10));
        game.StartPlay();
        var (button, clicks) = ButtonOverTheBoard(game);

        game.Host.TapElement(button);
        Assert.Equal(new[] { "Over" }, clicks);
        // The flag is still up after the click has ended. It must not swallow the tap that
        // follows, so by the end of that tap it is down again and the shot is out.
        Assert.True(game.Game.skipNextTouch);
        Assert.False(game.Game.fired);
        Assert.Equal(10, game.Game.Moves);

        game.TapAboveLauncher();
        Assert.False(game.Game.skipNextTouch);
        Assert.True(game.Game.fired);
    }

    [Fact]
    public void ATouchPressedOnAButtonAndLiftedOverTheBoardClicksNothingAndFires()
    {
        using var game = new BoardGame(Wide(10));
        game.StartPlay();
        var (button, clicks) = ButtonOverTheBoard(game);
        game.Host.BeginTouch(Canvas.ToScreen(button.GetComponent<Image>().Center));
        game.Host.Step();
        // A button held down is no aim.
        Assert.False(game.Game.IsAiming);
        var screen = Camera.Main.WorldToScreen(game.Game.bubbleShooter.Position + new Vector3(0, 4, 0));
        // A click needs press and lift on the same button. Lifted over the board instead, the
        // touch belongs to no control and counts as a shot.
        game.Host.EndTouch(new Vector2(screen.X, screen.Y));
        game.Host.Step();
        Assert.Empty(clicks);
        Assert.True(game.Game.fired);
    }

    [Fact]
    public void APressAndReleaseInOneFrameFires()
    {
        using var game = new BoardGame(Wide(10));
        game.StartPlay();
        // The offset points equally far left and up. Angles run counter-clockwise from the right,
        // with 90 straight up, so the shot leaves at 135.
        var screen = Camera.Main.WorldToScreen(game.Game.bubbleShooter.Position + new Vector3(-1, 1, 0));
        game.Host.QuickTap(new Vector2(screen.X, screen.Y));
        // No frame passes with the finger merely held, so the aim has to come from the same frame
        // as the lift.
        Assert.True(game.Host.StepUntil(() => game.Game.fired, 3));
        Assert.Equal(135, game.Game.shooterAngle, 0.05f);
        Assert.Equal(9, game.Game.Moves);
    }

    [Fact]
    public void ACancelledTouchNeverFires()
    {
        using var game = new BoardGame(Wide(10));
        game.StartPlay();
        var screen = Camera.Main.WorldToScreen(game.Game.bubbleShooter.Position + new Vector3(0, 4, 0));
        game.Host.BeginTouch(new Vector2(screen.X, screen.Y));
        game.Host.Step();
        game.Host.CancelTouch(new Vector2(screen.X, screen.Y));
        game.Host.Step(2);
        Assert.False(game.Game.fired);
        // The recorded finger shows that the touch did reach the controller; ending in a cancel
        // instead of a lift is what keeps the shot back.
        Assert.Equal(new Finger(screen.X, screen.Y), game.Game.finger);
    }

    [Fact]
    public void ATouchDuringAFlightIsIgnoredEntirely()
    {
        using var game = new BoardGame(Wide(10));
        game.StartPlay();
        var g = game.Game;
        game.TapAboveLauncher();
        var fired = g._bubbleShooter;
        var start = fired.SceneObject.Position;
        // This tap comes in mid-flight. It may neither steer the bubble, which the unchanged x
        // shows, nor spend a second move.
        game.Host.Tap(new Vector2(400, 500));
        Assert.True(g.fired);
        Assert.Equal(9, g.Moves);
        // The bubble flew on straight up, a fixed distance per frame.
        Assert.Equal(start.X, fired.SceneObject.Position.X, 1e-4f);
        Assert.True(fired.SceneObject.Position.Y > start.Y);

        Assert.True(game.StepUntilParked());
        // The ignored tap must not be saved up either: after parking and three more frames nothing
        // has fired.
        game.Host.Step(3);
        Assert.False(g.fired);
        Assert.Equal(9, g.Moves);
    }

    [Fact]
    public void PausingFreezesTheFlightAndTheWhirlAndResumingCarriesOn()
    {
        using var game = new BoardGame(Wide(10));
        game.StartPlay();
        var g = game.Game;
        var spin = g.whirl.LocalRotation;
        game.Host.Step();
        // The whirl turns by time, whirlSpeed multiplied by the seconds of a frame, whereas the
        // bubble below advances by bubbleSpeed per frame whatever the frame time.
        Assert.Equal(spin - g.whirlSpeed * game.Host.FrameTime, g.whirl.LocalRotation, 1e-3f);

        game.TapAboveLauncher();
        game.Host.Step(3);
        GameState.SetState(GameState.States.Pause);
        // Read after the state change but before the next frame, so movement in any of the 20
        // paused frames would show.
        var frozen = g._bubbleShooter.SceneObject.Position;
        spin = g.whirl.LocalRotation;
        game.Host.Step(20);
        Assert.Equal(frozen, g._bubbleShooter.SceneObject.Position);
        Assert.Equal(spin, g.whirl.LocalRotation);
        // The shot is suspended, not ended: fired stays true, which also keeps a second shot from
        // starting on return.
        Assert.True(g.fired);

        GameState.SetState(GameState.States.Play);
        game.Host.Step();
        // Exactly one frame's distance; the paused frames are not caught up on.
        Assert.Equal(frozen.Y + g.bubbleSpeed, g._bubbleShooter.SceneObject.Position.Y, 1e-4f);
        Assert.True(game.StepUntilParked());
    }

    [Fact]
    public void TheCounterPulsesFromFiveMovesLeftAndCalmsDownAtZero()
    {
        using var game = new BoardGame(Wide(6));
        game.StartPlay();
        var g = game.Game;
        var text = g.movesText;
        Assert.Equal("6", text.Value);

        game.TapAboveLauncher();
        Assert.Equal("5", text.Value);
        // Clip 7 and the tween under MovesTag start together as the counter goes from 6 to 5.
        Assert.True(game.Played(7));
        Assert.True(Tweens.IsPlaying(GameManager.MovesTag));
        game.Host.StepSeconds(0.25f);
        // A quarter of a second into the pulse, size and colour are both away from their resting
        // values, and the size may not pass 1.3 times the resting one.
        Assert.True(text.FontSize > g.movesTextFontSize);
        Assert.NotEqual(g.movesTextColor, text.Color);
        Assert.True(text.FontSize <= g.movesTextFontSize * 1.3f + 1e-3f);

        for (var left = 4; left >= 0; left--)
        {
            // A tap during a flight is ignored and would leave the counter where it is, so each
            // shot waits for the last bubble to park and one frame more. The Wide level keeps
            // bubbles on the board for all six shots.
            Assert.True(game.StepUntilParked());
            game.Host.Step();
            game.TapAboveLauncher();
            Assert.Equal(left.ToString(), text.Value);
        }
        Assert.False(Tweens.IsPlaying(GameManager.MovesTag));
        Assert.Equal(g.movesTextFontSize, text.FontSize);
        Assert.Equal(g.movesTextColor, text.Color);
        // The extra frames show that nothing goes on writing to the text once the tween has
        // stopped.
        game.Host.Step(40);
        Assert.Equal(g.movesTextFontSize, text.FontSize);
        // One sound for the whole warning: it plays at 5 and is not repeated at 4, 3, 2, 1 or 0.
        Assert.Single(game.Host.Audio.Played, p => p.clip == g.soundEffects[7]);
    }

    [Fact]
    public void ALevelOfFiveMovesNeverWarns()
    {
        // The warning is tied to a shot that brings the counter to 5. Starting at 5, the first
        // shot goes straight to 4, so neither pulse nor sound begins, although fewer than five
        // moves are left.
        using var game = new BoardGame(Wide(5));
        game.StartPlay();
        game.TapAboveLauncher();
        Assert.Equal(4, game.Game.Moves);
        Assert.False(Tweens.IsPlaying(GameManager.MovesTag));
        Assert.False(game.Played(7));
        game.Host.Step(20);
        Assert.Equal(game.Game.movesTextFontSize, game.Game.movesText.FontSize);
        Assert.Equal(game.Game.movesTextColor, game.Game.movesText.Color);
    }

    [Fact]
    public void ALevelRebuiltDuringTheWarningShowsItsMovesCalmly()
    {
        using var game = new BoardGame(Wide(6));
        game.StartPlay();
        game.TapAboveLauncher();
        game.Host.StepSeconds(0.2f);
        // The pulse is part way through here. The rebuild has to stop the tween and also restore
        // size and colour, since stopping alone would leave the text as the last frame drew it.
        game.StartPlay();
        Assert.False(Tweens.IsPlaying(GameManager.MovesTag));
        Assert.Equal("6", game.Game.movesText.Value);
        Assert.Equal(game.Game.movesTextFontSize, game.Game.movesText.FontSize);
        Assert.Equal(game.Game.movesTextColor, game.Game.movesText.Color);
    }

    [Fact]
    public void WinStoresTheNextLevelAndAFreshFlip()
    {
        using var game = new BoardGame(Wide(10), Wide(10), Wide(10));
        var flips = new HashSet<int>();
        for (var seed = 0; seed < 10; seed++)
        {
            GameRandom.Seed(seed);
            // Win moves the stored level on to 2, so it is put back before each round.
            Settings.SetInt("Level", 1);
            game.BuildForHome();
            game.Game.Win();
            Assert.Equal(2, Settings.GetInt("Level"));
            flips.Add(Settings.GetInt("Flip"));
        }
        // The flip is drawn at random; over ten fixed seeds both values must turn up, while the
        // stored level is 2 each time.
        Assert.Equal(new HashSet<int> { 0, 1 }, flips);

        // The store is flushed: a fresh read of the file sees the same values.
        var flip = Settings.GetInt("Flip");
        Settings.Reload();
        Assert.Equal(2, Settings.GetInt("Level"));
        Assert.Equal(flip, Settings.GetInt("Flip"));
    }

    [Fact]
    public void WinningTheLastLevelStoresTheCatalogueSizeAndTheNextBuildStartsAgain()
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,1,0,0,0,0,0,0"), BoardGame.Level(10, "2,2,0,0,0,0,0,0"));
        Settings.SetInt("Level", 1);
        game.BuildForHome();
        game.Game.Win();
        // With two levels, 2 is one past the last index, so a stored level may equal the catalogue
        // size. The wrap to 0 happens in the next build, and winning that level stores 1.
        Assert.Equal(2, Settings.GetInt("Level"));
        game.BuildForHome();
        Assert.Equal(0, game.Game.level);
        game.Game.Win();
        Assert.Equal(1, Settings.GetInt("Level"));
    }

    [Fact]
    public void RetryingKeepsTheMirror()
    {
        using var game = new BoardGame(BoardGame.Level(10, "1,2,3,4,5,6,7,8"));
        Settings.SetInt("Flip", 1);
        game.StartPlay();
        // No Win lies between the two starts, and Win is where a new flip is stored, so the retry
        // reads the same 1.
        game.StartPlay();
        Assert.True(game.Game.flip);
        // Mirrored, the row 1 to 8 reads from 8 down to 1.
        Assert.Equal(new[] { 8, 7, 6, 5, 4, 3, 2, 1 }, game.RowIds(0));
    }

    [Fact]
    public void OverwritePlayerWritesTheProgressWithoutSavingOrRebuilding()
    {
        using var game = new BoardGame(Wide(10), Wide(10), Wide(10), Wide(10));
        game.BuildForHome();
        var g = game.Game;
        g.overwritePlayerLevel = 3;
        g.overwritePlayerFlip = true;
        g.OverwritePlayer();
        Assert.Equal(3, Settings.GetInt("Level"));
        Assert.Equal(1, Settings.GetInt("Flip"));
        Assert.True(game.Host.Logged("overwrite player done"));
        // The round in progress keeps the level it was built with, although the stored one is now
        // 3.
        Assert.Equal(0, g.level);
        // Reload goes back to what the file holds, so a 3 that survived it would mean that
        // OverwritePlayer saves.
        Settings.Reload();
        Assert.False(Settings.GetInt("Level") == 3);
    }

    [Fact]
    public void AnEmptyCatalogueLeavesTheBoardUnbuilt()
    {
        using var game = BoardGame.WithoutCatalogue();
        var g = game.Game;
        Assert.Equal(0, g.levelsSize);
        GameState.SetState(GameState.States.Play);
        g.Restart();
        game.Host.Step(5);
        Assert.Empty(g.Grid.GetGrid());
        // With no level to build, the request still has to end: the flag drops, the grid stays
        // without rows and the launcher remains hidden.
        Assert.False(g.restart);
        Assert.False(g.bubbleShooter.ActiveSelf);
    }
}
