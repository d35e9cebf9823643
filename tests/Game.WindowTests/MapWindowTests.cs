using Velmora.Board;
using Velmora.Levels;
using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;
using V = Velmora.Scenes.InterfaceSceneValues;

/// <summary>
/// The level map in the real window: opened from the home screen, the stars of the levels won drawn on their
/// tiles, and a level replayed from it; once with the mouse, once with the keys.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MapWindowTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-mapwindow-" + Guid.NewGuid().ToString("N"));
    readonly string resourcesBefore = Resources.Root;
    GameLoop loop;

    public MapWindowTests(VirtualScreen screen) { this.screen = screen; }

    public void Dispose()
    {
        screen.Run(() => Resources.Root = resourcesBefore);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>A player on level 7 who won the six before it, the first with three stars and the others with one.</summary>
    void StartOnTheHomeScreen()
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Settings.FileName), "{\"Level\": 6, \"Flip\": 0, \"First Start\": 1}");
        var entries = new[] { "5", "10", "15", "20", "25", "30" };
        File.WriteAllText(Path.Combine(data, Records.FileName),
            "{" + string.Join(",", entries.Select((e, i) => $"\"{e}\": {{\"best\": {2000 + i}, \"stars\": {(i == 0 ? 3 : 1)}, \"won\": 1, \"played\": 1}}")) + "}");
        screen.Run(() =>
        {
            // The game's own catalogue, whatever an earlier test pointed the resources at.
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
            loop = screen.NewLoop(data);
            MobileAds.Reset();
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.First);
            Assert.True(screen.FramesUntil(loop, () => UIManager.instance != null && GameState.state == GameState.States.Play, 3000), "play never began");
            UIManager.instance.ShowPause();
            UIManager.instance.ShowHome();
            screen.FramesUntil(loop, () => false, 10);
        }, 120);
    }

    static bool Gold(Color c) => c.R > 0.75f && c.G > 0.55f && c.B < 0.45f;

    /// <summary>The map is drawn: level 1's three stars gold, level 2's first star gold and its last one not, level 7 marked next in green.</summary>
    void SeeTheMap()
    {
        var (frame, first, second, next) = screen.Run(() =>
        {
            var map = UIManager.instance.map;
            Assert.True(map.SceneObject.ActiveInHierarchy);
            Assert.True((7, 6, 6) == (map.Reached, map.Next, map.TotalStars - 2),
                $"the map shows {map.Reached} levels, next {map.Next}, {map.TotalStars} stars; the catalogue holds {GameManager.instance?.levelsSize} " +
                $"({LevelManager.instance?.levelFiles?.Count} entries, resources {Resources.Root}, data {DataFolder.Path}, records {Records.Each.Count})");
            var picture = screen.CaptureFrame(loop);
            return (picture, map.TileOf(0), map.TileOf(1), map.TileOf(6));
        });
        var (stars1, stars2, nextTile) = screen.Run(() => (
            Enumerable.Range(0, 3).Select(s => first.Find("Star" + s).GetComponent<UiElement>().Center).ToArray(),
            Enumerable.Range(0, 3).Select(s => second.Find("Star" + s).GetComponent<UiElement>().Center).ToArray(),
            next.GetComponent<UiElement>().Center + new Vector2(-V.MapTileSize.X / 2 + 16, 20)));
        foreach (var star in stars1) Assert.True(Gold(FrameColours.Pixel(frame, star)), $"level 1's star at {star} should be gold, saw {FrameColours.Pixel(frame, star)}");
        Assert.True(Gold(FrameColours.Pixel(frame, stars2[0])), "level 2's first star should be gold");
        Assert.False(Gold(FrameColours.Pixel(frame, stars2[2])), "level 2 was won with one star, its third should be unlit");
        FrameColours.Green(FrameColours.Pixel(frame, nextTile), "the next level's tile");
    }

    void SeeTheReplay(int level)
    {
        screen.Run(() =>
        {
            Assert.Equal(GameState.States.Play, GameState.state);
            Assert.Equal(level, GameManager.instance.level);
            Assert.Equal(6, Settings.GetInt(GameManager.LevelKey));
        });
    }

    [Fact]
    public void The_map_opens_from_home_shows_the_stars_won_and_replays_a_level_by_clicks()
    {
        StartOnTheHomeScreen();
        var levels = screen.Run(() => screen.CentreOf(UIManager.instance.homeLevels));
        screen.Click(loop, levels, () => UIManager.instance.map.SceneObject.ActiveSelf, "the levels button did not open the map");
        SeeTheMap();
        var second = screen.Run(() => screen.CentreOf(UIManager.instance.map.TileOf(1)));
        screen.Click(loop, second, () => GameState.state == GameState.States.Play, "a click on level 2 did not play it");
        SeeTheReplay(1);
    }

    [Fact]
    public void The_map_opens_from_home_shows_the_stars_won_and_replays_a_level_by_keys()
    {
        StartOnTheHomeScreen();
        screen.WhileFramesRun(loop, () => UIManager.instance.map.SceneObject.ActiveSelf, "M did not open the map", () => screen.XDoTool("key", "m"));
        SeeTheMap();
        // From the next level (7, the first of the second row): up a row to level 3, right to level 4.
        screen.WhileFramesRun(loop, () => UIManager.instance.map.Selected == 2, "Up did not choose level 3", () => screen.XDoTool("key", "Up"));
        screen.WhileFramesRun(loop, () => UIManager.instance.map.Selected == 3, "Right did not choose level 4", () => screen.XDoTool("key", "Right"));
        screen.WhileFramesRun(loop, () => GameState.state == GameState.States.Play, "Enter did not play level 4", () => screen.XDoTool("key", "Return"));
        SeeTheReplay(3);
    }
}
