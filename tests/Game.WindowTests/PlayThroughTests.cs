using Velmora.Art;
using Velmora.Board;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;
using Index = Velmora.Rules.Index;
using V = Velmora.Scenes.InterfaceSceneValues;

/// <summary>
/// The whole game in its window, from the program's first start: the first lesson, a winning shot, the
/// win panel and the home screen, each reached by pressing the mouse on what the player sees.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayThroughTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string root = Path.Combine(Path.GetTempPath(), "bubble-playthrough-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(root, "data");
    string Packaged => Path.Combine(root, "resources");
    GameLoop loop;

    public PlayThroughTests(VirtualScreen screen) { this.screen = screen; }

    readonly string shippedResources = Resources.Root;

    public void Dispose()
    {
        screen.Run(() => Resources.Root = shippedResources);
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game's packaged files, with a catalogue whose first level is one row of a single colour.</summary>
    void PackageOneRowLevel() => PackageFirstLevel(PackagedCopy.OneRow("2,2,2,2,2,2,2,2"));

    /// <summary>
    /// The game's packaged files, with a catalogue whose first level has the given rows of cells and moves
    /// enough that the counter stays white (it pulses in another colour from five left).
    /// </summary>
    void PackageFirstLevel(string[] rows)
    {
        var packaged = new PackagedCopy(Packaged);
        packaged.Catalogue("1", "5");
        packaged.Level("1", rows, moves: 20);
    }

    /// <summary>On the window thread: the program starts on the packaged files and runs until the first level's lesson is up.</summary>
    void OpenGameAtFirstLesson()
    {
        // The new loop forgets every single instance and flag, as at a program start; the advert layer too.
        loop = screen.NewLoop(Data);
        Resources.Root = Packaged;
        MobileAds.Reset();
        GameScenes.Register();
        Scenes.OpenNow(GameScenes.First);
        Assert.True(screen.FramesUntil(loop, () => UIManager.instance != null && UIManager.instance.panelInfo[0].ActiveSelf, 3000),
            "the first level's lesson never opened");
        Assert.Equal(GameState.States.Panel, GameState.state);
    }

    [Fact]
    public void A_player_wins_the_first_level_and_comes_home_by_clicking_real_buttons()
    {
        PackageOneRowLevel();
        Vector2 okButton = default;
        var lesson = screen.Run(() =>
        {
            OpenGameAtFirstLesson();
            okButton = screen.CentreOf(UIManager.instance.panelInfo[0].Find("Ok"));
            return screen.CaptureFrame(loop);
        }, Patience.Seconds);

        // The lesson panel covers the board; its button is the play colour.
        var panelEdge = V.ScreenCentre + new Vector2(-V.PanelSize.X / 2 + 40, -60);
        FrameColours.Violet(FrameColours.Pixel(lesson, panelEdge), "lesson panel");
        var okLeft = V.ScreenCentre + new Vector2(-V.PanelButtonSize.X / 2 + 40, V.PanelFirstButtonY - 3 * V.PanelButtonStep);
        FrameColours.Green(FrameColours.Pixel(lesson, okLeft), "lesson button");

        screen.Click(loop, okButton, () => GameState.state == GameState.States.Play, "the lesson's button did not close it");
        var (aim, playing) = screen.Run(() =>
        {
            var round = GameManager.instance;
            Assert.False(UIManager.instance.overlay.ActiveSelf);
            Assert.True(UIManager.instance.arrows.ActiveSelf);
            Assert.Single(round.Grid.GetUniqueIds());
            // Straight up from the launcher, into the middle of the row.
            var launcher = Camera.Main.WorldToScreen(round.bubbleShooter.Position);
            var target = new Vector2(launcher.X, launcher.Y + 300);
            return (screen.DesktopPoint(target), screen.CaptureFrame(loop));
        });
        Assert.NotEqual(FrameColours.Pixel(lesson, panelEdge), FrameColours.Pixel(playing, panelEdge));

        Vector2 continueButton = default;
        screen.Click(loop, aim, () => UIManager.instance.panelWin.ActiveSelf, "the shot did not win the level");
        var won = screen.Run(() =>
        {
            Assert.Equal(GameState.States.Win, GameState.state);
            Assert.Equal(0, GameManager.instance.Grid.Count);
            Assert.False(UIManager.instance.levelCompleted.ActiveSelf);
            continueButton = screen.CentreOf(UIManager.instance.panelWin.Find("Continue"));
            return screen.CaptureFrame(loop);
        });
        // The win panel's buttons sit a row lower than the other panels', under the score's tally.
        var continueLeft = V.ScreenCentre + new Vector2(-V.PanelButtonSize.X / 2 + 40, V.PanelFirstButtonY - V.WinFirstButtonRow * V.PanelButtonStep);
        FrameColours.Green(FrameColours.Pixel(won, continueLeft), "win panel's continue button");
        var retryLeft = continueLeft - new Vector2(0, V.PanelButtonStep);
        FrameColours.Blue(FrameColours.Pixel(won, retryLeft), "win panel's retry button");

        screen.Click(loop, continueButton, () => GameState.state == GameState.States.Home, "continue did not go home");
        var home = screen.Run(() =>
        {
            Assert.False(UIManager.instance.panelWin.ActiveSelf);
            Assert.False(UIManager.instance.overlay.ActiveSelf);
            Assert.True(UIManager.instance.play.ActiveSelf);
            Settings.Reload();
            Assert.Equal(1, Settings.GetInt(GameManager.LevelKey));
            screen.FramesUntil(loop, () => false, 10);
            return screen.CaptureFrame(loop);
        });
        var playLeft = V.PlayPosition - new Vector2(V.PlaySize.X / 2 - 30, 0);
        FrameColours.Green(FrameColours.Pixel(home, playLeft), "home screen's play button");
        Assert.True(File.Exists(Path.Combine(Data, "data.so")));
    }

    /// <summary>The right button pressed while the left is held takes the aim back: its release fires nothing and costs no move.</summary>
    [Fact]
    public void The_right_button_while_the_left_is_held_takes_the_aim_back()
    {
        PackageOneRowLevel();
        Vector2 okButton = default;
        screen.Run(() =>
        {
            OpenGameAtFirstLesson();
            okButton = screen.CentreOf(UIManager.instance.panelInfo[0].Find("Ok"));
        }, 120);
        screen.Click(loop, okButton, () => GameState.state == GameState.States.Play, "the lesson's button did not close it");
        var (aim, moves) = screen.Run(() =>
        {
            var round = GameManager.instance;
            var launcher = Camera.Main.WorldToScreen(round.bubbleShooter.Position);
            return (screen.DesktopPoint(new Vector2(launcher.X, launcher.Y + 300)), round.Moves);
        });

        var aimed = false;
        var done = false;
        screen.WhileFramesRun(loop, () => { aimed |= GameManager.instance.IsAiming; return Volatile.Read(ref done); }, "the presses did not end", () =>
        {
            screen.XDoTool("mousemove", ((int)aim.X).ToString(), ((int)aim.Y).ToString());
            Thread.Sleep(100);
            screen.XDoTool("mousedown", "1");
            Thread.Sleep(200);
            screen.XDoTool("mousedown", "3");
            Thread.Sleep(100);
            screen.XDoTool("mouseup", "3");
            Thread.Sleep(100);
            screen.XDoTool("mouseup", "1");
            Thread.Sleep(200);
            Volatile.Write(ref done, true);
        });
        screen.Run(() =>
        {
            screen.FramesUntil(loop, () => false, 10);
            Assert.True(aimed, "the held press never aimed");
            Assert.False(GameManager.instance.fired);
            Assert.Equal(moves, GameManager.instance.Moves);
        });
        // The left button counts again once let go: the next click fires.
        screen.Click(loop, aim, () => GameManager.instance.Moves == moves - 1, "a click after the cancelled aim fired nothing");
    }

    /// <summary>
    /// Four rows of red, yellow, cyan and purple in which no two neighbours share a colour: a shot into
    /// the empty row below touches at most one bubble of its own colour and bursts nothing.
    /// </summary>
    static string[] StripedRows()
    {
        int[] colours = { 1, 3, 5, 7 };
        return Enumerable.Range(0, 12).Select(r => string.Join(",", Enumerable.Range(0, 8).Select(c =>
            r < 4 && (r % 2 == 0 || c < 7) ? colours[(c + 2 * r) % 4] : 0))).ToArray();
    }

    /// <summary>No bubble is flying, the launcher holds the next one and the ceiling has stopped moving.</summary>
    static bool Settled()
    {
        var round = GameManager.instance;
        var launcher = round?._bubbleShooter;
        return round != null && !round.fired && !round.restart && launcher != null && !launcher.IsDestroyed &&
            launcher.SceneObject.Parent == round.bubbleShooter && !round.round.CeilingMoving;
    }

    /// <summary>Hue in degrees, saturation and value.</summary>
    static (float H, float S, float V) Hsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var d = max - MathF.Min(c.R, MathF.Min(c.G, c.B));
        var h = d == 0 ? 0 : max == c.R ? 60 * ((c.G - c.B) / d) : max == c.G ? 60 * ((c.B - c.R) / d + 2) : 60 * ((c.R - c.G) / d + 4);
        return (h < 0 ? h + 360 : h, max == 0 ? 0 : d / max, max);
    }

    /// <summary>The bubble colour a pixel shows: lit, saturated and within a few degrees of that colour's hue, nearest of all; 0 for none.</summary>
    static int BubbleColourOf(Color pixel)
    {
        var (h, s, v) = Hsv(pixel);
        if (s < 0.35f || v < 0.65f) return 0;
        var (best, nearest) = (0, float.MaxValue);
        for (var id = 1; id <= GameArt.BubbleColors.Length; id++)
        {
            var d = MathF.Abs(h - Hsv(GameArt.BubbleColors[id - 1]).H);
            d = MathF.Min(d, 360 - d);
            if (d < nearest) (best, nearest) = (id, d);
        }
        return nearest <= 12 ? best : 0;
    }

    static int ColourAt(Texture frame, Vector3 world)
    {
        var s = Camera.Main.WorldToScreen(world);
        return BubbleColourOf(DemoScene.AtScreen(frame, (int)MathF.Round(s.X), (int)MathF.Round(s.Y)));
    }

    /// <summary>The moves counter's rectangle of a frame, row by row from the bottom.</summary>
    static Color[] CounterPixels(Texture frame)
    {
        var text = GameManager.instance.movesText;
        var corner = Canvas.ToScreen(text.Center - text.ScaledSize / 2);
        var size = text.ScaledSize * Canvas.Scale;
        var pixels = new List<Color>();
        for (var y = (int)corner.Y; y < (int)(corner.Y + size.Y); y++)
            for (var x = (int)corner.X; x < (int)(corner.X + size.X); x++)
                pixels.Add(DemoScene.AtScreen(frame, x, y));
        return pixels.ToArray();
    }

    /// <summary>The first row under the board's lowest bubble.</summary>
    static int RowBelowBubbles(Grid grid)
    {
        var table = grid.GetGrid();
        var row = table.Count;
        while (row > 0 && table[row - 1].All(b => b == null)) row--;
        return row;
    }

    /// <summary>The cell holding <paramref name="bubble"/>, if any.</summary>
    static Index? CellOf(Grid grid, Bubble bubble)
    {
        var table = grid.GetGrid();
        for (var r = 0; r < table.Count; r++)
            for (var c = 0; c < table[r].Count; c++)
                if (table[r][c] == bubble) return new Index(r, c);
        return null;
    }

    /// <summary>
    /// On the window thread, a captured frame checked against the round: every bubble of the board shows
    /// its colour at its cell's centre and the empty cells down to two rows under the board show none, the
    /// launcher bubble shows its colour where it waits, and the counter reads the moves left in white text.
    /// Returns the counter's pixels.
    /// </summary>
    Color[] CheckFrame(int shots)
    {
        var frame = screen.CaptureFrame(loop);
        var round = GameManager.instance;
        var table = round.Grid.GetGrid();
        var lowest = Math.Min(table.Count, RowBelowBubbles(round.Grid) + 2);
        var (bubbles, empty) = (0, 0);
        for (var r = 0; r < table.Count; r++)
            for (var c = 0; c < table[r].Count; c++)
            {
                var bubble = table[r][c];
                // The last cell of an odd row lies on the right wall and never holds a bubble.
                if (bubble == null && (r >= lowest || (r & 1) == 1 && c == round.Cols - 1)) continue;
                var seen = ColourAt(frame, round.IndexToPosition(new Index(r, c)));
                Assert.True(seen == (bubble?.Id ?? 0),
                    $"after {shots} shots cell ({r}, {c}) holds colour {bubble?.Id ?? 0} but the picture shows colour {seen} at its centre");
                if (bubble != null) bubbles++; else empty++;
            }
        Assert.True(bubbles >= 29 && empty >= 8, $"only {bubbles} bubbles and {empty} empty cells were looked at");

        var launcher = round._bubbleShooter;
        Assert.Equal(launcher.Id, ColourAt(frame, launcher.SceneObject.Position));

        Assert.Equal(round.Moves.ToString(System.Globalization.CultureInfo.InvariantCulture), round.movesText.Value);
        var counter = CounterPixels(frame);
        var white = counter.Count(p => p.R > 0.85f && p.G > 0.85f && p.B > 0.85f);
        Assert.True(white > 60, $"the moves counter drew only {white} white pixels");
        return counter;
    }

    [Fact]
    public void Shots_fired_with_the_mouse_are_drawn_where_the_board_holds_them_and_the_counter_drops()
    {
        PackageFirstLevel(StripedRows());
        var okButton = screen.Run(() =>
        {
            OpenGameAtFirstLesson();
            return screen.CentreOf(UIManager.instance.panelInfo[0].Find("Ok"));
        }, Patience.Seconds);
        screen.Click(loop, okButton, () => GameState.state == GameState.States.Play, "the lesson's button did not close it");

        var (counter, moves, row) = screen.Run(() =>
        {
            Assert.True(screen.FramesUntil(loop, Settled, 600), "the launcher was never loaded");
            return (CheckFrame(0), GameManager.instance.Moves, RowBelowBubbles(GameManager.instance.Grid));
        });
        Assert.Equal(4, row);

        // Into the empty row under the board at its left end, straight up and at its right end: cells
        // two apart or more, so no shot touches another and none bursts anything.
        var shots = 0;
        foreach (var col in new int?[] { 0, null, 7 })
        {
            var (aim, fired, count) = screen.Run(() =>
            {
                var round = GameManager.instance;
                var target = col is int c ? round.IndexToPosition(new Index(row, c)) : round.bubbleShooter.Position + Vector3.UnitY * 3;
                var s = Camera.Main.WorldToScreen(target);
                return (screen.DesktopPoint(new Vector2(s.X, s.Y)), round._bubbleShooter, round.Grid.Count);
            });
            shots++;
            screen.Click(loop, aim, () => GameManager.instance.Moves == moves - shots && Settled(), $"shot {shots} did not park");
            counter = screen.Run(() =>
            {
                var round = GameManager.instance;
                Assert.Equal(count + 1, round.Grid.Count);
                Assert.Equal(row, CellOf(round.Grid, fired)?.row);
                var now = CheckFrame(shots);
                Assert.Equal(counter.Length, now.Length);
                var changed = now.Zip(counter).Count(p =>
                    MathF.Abs(p.First.R - p.Second.R) + MathF.Abs(p.First.G - p.Second.G) + MathF.Abs(p.First.B - p.Second.B) > 0.3f);
                Assert.True(changed > 30, $"the moves counter looks the same after shot {shots} ({changed} pixels changed)");
                return now;
            });
        }
    }

    [Fact]
    public void Quick_clicks_with_no_pause_between_press_and_release_close_the_lesson_and_fire()
    {
        PackageFirstLevel(StripedRows());
        var okButton = screen.Run(() =>
        {
            OpenGameAtFirstLesson();
            return screen.CentreOf(UIManager.instance.panelInfo[0].Find("Ok"));
        }, Patience.Seconds);
        screen.QuickClick(loop, okButton, () => GameState.state == GameState.States.Play, "a quick click on the lesson's button did not close it");

        var (aim, moves) = screen.Run(() =>
        {
            Assert.True(screen.FramesUntil(loop, Settled, 600), "the launcher was never loaded");
            var round = GameManager.instance;
            var s = Camera.Main.WorldToScreen(round.bubbleShooter.Position + Vector3.UnitY * 3);
            return (screen.DesktopPoint(new Vector2(s.X, s.Y)), round.Moves);
        });
        screen.QuickClick(loop, aim, () => GameManager.instance.Moves == moves - 1, "a quick click on the board fired no shot");
        screen.Run(() =>
        {
            Assert.True(screen.FramesUntil(loop, Settled, 600), "the shot never parked");
            Assert.Equal(90, GameManager.instance.shooterAngle, 1f);
        });
    }

    [Fact]
    public void The_keyboard_closes_the_lesson_turns_the_aim_fires_swaps_and_pauses()
    {
        PackageFirstLevel(StripedRows());
        screen.Run(() =>
        {
            OpenGameAtFirstLesson();
            screen.FramesUntil(loop, () => false, 2);
            // The lesson's only button has the focus, and the ring is drawn around it: gold just outside its left edge.
            var ok = UIManager.instance.panelInfo[0].Find("Ok").GetComponent<UiElement>();
            Assert.Same(ok.SceneObject, World.FindComponent<KeyControls>().Focused);
            var frame = screen.CaptureFrame(loop);
            var ring = FrameColours.Pixel(frame, ok.Center - new Vector2(ok.ScaledSize.X / 2 + 4, 0));
            Assert.True(ring.R > 0.7f && ring.G > 0.6f && ring.B < 0.5f, $"the focus ring should be gold, saw {ring}");
        }, Patience.Seconds);
        screen.WhileFramesRun(loop, () => GameState.state == GameState.States.Play, "Enter did not press the lesson's button",
            () => screen.XDoTool("key", "Return"));
        var moves = screen.Run(() =>
        {
            Assert.True(screen.FramesUntil(loop, Settled, 600), "the launcher was never loaded");
            return GameManager.instance.Moves;
        });

        screen.WhileFramesRun(loop, () => GameManager.instance.shooterAngle > 100, "holding Left did not turn the aim",
            () => screen.XDoTool("keydown", "Left", "sleep", "0.5", "keyup", "Left"));
        var aim = screen.Run(() =>
        {
            // A few frames more, so that the key's release has reached the game.
            screen.FramesUntil(loop, () => false, 10);
            var round = GameManager.instance;
            Assert.True(round.IsAiming);
            Assert.True(round.aimArrow.ActiveInHierarchy);
            // The arrow is drawn out along the aim, in its pale gold, where the board's backdrop was.
            var (dx, dy) = GameManager.AimDirection(round.shooterAngle);
            var s = Camera.Main.WorldToScreen(round.bubbleShooter.Position + new Vector3(dx, dy, 0) * (GameSceneValues.AimArrowDistance + 0.06f));
            var frame = screen.CaptureFrame(loop);
            var arrow = DemoScene.AtScreen(frame, (int)s.X, (int)s.Y);
            Assert.True(arrow.R > 0.8f && arrow.G > 0.75f && arrow.B > 0.4f, $"the aim arrow should be pale gold, saw {arrow}");
            return round.shooterAngle;
        });
        screen.WhileFramesRun(loop, () => GameManager.instance.Moves == moves - 1, "Space fired no shot", () => screen.XDoTool("key", "space"));
        screen.Run(() =>
        {
            Assert.Equal(aim, GameManager.instance.shooterAngle, 0.01f);
            Assert.True(screen.FramesUntil(loop, Settled, 600), "the shot never parked");
        });

        var (launcher, next) = screen.Run(() => (GameManager.instance._bubbleShooter.Id, GameManager.instance._next.Id));
        screen.WhileFramesRun(loop, () => GameManager.instance._bubbleShooter.Id == next && GameManager.instance._next.Id == launcher,
            "Tab did not swap", () => screen.XDoTool("key", "Tab"));
        screen.WhileFramesRun(loop, () => GameState.state == GameState.States.Pause, "P did not pause", () => screen.XDoTool("key", "p"));
        screen.Run(() => Assert.Equal(moves - 1, GameManager.instance.Moves));
    }
}
