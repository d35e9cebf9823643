using System.Text;
using Velmora.Board;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;

/// <summary>
/// Frames in the window make no garbage, raylib's calls and the texts drawn included: the ceiling's
/// introduction, the board breathing, a shot (its moves counter going down, and starting to pulse at five
/// moves left), its flight and the frame that parks it, the frame that cuts bubbles loose and their fall, a
/// board dropped whole by one parking and the level's end that follows (the records and settings saved, the
/// win's banner and panel coming in, its tally counting up), a level lost (its banner and panel), an open panel
/// with the house adverts appearing over it and the level map scrolled, once each kind has run.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowAllocationTests(VirtualScreen screen) : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-window-alloc-" + Guid.NewGuid().ToString("N"));
    readonly string resourcesBefore = Resources.Root;

    public void Dispose()
    {
        screen.Run(() => Resources.Root = resourcesBefore);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_introduction_breathing_flight_falls_and_an_open_panel_allocate_nothing_in_the_window()
    {
        var found = screen.Run(() =>
        {
            // The game's own levels, whatever an earlier test played: the standard level is the 8-column one.
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
            // Their advert settings too, not those an earlier test's resources left loaded.
            MobileAds.Reset();
            var loop = screen.NewLoop(data);
            // The window at its size before anything is aimed: a busy display server may take longer than the new
            // loop waits, and a board laid out again in the middle of a shot parks it elsewhere.
            var sized = System.Diagnostics.Stopwatch.StartNew();
            while ((Screen.Width != Engine.Desktop.RaylibBackend.DefaultWidth || Screen.Height != Engine.Desktop.RaylibBackend.DefaultHeight) && sized.Elapsed < Patience.Limit)
                loop.Frame(screen.StartFrame());
            var boards = Bench.AddBoards();
            // A board whose colour-1 pair in the top row holds up a column: a colour-1 bubble parked beside the pair
            // bursts it and cuts the column loose, and the board goes on.
            string[] columnRows = ["2,2,2,2,2,0,1,1", "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0", "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,4,0", "0,0,0,0,0,0,3,0", "0,0,0,0,0,0,0,0"];
            var catalogue = Resources.LoadText("Levels/Files").TrimEnd('\n', '\r');
            var column = catalogue.Split('\n').Length;
            Resources.Register(Velmora.Rules.LevelFile.Folder + "window-allocation/column", Bench.Level(8, columnRows.Length, (r, c) => int.Parse(columnRows[r].Split(',')[c])));
            // A level of one move whose shot straight up clears nothing: it is lost.
            var lost = column + 1;
            Resources.Register("Levels/Files", catalogue + "\nwindow-allocation/column\nwindow-allocation/lost");
            Resources.Register(Velmora.Rules.LevelFile.Folder + "window-allocation/lost",
                Bench.Level(8, 2, (r, c) => r == 0 ? 2 + c % 2 : 0, moves: 1));
            Bench.Store(Bench.StandardLevel);
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.First);
            Assert.True(screen.FramesUntil(loop, () => GameManager.instance != null, 600), "the game scene never opened");
            // The connectivity check probes the network and shows its notice on a schedule of its own; its tests
            // see to what that costs.
            World.FindComponent<InternetCheckerController>()?.StopAllRoutines();
            if (World.FindComponent<InternetCheckerManager>() is { } connectivity) connectivity.Enabled = false;
            // The house adverts a panel asks for are shown only where the test shows them (below).
            var adverts = HouseAdLayer.Instance;
            adverts.Enabled = false;
            var game = GameManager.instance;
            var ads = AdManager.instance;
            // Frames one after another, unpaced: what they allocate does not depend on their pace.
            Screen.TargetFrameRate = 0;
            var report = new StringBuilder(16384);
            var measuring = false;
            var parkings = 0;
            var drops = 0;

            void Frames(string kind, Func<bool> condition, int limit)
            {
                for (var i = 0; i < limit && condition(); i++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    loop.Frame(1f / 60);
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (measuring && bytes > 0) report.Append($"{kind}, frame {i}: {bytes} bytes\n");
                }
            }
            void Unmeasured(Func<bool> until, int limit)
            {
                for (var i = 0; i < limit && !until(); i++) loop.Frame(1f / 60);
            }

            // Twice through unmeasured (each sound's first play, each picture's first upload to the graphics card
            // and its copies at the detail it is seen at), then measured.
            for (var pass = 0; pass < 3; pass++)
            {
                measuring = pass == 2;
                if (measuring)
                {
                    // What the game makes in the background on its own schedule (the music, font sizes, finer copies of
                    // pictures) is made before the measured pass and taken up in its first frames, left unmeasured:
                    // on a busy machine it would otherwise arrive in the middle of the measured frames.
                    Assert.True(Velmora.Art.GameMusic.WaitUntilMade(Patience.Limit), "the music was never made");
                    var waited = System.Diagnostics.Stopwatch.StartNew();
                    while ((screen.Backend.FontsBeingMade > 0 || screen.Backend.PicturesBeingDrawn > 0) && waited.Elapsed < Patience.Limit) loop.Frame(1f / 60);
                    Unmeasured(() => false, 2);
                }
                // The same draws each time: the measured pass meets nothing the others did not show first.
                GameRandom.Seed(7);
                Bench.Store(Bench.StandardLevel);
                GameState.SetState(GameState.States.Play);
                game.Restart();
                // The level's first frame starts what the new board needs; the ceiling's introduction follows.
                Unmeasured(() => false, 1);
                Frames("ceiling introduction", () => game.restart, 2000);
                Unmeasured(() => false, 60);
                Frames("breathing", () => true, 120);
                for (var shot = 0; shot < 4; shot++)
                {
                    Unmeasured(() => game.CanFire, 600);
                    game.shooterAngle = 60 + shot * 30;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    game.Shot();
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (measuring && bytes > 0) report.Append($"shot {shot} (moves {game.Moves}): {bytes} bytes\n");
                    // The shot's frame draws the moves counter's new value.
                    Frames("the shot's frame", () => true, 1);
                    // Then its flight, and the frame that parks it: that frame loads the launcher and the next bubble
                    // again, shows the points won, and gives each bubble it cuts loose its fall.
                    for (var i = 0; i < 2000 && game.fired; i++)
                    {
                        before = GC.GetAllocatedBytesForCurrentThread();
                        loop.Frame(1f / 60);
                        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                        var parked = !game.fired;
                        if (parked && measuring) parkings++;
                        if (measuring && bytes > 0) report.Append($"{(parked ? "parking" : "flight")} of shot {shot}, frame {i}: {bytes} bytes\n");
                    }
                    Frames("after the parking", () => true, 60);
                }
                // The column cut loose: the shot's flight, the frame that parks it, bursts the pair and gives each bubble
                // of the column its fall, and the fall. The stored level is played, not one chosen on the map before.
                game.replay = -1;
                Bench.Store(column);
                game.Restart();
                Unmeasured(() => !game.restart, 2000);
                Unmeasured(() => game.CanFire, 600);
                // The middle of the aims that park beside the pair, well away from those that park elsewhere.
                var pair = new Velmora.Rules.Index(0, 6);
                var beside = Enumerable.Range(0, 360).Select(a => game.shooterMinAngle + 0.5f + a * 0.5f).Where(a => a < 180 - game.shooterMinAngle)
                    .Where(a => Velmora.Levels.Authoring.LevelBot.Landing(game, a) is { } cell && Velmora.Rules.Misc.GetNeighbours(cell).Contains(pair)).ToArray();
                Assert.True(beside.Length > 0, "no aim parks beside the pair");
                var (runStart, runLength, bestStart, bestLength) = (0, 0, 0, 0);
                for (var i = 0; i < beside.Length; i++)
                {
                    if (i > 0 && beside[i] - beside[i - 1] > 0.75f) (runStart, runLength) = (i, 0);
                    if (++runLength > bestLength) (bestStart, bestLength) = (runStart, runLength);
                }
                var aim = beside[bestStart + bestLength / 2];
                game.LoadLauncher(1);
                game.shooterAngle = aim;
                var (movesBefore, predicted) = (game.Moves, Velmora.Levels.Authoring.LevelBot.Landing(game, aim));
                // A level among the first of a catalogue opens an information panel as it starts, and a shot under a
                // panel waits in the air: the board must be in play.
                Assert.True(GameState.IsState(GameState.States.Play), $"the column's level {game.level} is not in play ({GameState.state})");
                game.Shot();
                Frames("the shot that cuts a column loose", () => game.fired, 2000);
                Assert.True(Bench.Falling(game), $"the parking cut nothing loose (level {game.level} of {column}, aim {aim} of {beside.Length} beside the pair, " +
                    $"landing foreseen at {predicted}, moves {movesBefore} to {game.Moves})");
                if (measuring) drops++;
                Frames("the column falling", () => Bench.Falling(game), 2000);
                // A board dropped whole by one parking: its bubbles fall from the frame after the parking on. That
                // parking clears the board and so ends the level, which saves the player's progress and records.
                Bench.Store(boards.drop8);
                game.Restart();
                Unmeasured(() => !game.restart, 2000);
                Unmeasured(() => game.CanFire, 600);
                Assert.True(Bench.AimUnderSpine(game), "no aim under the spine");
                var shotBytes = GC.GetAllocatedBytesForCurrentThread();
                game.Shot();
                shotBytes = GC.GetAllocatedBytesForCurrentThread() - shotBytes;
                if (measuring && shotBytes > 0) report.Append($"the shot that drops the board: {shotBytes} bytes\n");
                Frames("the shot that drops the board and ends the level", () => game.fired, 2000);
                Assert.True(Bench.Falling(game), "the parking dropped nothing");
                Assert.True(GameState.IsState(GameState.States.Win), $"the board dropped whole was not won ({GameState.state})");
                // The fall, with the win's banner and panel coming in over its last.
                Frames("falls, the win's banner and panel coming in", () => !UIManager.instance.panelWin.ActiveInHierarchy, 600);
                Assert.True(UIManager.instance.panelWin.ActiveInHierarchy, "the win's panel never opened");
                // The win's panel, its tally counting up; then out of it as a player leaves it.
                Frames("win panel", () => true, 180);
                // A level lost: its one shot spent with bubbles left, the loss's banner and panel coming in. Out of the
                // win's panel as its Retry leaves it, into the stored level rather than the one won.
                UIManager.instance.ClosePanel();
                GameState.SetState(GameState.States.Play);
                game.replay = -1;
                Bench.Store(lost);
                game.Restart();
                Unmeasured(() => !game.restart, 2000);
                Unmeasured(() => game.CanFire, 600);
                game.shooterAngle = 90;
                shotBytes = GC.GetAllocatedBytesForCurrentThread();
                game.Shot();
                shotBytes = GC.GetAllocatedBytesForCurrentThread() - shotBytes;
                if (measuring && shotBytes > 0) report.Append($"the shot that loses the level: {shotBytes} bytes\n");
                Frames("the last shot, the loss's banner and panel coming in", () => !UIManager.instance.panelFail.ActiveInHierarchy, 900);
                Assert.True(GameState.IsState(GameState.States.Fail) && UIManager.instance.panelFail.ActiveInHierarchy, $"the level was not lost ({GameState.state})");
                Frames("loss panel", () => true, 120);
                // Into the 8-column level again.
                Bench.Store(Bench.StandardLevel);
                UIManager.instance.Retry();
                Unmeasured(() => !game.restart, 2000);
                // The pause panel from the frame it opens; then a banner appearing over it, and the interstitial.
                shotBytes = GC.GetAllocatedBytesForCurrentThread();
                UIManager.instance.ShowPause();
                shotBytes = GC.GetAllocatedBytesForCurrentThread() - shotBytes;
                if (measuring && shotBytes > 0) report.Append($"opening the pause panel: {shotBytes} bytes\n");
                Frames("pause panel", () => true, 60);
                // The adverts load in the background and appear on the frame after; the first of each kind builds its view.
                // What the panels asked for meanwhile is taken in first.
                adverts.Enabled = true;
                Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit), "an advert never loaded");
                Unmeasured(() => false, 2);
                ads.RequestBanner();
                Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit), "the banner never loaded");
                Frames("a banner appearing over the pause panel", () => true, 60);
                ads.RequestInterstitial();
                Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit), "the interstitial never loaded");
                Frames("the interstitial loaded", () => true, 10);
                Assert.True(ads.Interstitial.IsLoaded(), "the interstitial was not loaded");
                ads.InterstitialShow();
                Frames("the interstitial over the pause panel", () => true, 60);
                HouseAdLayer.Instance.SceneObject.Find("Interstitial/Close").GetComponent<Button>().Click();
                Frames("the interstitial closed", () => true, 10);
                Assert.False(ads.Interstitial.IsShowing, "the interstitial did not close");
                adverts.Enabled = false;
                UIManager.instance.ClosePause();
                Unmeasured(() => false, 30);
                // The level map with every level reached, scrolled a row at a time by the keys, down its whole
                // length and up again: the tiles are filled anew with other levels' numbers, stars and scores.
                // Each key is sent whole before the frames that take it run.
                if (pass == 0) continue;
                Bench.Store(game.levelsSize - 1);
                UIManager.instance.ShowPause();
                UIManager.instance.ShowHome();
                Unmeasured(() => GameState.IsState(GameState.States.Home), 600);
                UIManager.instance.ShowMap();
                Unmeasured(() => false, 60);
                var map = UIManager.instance.map;
                foreach (var (key, end) in new[] { ("Home", 0), ("Down", map.Reached - 1), ("Up", (map.Reached - 1) % map.columns) })
                    while (map.Selected != end)
                    {
                        var from = map.Selected;
                        screen.XDoTool("key", key);
                        Frames("level map scrolled", () => map.Selected == from, 600);
                        Frames("level map scrolled", () => false, 2);
                        Assert.True(map.Selected != from, $"{key} did not move the map's choice from level {from + 1}");
                    }
                UIManager.instance.CloseMap();
                Unmeasured(() => false, 30);
                UIManager.instance.Play();
                Unmeasured(() => GameState.IsState(GameState.States.Play) && !game.restart, 2000);
            }
            return (report: report.ToString(), parkings, drops);
        }, timeoutSeconds: 600);
        Assert.True(found.report.Length == 0, "frames allocated:\n" + found.report);
        Assert.True(found.parkings >= 3, $"only {found.parkings} parkings measured");
        Assert.True(found.drops >= 1, "no parking that cuts bubbles loose was measured");
    }
}
