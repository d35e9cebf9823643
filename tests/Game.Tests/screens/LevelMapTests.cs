/*
 * Writes a player's settings and records to disk before a world starts, then opens the level map
 * and checks its tiles, headings, scrolling and replays. StartAt seeds the progress and OpenMap
 * goes through the home screen as a player would. Levels are counted from zero in the code and
 * from one on the tiles. Input goes through the host one frame at a time, and the last test
 * measures the memory those frames allocate.
 */
using Velmora.Art;
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Screens;

/// <summary>The level map on the shipped catalogue: what it shows, replays that never move the current level back, and its scrolling.</summary>
public class LevelMapTests
{
    /// <summary>A start whose current level is <paramref name="current"/>, with every level before it won once with <paramref name="stars"/> stars.</summary>
    static ScreenWorld StartAt(int current, Func<int, int> stars) => new(beforeStart: data =>
    {
        // The file has to exist before the world starts, which is why this runs in the beforeStart
        // callback. Doubled braces in the string stand for single ones.
        File.WriteAllText(Path.Combine(data, Settings.FileName), $"{{\"Level\": {current}, \"Flip\": 0}}");
        var catalogue = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "Levels", "Files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Records are keyed by the level's name in the catalogue, not by its index; Trim drops a
        // carriage return left by the split. Index 2 gets a best of 1002, one win and two plays.
        var records = Enumerable.Range(0, current).Select(i => $"\"{catalogue[i].Trim()}\": {{\"best\": {1000 + i}, \"stars\": {stars(i)}, \"won\": 1, \"played\": 2}}");
        File.WriteAllText(Path.Combine(data, Records.FileName), "{" + string.Join(",\n", records) + "}");
    });

    static void OpenMap(ScreenWorld w)
    {
        w.GoHome();
        w.Tap(w.Ui.homeLevels);
        Assert.True(w.Ui.map.SceneObject.ActiveSelf);
        w.Host.Step();
    }

    [Fact]
    public void The_map_shows_every_reached_level_with_its_stars_and_best_and_a_replay_leaves_the_current_level_where_it_is()
    {
        using var w = StartAt(12, i => i % 3 + 1);
        OpenMap(w);
        var map = w.Ui.map;
        // Levels 0 to 11 are won and 12 is open, which makes 13 reached.
        Assert.Equal((13, 12), (map.Reached, map.Next));
        // The stars repeat 1, 2, 3, so twelve levels hold 24; 300 is three for each of 100 levels.
        Assert.Equal(Enumerable.Range(0, 12).Sum(i => i % 3 + 1), map.TotalStars);
        Assert.Equal($"Stars {map.TotalStars} / 300", map.totalText.Value);
        var third = map.TileOf(2);
        Assert.Equal("3", third.Find("Number").GetComponent<Text>().Value);
        // Index 2 was seeded with 1002 points and three stars, and the score is shown with a
        // thousands separator.
        Assert.Equal("1,002", third.Find("Best").GetComponent<Text>().Value);
        Assert.Equal(new[] { true, true, true }, Enumerable.Range(0, 3).Select(s => third.Find("Star" + s).GetComponent<Image>().Sprite == GameArt.StarGold).ToArray());
        Assert.Equal("next", map.TileOf(12).Find("Best").GetComponent<Text>().Value);
        // A level that has not been reached has no tile at all.
        Assert.Null(map.TileOf(13));

        w.Tap(map.TileOf(2));
        Assert.Equal(GameState.States.Play, w.State);
        Assert.False(map.SceneObject.ActiveSelf);
        Assert.Equal(2, w.Round.level);
        w.FinishOpening();
        w.Round.score.Won(w.Round.Moves);
        w.Ui.LevelCompleted();
        Assert.Equal(12, Settings.GetInt(SettingsKeys.Level));
        // The replayed level was seeded with one win in two plays, so the replay makes it two in
        // three, while the stored level above stays at 12.
        Assert.Equal((2, 3), (Records.Get("15").won, Records.Get("15").played));

        // Home again: the current level is played, not the replayed one.
        w.Ui.ShowWin();
        w.Ui.CloseWin();
        Assert.Equal(GameState.States.Home, w.State);
        Assert.Equal(12, w.Round.level);
    }

    [Fact]
    public void The_map_scrolls_by_wheel_drag_and_keys_and_plays_the_level_chosen_by_keys()
    {
        using var w = StartAt(99, _ => 2);
        OpenMap(w);
        var map = w.Ui.map;
        Assert.Equal(100, map.Reached);
        // It opens on the next level, at the bottom.
        Assert.Equal(map.MaxOffset, map.Offset, 2);
        // The selection starts on the next level, the last of the hundred.
        Assert.Equal(99, map.Selected);
        // Only the tiles in view are made, however many levels there are.
        Assert.InRange(map.tilesRoot.Children.Count(c => c.Name.StartsWith("Tile")), 1, 30);

        w.Host.PressKey(Key.Home);
        w.Host.Step();
        Assert.Equal((0, 0f), (map.Selected, map.Offset));
        // Turning the wheel by a negative amount moves down the map, one wheelStep for each notch.
        w.Host.TurnWheel(-3);
        w.Host.Step();
        Assert.Equal(3 * map.wheelStep, map.Offset, 2);

        // A drag up the map scrolls on by as much; the tile it ends on is not played.
        var from = Canvas.ToScreen(new Vector2(240, 300));
        // Taken after the wheel has moved the map, so the drag is measured from there.
        var offset = map.Offset;
        w.Host.BeginTouch(from);
        w.Host.Step();
        for (var k = 1; k <= 10; k++)
        {
            // The drag is planned in canvas units and scaled to pixels: ten moves of 10 units, a
            // frame each, add up to the 100 expected below.
            w.Host.MoveTouch(from + new Vector2(0, 10 * k * Canvas.Scale));
            w.Host.Step();
        }
        w.Host.EndTouch(from + new Vector2(0, 100 * Canvas.Scale));
        w.Host.Step();
        Assert.Equal(offset + 100, map.Offset, 1);
        Assert.Equal(GameState.States.Home, w.State);

        w.Host.PressKey(Key.End);
        w.Host.Step();
        Assert.Equal((99, map.MaxOffset), (map.Selected, map.Offset));
        w.Host.PressKey(Key.Up);
        w.Host.Step();
        w.Host.PressKey(Key.Left);
        w.Host.Step();
        // Up goes back a row of four, from 99 to 95, and Left one tile to 94; the pad's Up then
        // gives 90.
        Assert.Equal(94, map.Selected);
        w.Host.PressPad(PadButton.Up);
        w.Host.Step();
        Assert.Equal(90, map.Selected);
        w.Host.PressKey(Key.Enter);
        w.Host.Step();
        Assert.Equal(GameState.States.Play, w.State);
        Assert.Equal(90, w.Round.level);
        Assert.Equal(99, Settings.GetInt(SettingsKeys.Level));
    }

    [Fact]
    public void Each_worlds_levels_sit_under_a_heading_with_its_name_and_the_stars_won_in_it()
    {
        using var w = StartAt(22, i => i % 3 + 1);
        OpenMap(w);
        var map = w.Ui.map;
        w.Host.PressKey(Key.Home);
        w.Host.Step();
        var first = map.HeadingOf(0);
        Assert.NotNull(first);
        // The first twenty levels earn 39 stars: six rounds of 1, 2, 3 and then 1 and 2.
        Assert.Equal($"Bubble Bay  ★ {Enumerable.Range(0, 20).Sum(i => i % 3 + 1)} / 60", first.Value);
        // The heading sits above the world's first row, clear of its tiles.
        var tile = map.TileOf(0).GetComponent<Image>();
        Assert.True(first.Center.Y - first.Size.Y / 2 >= tile.Center.Y + tile.Size.Y / 2, "the heading overlaps the first row");

        w.Host.PressKey(Key.End);
        w.Host.Step();
        var second = map.HeadingOf(1);
        Assert.NotNull(second);
        // Only levels 20 and 21 of the second world are won, with 3 and 1 stars, so its heading
        // shows 4.
        Assert.Equal($"Stone Quarry  ★ {20 % 3 + 1 + 21 % 3 + 1} / 60", second.Value);
        // This tile may be out of view at the bottom of the map and then does not exist, so the
        // check against the world before it runs only when it does.
        var last = map.TileOf(19)?.GetComponent<Image>();
        var next = map.TileOf(20).GetComponent<Image>();
        Assert.True(second.Center.Y - second.Size.Y / 2 >= next.Center.Y + next.Size.Y / 2, "the heading overlaps its world's first row");
        if (last != null) Assert.True(second.Center.Y + second.Size.Y / 2 <= last.Center.Y - last.Size.Y / 2, "the heading overlaps the world before it");
    }

    [Fact]
    public void The_pads_b_closes_the_map_back_to_the_home_screen()
    {
        using var w = StartAt(3, _ => 1);
        OpenMap(w);
        w.Host.PressPad(PadButton.B);
        w.Host.Step();
        Assert.False(w.Ui.map.SceneObject.ActiveSelf);
        Assert.Equal(GameState.States.Home, w.State);
        Assert.True(w.Ui.play.ActiveSelf);
        Assert.True(w.Round.bubbles.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scrolling_the_map_allocates_nothing_per_frame_once_each_tile_has_shown_its_level(bool byKeys)
    {
        // The remainder by four gives 0 to 3 stars, so the tiles pass through each star count
        // while scrolling.
        using var w = StartAt(99, i => i % 4).Quiet();
        OpenMap(w);
        var map = w.Ui.map;
        // Down and up its whole length, a wheel notch or a row's key a frame: the first run fills each tile with
        // each level once, the second is measured.
        long measured = 0;
        var frames = 0;
        // By keys the top is reached once the selection is in the first row, by wheel once the
        // offset is down to zero.
        bool AtTop() => byKeys ? map.Selected < map.columns : map.Offset <= 0;
        bool AtBottom() => byKeys ? map.Selected == map.Reached - 1 : map.Offset >= map.MaxOffset;
        // The map opens at the bottom, so each pass goes up first. The cap of 400 frames ends a
        // scroll that is stuck, and the checks after the loop then fail.
        for (var pass = 0; pass < 2; pass++)
            foreach (var up in new[] { true, false })
                for (var k = 0; k < 400 && !(up ? AtTop() : AtBottom()); k++)
                {
                    if (byKeys) w.Host.PressKey(up ? Key.Up : Key.Down);
                    else w.Host.TurnWheel(up ? 1 : -1);
                    // Read after the input is queued, so only the frame itself is measured and not
                    // the host's press or wheel call.
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    w.Host.Step();
                    if (pass == 1) (measured, frames) = (measured + GC.GetAllocatedBytesForCurrentThread() - before, frames + 1);
                }
        // With 100 levels in rows of four this asks for at least 40 measured frames; a map that
        // hardly moved would otherwise pass with nothing allocated.
        Assert.True(frames >= 2 * (map.Reached / map.columns - 5), $"the map scrolled only {frames} frames");
        Assert.True(AtBottom());
        Assert.Equal("100", map.TileOf(99).Find("Number").GetComponent<Text>().Value);
        Assert.Equal(0, measured);
    }
}
