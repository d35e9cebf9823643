using Velmora.Board;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;
using V = Velmora.Scenes.InterfaceSceneValues;

/// <summary>
/// The first five levels in the real window, played with the mouse from the program's first start: each
/// level's information panel, four won levels with the home screen between them, a failed fifth level
/// and its retry. Each step is checked on the drawn picture as well as in the game's state.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FiveLevelsTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string root = Path.Combine(Path.GetTempPath(), "bubble-five-" + Guid.NewGuid().ToString("N"));
    readonly string shippedResources = Resources.Root;
    string Data => Path.Combine(root, "data");
    string Packaged => Path.Combine(root, "resources");
    GameLoop loop;

    public FiveLevelsTests(VirtualScreen screen) { this.screen = screen; }

    public void Dispose()
    {
        screen.Run(() => Resources.Root = shippedResources);
        // A settings write still on its way lands before the folder goes.
        Settings.WaitUntilWritten();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Four levels of one row of a single colour (one shot wins), then one of two colours in turn with a single move (it fails).</summary>
    void PackageLevels()
    {
        var packaged = new PackagedCopy(Packaged);
        packaged.Catalogue("1", "2", "3", "4", "5");
        for (var i = 1; i <= 4; i++) packaged.Level(i.ToString(), PackagedCopy.OneRow("2,2,2,2,2,2,2,2"), moves: 3);
        packaged.Level("5", PackagedCopy.OneRow("2,3,2,3,2,3,2,3"), moves: 1);
    }

    static SceneObject Interstitial()
    {
        var layer = World.FindComponent<HouseAdLayer>();
        var advert = layer?.SceneObject.Find("Interstitial");
        return advert != null && advert.ActiveInHierarchy ? advert : null;
    }

    /// <summary>A between-levels advert covering the panel is closed with its own button.</summary>
    void CloseAdvertIfShown()
    {
        var close = screen.Run(() => { screen.FramesUntil(loop, () => false, 20); return Interstitial()?.Find("Close"); });
        if (close == null) return;
        var at = screen.Run(() => screen.CentreOf(close));
        screen.Click(loop, at, () => Interstitial() == null, "the advert's close button did not close it");
    }

    static readonly Vector2 PanelEdge = V.ScreenCentre + new Vector2(-V.PanelSize.X / 2 + 40, -60);

    /// <summary>Waits for the level's information panel, checks it on screen and closes it with its button.</summary>
    void ThroughInformationPanel(int level)
    {
        var (ok, picture) = screen.Run(() =>
        {
            Assert.True(screen.FramesUntil(loop, () => UIManager.instance != null && UIManager.instance.panelInfo[level].ActiveSelf, 3000),
                $"level {level + 1}'s information panel never opened");
            return (screen.CentreOf(UIManager.instance.panelInfo[level].Find("Ok")), screen.CaptureFrame(loop));
        }, Patience.Seconds);
        FrameColours.Violet(FrameColours.Pixel(picture, PanelEdge), $"level {level + 1}'s information panel");
        screen.Click(loop, ok, () => GameState.state == GameState.States.Play, $"level {level + 1}'s information panel did not close");
    }

    Vector2 AboveLauncher() => screen.Run(() =>
    {
        var launcher = Camera.Main.WorldToScreen(GameManager.instance.bubbleShooter.Position);
        return screen.DesktopPoint(new Vector2(launcher.X, launcher.Y + 300));
    });

    [Fact]
    public void The_first_five_levels_are_played_with_the_mouse_through_panels_wins_a_fail_and_a_retry()
    {
        PackageLevels();
        screen.Run(() =>
        {
            loop = screen.NewLoop(Data);
            Resources.Root = Packaged;
            MobileAds.Reset();
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.First);
        });

        // The win panel's buttons start a row lower than the fail panel's, under the score's tally.
        var continueLeft = V.ScreenCentre + new Vector2(-V.PanelButtonSize.X / 2 + 40, V.PanelFirstButtonY - V.WinFirstButtonRow * V.PanelButtonStep);
        var failCloseLeft = V.ScreenCentre + new Vector2(-V.PanelButtonSize.X / 2 + 40, V.PanelFirstButtonY - V.PanelButtonStep);
        for (var level = 0; level < 4; level++)
        {
            ThroughInformationPanel(level);
            screen.Click(loop, AboveLauncher(), () => UIManager.instance.panelWin.ActiveSelf, $"the shot did not win level {level + 1}");
            CloseAdvertIfShown();
            var (next, won) = screen.Run(() =>
            {
                Assert.Equal((GameState.States.Win, 0), (GameState.state, GameManager.instance.Grid.Count));
                return (screen.CentreOf(UIManager.instance.panelWin.Find("Continue")), screen.CaptureFrame(loop));
            });
            FrameColours.Green(FrameColours.Pixel(won, continueLeft), $"level {level + 1}'s win panel's continue button");
            screen.Click(loop, next, () => GameState.state == GameState.States.Home, $"continue did not go home after level {level + 1}");
            var (play, home) = screen.Run(() =>
            {
                Assert.Equal(level + 1, Settings.GetInt(GameManager.LevelKey));
                screen.FramesUntil(loop, () => false, 10);
                return (screen.CentreOf(UIManager.instance.play), screen.CaptureFrame(loop));
            });
            FrameColours.Green(FrameColours.Pixel(home, V.PlayPosition - new Vector2(V.PlaySize.X / 2 - 30, 0)), "the home screen's play button");
            screen.Click(loop, play, () => GameState.state == GameState.States.Play, $"play did not start level {level + 2}");
        }

        // The fifth level: one move, and no group of three to burst.
        ThroughInformationPanel(4);
        screen.Click(loop, AboveLauncher(), () => UIManager.instance.panelFail.ActiveSelf, "the fifth level did not fail");
        CloseAdvertIfShown();
        var (retry, failed) = screen.Run(() =>
        {
            Assert.Equal((GameState.States.Fail, 0), (GameState.state, GameManager.instance.Moves));
            Assert.True(GameManager.instance.Grid.Count > 0);
            return (screen.CentreOf(UIManager.instance.panelFail.Find("Retry")), screen.CaptureFrame(loop));
        });
        FrameColours.Green(FrameColours.Pixel(failed, failCloseLeft - new Vector2(0, V.PanelButtonStep)), "the fail panel's retry button");
        screen.Click(loop, retry, () => GameState.state == GameState.States.Play, "retry did not restart the level");
        screen.Run(() =>
        {
            Assert.Equal((4, 1, 8), (GameManager.instance.level, GameManager.instance.Moves, GameManager.instance.Grid.Count));
            Assert.Equal(4, Settings.GetInt(GameManager.LevelKey));
        });
        // The retried level opens with its information panel again.
        ThroughInformationPanel(4);
    }
}
