using V = InterfaceSceneValues;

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
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game's packaged files, with a catalogue whose first level is one row of a single colour.</summary>
    void PackageOneRowLevel()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "resources");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Packaged, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(Packaged, "Levels", "Files.txt"), "1\n5\n");
        var template = File.ReadAllText(Path.Combine(Packaged, "Levels", "5.xml"));
        var start = template.IndexOf("<data encoding=\"csv\">", StringComparison.Ordinal) + "<data encoding=\"csv\">".Length;
        var end = template.IndexOf("</data>", StringComparison.Ordinal);
        var rows = "\n2,2,2,2,2,2,2,2,\n" + string.Join(",\n", Enumerable.Repeat("0,0,0,0,0,0,0,0", 11)) + "\n";
        File.WriteAllText(Path.Combine(Packaged, "Levels", "1.xml"), template[..start] + rows + template[end..]);
    }

    /// <summary>Where the pointer goes for a point of the window (screen pixels, origin bottom left).</summary>
    Vector2 Desktop(Vector2 screenPoint)
    {
        var window = screen.Backend.WindowPosition;
        return new Vector2(window.X + screenPoint.X, window.Y + Screen.Height - screenPoint.Y);
    }

    Vector2 CentreOf(SceneObject element) => Desktop(Canvas.ToScreen(element.GetComponent<UiElement>().Center));

    /// <summary>Presses and releases the mouse at <paramref name="target"/> while frames run until <paramref name="until"/> holds.</summary>
    void Click(Vector2 target, Func<bool> until, string what)
    {
        var pumping = screen.Start(() => screen.FramesUntil(loop, until, 3000));
        screen.XDoTool("mousemove", ((int)target.X).ToString(), ((int)target.Y).ToString());
        Thread.Sleep(100);
        screen.XDoTool("mousedown", "1");
        Thread.Sleep(100);
        screen.XDoTool("mouseup", "1");
        Assert.True(pumping.Wait(TimeSpan.FromSeconds(60)) && pumping.Result, what);
    }

    static Color Pixel(Texture frame, Vector2 canvasPoint)
    {
        var s = Canvas.ToScreen(canvasPoint);
        return DemoScene.AtScreen(frame, (int)s.X, (int)s.Y);
    }

    static void Green(Color c, string what) => Assert.True(c.G > c.R + 0.15f && c.G > c.B + 0.15f, $"{what} should be green, saw {c}");
    static void Blue(Color c, string what) => Assert.True(c.B > c.R + 0.15f && c.B > c.G + 0.1f, $"{what} should be blue, saw {c}");
    static void Violet(Color c, string what) => Assert.True(c.B > c.G + 0.1f && c.R > c.G, $"{what} should be the panel's violet, saw {c}");

    /// <summary>A program start: no single instance, flag or advert layer is left from an earlier world.</summary>
    static void ForgetInstances()
    {
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            var field = type.GetField("instance", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public);
            if (field != null && !field.IsInitOnly && field.FieldType == type) field.SetValue(null, null);
        }
        Global.newStart = true;
        GameState.SetState(GameState.States.Fail);
        MobileAds.Reset();
    }

    [Fact]
    public void A_player_wins_the_first_level_and_comes_home_by_clicking_real_buttons()
    {
        PackageOneRowLevel();
        Vector2 okButton = default;
        var lesson = screen.Run(() =>
        {
            loop = screen.NewLoop(Data);
            Resources.Root = Packaged;
            ForgetInstances();
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.First);
            Assert.True(screen.FramesUntil(loop, () => UIManager.instance != null && UIManager.instance.panelInfo[0].ActiveSelf, 3000),
                "the first level's lesson never opened");
            Assert.Equal(GameState.States.Panel, GameState.state);
            okButton = CentreOf(UIManager.instance.panelInfo[0].Find("Ok"));
            return screen.CaptureFrame(loop);
        }, 120);

        // The lesson panel covers the board; its button is the play colour.
        var panelEdge = V.ScreenCentre + new Vector2(-V.PanelSize.X / 2 + 40, -60);
        Violet(Pixel(lesson, panelEdge), "lesson panel");
        var okLeft = V.ScreenCentre + new Vector2(-V.PanelButtonSize.X / 2 + 40, V.PanelFirstButtonY - 3 * V.PanelButtonStep);
        Green(Pixel(lesson, okLeft), "lesson button");

        Click(okButton, () => GameState.state == GameState.States.Play, "the lesson's button did not close it");
        var (aim, playing) = screen.Run(() =>
        {
            var round = GameManager.instance;
            Assert.False(UIManager.instance.overlay.ActiveSelf);
            Assert.True(UIManager.instance.arrows.ActiveSelf);
            Assert.Single(round.Grid.GetUniqueIds());
            // Straight up from the launcher, into the middle of the row.
            var launcher = Camera.Main.WorldToScreen(round.bubbleShooter.Position);
            var target = new Vector2(launcher.X, launcher.Y + 300);
            return (Desktop(target), screen.CaptureFrame(loop));
        });
        Assert.NotEqual(Pixel(lesson, panelEdge), Pixel(playing, panelEdge));

        Vector2 continueButton = default;
        Click(aim, () => UIManager.instance.panelWin.ActiveSelf, "the shot did not win the level");
        var won = screen.Run(() =>
        {
            Assert.Equal(GameState.States.Win, GameState.state);
            Assert.Equal(0, GameManager.instance.Grid.Count);
            Assert.False(UIManager.instance.levelCompleted.ActiveSelf);
            continueButton = CentreOf(UIManager.instance.panelWin.Find("Continue"));
            return screen.CaptureFrame(loop);
        });
        var continueLeft = V.ScreenCentre + new Vector2(-V.PanelButtonSize.X / 2 + 40, V.PanelFirstButtonY - V.PanelButtonStep);
        Green(Pixel(won, continueLeft), "win panel's continue button");
        var retryLeft = continueLeft - new Vector2(0, V.PanelButtonStep);
        Blue(Pixel(won, retryLeft), "win panel's retry button");

        Click(continueButton, () => GameState.state == GameState.States.Home, "continue did not go home");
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
        Green(Pixel(home, playLeft), "home screen's play button");
        Assert.True(File.Exists(Path.Combine(Data, "data.so")));
    }
}
