/*
 * Measures controls, sprites and backdrops as boxes in screen pixels and checks them against the
 * window and one another at several window sizes. Canvas elements and world sprites come through
 * different conversions, OfElement and OfSprite, into the same Box type, so they can be compared
 * directly. Open prepares a world with the connectivity notice up and the adverts loaded; the
 * tests then close the first lesson and measure. The final test uses a plain play board instead
 * and compares written records of the same shots.
 */
using Velmora.Board;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;
using States = Velmora.Board.GameState.States;


/// <summary>
/// The picture at the window sizes players use, portrait and landscape: in play, on the home screen and on
/// a panel every control lies inside the window, none overlaps another, the top bar's captions are never
/// under the board, and the backdrop reaches every edge. The board plays alike in every shape.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// The first size is portrait and the others landscape; the last is much wider for its height,
    /// about 2.37 to 1 against 1.78 to 1.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 480, 854 }, { 854, 480 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    /// <summary>A rectangle in screen pixels (origin at the bottom left).</summary>
    readonly record struct Box(string Name, float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// Boxes overlap only if they share more than half a pixel both across and up, so rounding
        /// and touching edges do not count. With one box spanning 0 to 100 and the next 100 to 200,
        /// the test 100 &lt; 99.5 fails and they are apart.
        /// </summary>
        public bool Overlaps(Box other) => Left < other.Right - 0.5f && other.Left < Right - 0.5f && Bottom < other.Top - 0.5f && other.Bottom < Top - 0.5f;
        /// <summary>
        /// The inner box may stick out by up to half a pixel on each side: a right edge at 480.4
        /// still fits a window 480 wide.
        /// </summary>
        public bool Contains(Box other) => other.Left >= Left - 0.5f && other.Right <= Right + 0.5f && other.Bottom >= Bottom - 0.5f && other.Top <= Top + 0.5f;
        public override string ToString() => $"{Name} ({Left:0}, {Bottom:0})-({Right:0}, {Top:0})";
    }

    /// <summary>
    /// Takes the element's centre and half its scaled size in canvas units and converts the two
    /// corners to pixels. The object must carry a UiElement.
    /// </summary>
    static Box OfElement(SceneObject obj)
    {
        var element = obj.GetComponent<UiElement>();
        var half = element.ScaledSize / 2;
        var low = Canvas.ToScreen(element.Center - half);
        var high = Canvas.ToScreen(element.Center + half);
        return new Box(obj.Name, low.X, low.Y, high.X, high.Y);
    }

    static Box OfSprite(SceneObject obj)
    {
        var renderer = obj.GetComponent<SpriteRenderer>();
        var scale = obj.LossyScale;
        // The absolute scale keeps the size positive for a mirrored sprite; a negative one would
        // swap the corners and spoil each comparison. The object's position is taken as the
        // sprite's centre.
        var half = new Vector3(renderer.Sprite.WorldWidth * MathF.Abs(scale.X), renderer.Sprite.WorldHeight * MathF.Abs(scale.Y), 0) / 2;
        var low = Camera.Main.WorldToScreen(obj.Position - half);
        var high = Camera.Main.WorldToScreen(obj.Position + half);
        return new Box(obj.Name, low.X, low.Y, high.X, high.Y);
    }

    static Box OfWindow(int width, int height) => new("window", 0, 0, width, height);

    /// <summary>The game as a program start has it at this window size, with the connectivity notice shown (there is no network).</summary>
    static (ScreenWorld world, SceneObject notice) Open(int width, int height)
    {
        // The notice and the orientation component are added before the size is set, and the
        // opening runs at the final size. The world comes back with the first lesson open, and the
        // caller must dispose it.
        var w = new ScreenWorld();
        var controller = ConnectivityOverlay.AddTo();
        new SceneObject("GameOrientation").AddComponent<GameOrientation>();
        w.Host.SetScreenSize(width, height);
        w.FinishOpening();
        var notice = controller.internetCheckerManagerReference.internetProblemObj;
        // The notice needs time to appear and is itself one of the measured boxes, so the test
        // cannot go on without it. The limit is 300 steps.
        Assert.True(w.Host.StepUntil(() => notice.ActiveInHierarchy, 60 * 5), "the notice never showed");
        // The banner is measured too, so its loading has to be over first; the step after it lets
        // the layout take the result in.
        Assert.True(HouseAdLayer.Instance.WaitForLoads(Patience.Limit), "an advert never finished loading");
        w.Host.Step();
        return (w, notice);
    }

    static void AssertApart(IReadOnlyList<Box> boxes)
    {
        // Starting j after i compares each pair once and no box with itself: four boxes give six
        // comparisons. One direction is enough because Overlaps is symmetric.
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{boxes[i]} overlaps {boxes[j]}");
    }

    static void AssertInside(Box window, IEnumerable<Box> boxes)
    {
        foreach (var box in boxes) Assert.True(window.Contains(box), $"{box} is not inside the {window}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void In_play_the_bar_and_the_controls_are_on_screen_apart_and_clear_of_the_board(int width, int height)
    {
        var (w, notice) = Open(width, height);
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the world.
        using var _ = w;
        w.Tap(w.Ui.panelInfo[0].Find("Ok"));
        Assert.Equal(States.Play, w.State);
        w.Host.Step();
        var landscape = width > height;
        Assert.Equal(landscape, ScreenLayout.Landscape);
        var round = w.Round;
        var window = OfWindow(width, height);

        var moves = round.movesText.SceneObject;
        var score = new[] { round.score.scoreText.SceneObject }.Concat(round.score.stars.Select(s => s.SceneObject)).Select(OfElement).ToList();
        // The order matters: the notice is fifth, and the landscape check below takes the first
        // four to leave it out.
        var bar = new[] { round.pause, round.levelText.SceneObject, moves, moves.Find("MovesCaption"), notice }.Select(OfElement).Concat(score).ToList();
        // The swap control must stay first, because the containment checks read it as controls[0].
        var controls = new[] { OfElement(round.swap), OfSprite(round.bubbleShooter.Find("Seat")), OfSprite(round.whirl), OfElement(World.Find("Adverts/Banner")) };
        // The next bubble and its swap sign lie on the swap control, which they belong to.
        Assert.True(controls[0].Contains(OfSprite(round.next)), "the next bubble is off its swap control");
        Assert.True(controls[0].Contains(OfElement(round.swap.Find("SwapIcon"))), "the swap sign is off its control");
        AssertInside(window, bar.Concat(controls).Append(OfSprite(round.next)));
        // The launcher's seat and the whirl are left out of the comparison among controls, but the
        // loop below still keeps them clear of the bar.
        AssertApart(bar.Concat(controls.Where(c => c.Name != "Whirl" && c.Name != "Seat")).ToList());
        foreach (var b in bar)
            Assert.DoesNotContain(controls, c => c.Overlaps(b));

        // The board: between its walls, from the bottom line up to the top of the window.
        var line = round.bubblesLine.Bounds;
        // The line's bounds give the left and right walls and the board's lower edge. Only X is
        // used from the second point, as the top is the window's height.
        var low = Camera.Main.WorldToScreen(new Vector3(line.min.X, line.min.Y, 0));
        var high = Camera.Main.WorldToScreen(new Vector3(line.min.X + line.size.X, 0, 0));
        var board = new Box("board", low.X, low.Y, high.X, height);
        var topBar = World.Find("Canvas/TopBar");
        var leftPanel = World.Find("Canvas/LeftPanel");
        // Just one of the two backings is drawn: the top bar in portrait, the side panel in
        // landscape.
        Assert.Equal(!landscape, topBar.GetComponent<Image>().Enabled);
        Assert.Equal(landscape, leftPanel.GetComponent<Image>().Enabled);
        if (landscape)
        {
            // Beside the board, the bar's content on its own panel.
            foreach (var b in bar) Assert.False(board.Overlaps(b), $"{b} lies on the {board}");
            // The notice is not required to lie on the side panel; it only has to keep off the
            // board, as the loop above checks.
            foreach (var b in bar.Take(4).Concat(score)) Assert.True(OfElement(leftPanel).Contains(b), $"{b} is off the side panel");
            Assert.False(board.Overlaps(OfElement(round.swap)), "the swap control lies on the board");
        }
        else
        {
            // Over the board, on a backdrop of its own that is drawn over any bubble.
            foreach (var b in bar) Assert.True(OfElement(topBar).Contains(b), $"{b} is off the top bar");
        }

        // The backdrop reaches every edge: no bar of plain colour anywhere.
        var backdrop = World.Find("Background");
        // Built from the frame's actual draw commands rather than from the scene, so a backdrop
        // that exists but is not drawn does not count. Dest holds a centre and a size, hence the
        // halves taken off and added.
        var pictures = new List<Box>();
        foreach (var c in w.Host.Drawn.Commands)
            if (c.Kind == DrawKind.Picture && c.Owner is SpriteRenderer r && (r.SceneObject == backdrop || r.SceneObject.Parent == backdrop))
                pictures.Add(new Box("backdrop", c.Dest.X - c.Dest.Width / 2, c.Dest.Y - c.Dest.Height / 2, c.Dest.X + c.Dest.Width / 2, c.Dest.Y + c.Dest.Height / 2));
        // Samples 9 by 5 points from the first pixel to the last, corners included: at a width of
        // 480 the columns run from 0 to 479. Each point must lie within a single drawn picture.
        for (var i = 0; i <= 8; i++)
            for (var j = 0; j <= 4; j++)
            {
                var point = new Box("point", i * (width - 1) / 8f, j * (height - 1) / 4f, i * (width - 1) / 8f, j * (height - 1) / 4f);
                Assert.True(pictures.Exists(p => p.Contains(point)), $"the backdrop leaves {point} bare at {width}×{height}");
            }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_home_screen_and_a_panel_fit_the_window_without_overlap(int width, int height)
    {
        var (w, notice) = Open(width, height);
        using var _ = w;
        w.Tap(w.Ui.panelInfo[0].Find("Ok"));
        w.GoHome();
        Assert.Equal(States.Home, w.State);
        var window = OfWindow(width, height);
        var home = new List<Box> { OfElement(w.Ui.play), OfElement(notice), OfElement(World.Find("Adverts/Banner")), OfElement(w.Ui.title), OfElement(w.Ui.homeLevels), OfElement(w.Ui.homeDaily) };
        foreach (var row in new[] { w.Ui.buttonsHome, w.Ui.footer })
            home.AddRange(row.Children.Where(c => c.ActiveSelf).Select(OfElement));
        // Six boxes are listed by name, so the two rows must add at least six more. Without this,
        // rows with nothing active would pass unnoticed.
        Assert.True(home.Count >= 12);
        AssertInside(window, home);
        AssertApart(home);

        // The level map covers the whole window, its tiles and buttons inside it.
        w.Tap(w.Ui.homeLevels);
        // The containment is asked the other way round here: the map must be at least as large as
        // the window, not fit inside it.
        Assert.True(OfElement(w.Ui.map.SceneObject).Contains(window), "the level map leaves part of the window uncovered");
        var mapParts = new[] { w.Ui.map.TileOf(0), w.Ui.map.SceneObject.Find("Footer/Close"), w.Ui.map.SceneObject.Find("Footer/Daily") }.Select(OfElement).ToList();
        AssertInside(window, mapParts);
        // The banner joins only the overlap check, since its place inside the window was checked
        // with the home screen.
        AssertApart(mapParts.Append(OfElement(World.Find("Adverts/Banner"))).ToList());
        w.Tap(w.Ui.map.SceneObject.Find("Footer/Close"));
        Assert.False(w.Ui.map.SceneObject.ActiveSelf);

        w.Tap(w.Ui.buttonsHome.Find("Settings"));
        Assert.True(w.Ui.panelSettings.ActiveSelf);
        var panel = OfElement(w.Ui.panelSettings);
        AssertInside(window, new[] { panel });
        Assert.False(panel.Overlaps(OfElement(notice)), "the notice lies on the panel");
        // Children without a UiElement are passed over, because OfElement cannot measure them.
        foreach (var child in w.Ui.panelSettings.Children.Where(c => c.GetComponent<UiElement>() != null))
            Assert.True(panel.Contains(OfElement(child)), $"{OfElement(child)} is off its panel");
        // The panel's dimmed backdrop covers the whole window.
        Assert.True(OfElement(w.Ui.overlay).Contains(window), "the dimmed backdrop leaves part of the window uncovered");

        // Every other panel, and what it holds, fits the window as well.
        var ui = w.Ui;
        // These panels are measured without being opened, so the test needs no route to each of
        // them.
        var panels = new[] { ui.panelPause, ui.panelFail, ui.panelWin, ui.panelMessages, ui.panelRate }.Concat(ui.panelInfo).ToArray();
        // Five panels are named, so at least five lessons must be among the rest.
        Assert.True(panels.Length >= 10);
        foreach (var each in panels)
        {
            AssertInside(window, new[] { OfElement(each) });
            foreach (var child in each.Children.Where(c => c.GetComponent<UiElement>() != null))
                Assert.True(OfElement(each).Contains(OfElement(child)), $"{OfElement(child)} is off {each.Name}");
        }
        // For the photo panel only the contents are held to the window, not the panel's own box.
        AssertInside(window, ui.panelPhoto.Children.Where(c => c.GetComponent<UiElement>() != null).Select(OfElement));
    }

    /// <summary>A resize changes the layout at once, both ways, and back again gives the same picture.</summary>
    [Fact]
    public void The_layout_follows_a_resize_in_both_directions()
    {
        var (w, notice) = Open(480, 854);
        using var _ = w;
        w.Tap(w.Ui.panelInfo[0].Find("Ok"));
        var round = w.Round;
        // Box writes its edges in whole pixels, so two pictures are equal when nothing has moved
        // by a visible amount.
        string Picture() => string.Join(" ", new[] { OfElement(round.pause), OfElement(round.movesText.SceneObject), OfElement(round.swap), OfSprite(round.next), OfElement(notice), OfSprite(round.bubbleShooter.Find("Seat")) });
        var portrait = Picture();
        Assert.False(ScreenLayout.Landscape);

        w.Host.SetScreenSize(1920, 1080);
        // A single frame after the resize must be enough for the new layout.
        w.Host.Step();
        Assert.True(ScreenLayout.Landscape);
        Assert.Equal(ViewRect.Full, Camera.Main.Viewport);
        var landscape = Picture();
        Assert.NotEqual(portrait, landscape);
        Assert.True(OfElement(World.Find("Canvas/LeftPanel")).Contains(OfElement(round.movesText.SceneObject)));

        w.Host.SetScreenSize(480, 854);
        w.Host.Step();
        Assert.False(ScreenLayout.Landscape);
        // An exact match with the first picture shows that going to landscape and back leaves no
        // offset or scale behind.
        Assert.Equal(portrait, Picture());
    }

    /// <summary>The same shots on the same board give the same cells in every shape of the window.</summary>
    [Fact]
    public void The_board_plays_alike_in_every_shape()
    {
        // The board and the shots are fixed, so the window's shape is the only thing that differs
        // between the runs.
        string[] rows = { "1,2,3,1,2,3,1,2", "2,3,1,2,3,1,2,0", "0,0,0,0,0,0,0,0", "0,0,0,0,0,0,0,0" };
        (float angle, int id)[] shots = { (60, 1), (100, 2), (135, 3), (30, 1), (80, 3), (120, 2), (45, 2), (95, 1) };
        string Play(int width, int height)
        {
            using var play = new PlayBoard(20, false, rows);
            new SceneObject("GameOrientation").AddComponent<GameOrientation>();
            play.Host.SetScreenSize(width, height);
            play.Host.Step();
            // Confirms that the layout really switched; otherwise equal records would say nothing
            // about the other shape.
            Assert.Equal(width > height, ScreenLayout.Landscape);
            play.Play();
            var record = new List<string>();
            foreach (var (angle, id) in shots)
            {
                var (dx, dy) = GameManager.AimDirection(angle);
                // The target lies three units from the launcher along the aim, in the world's
                // units and not in pixels, so it is the same for each window size.
                play.ShootAt(play.LauncherPosition + new Vector3(dx, dy, 0) * 3, id);
                // Each shot adds a line with its angle and the whole board after it, so a
                // difference shows at the shot where it began.
                record.Add($"{play.Game.shooterAngle:0.00}: " + string.Join("/", play.Ids().Select(r => string.Join(",", r))));
            }
            return string.Join("\n", record);
        }
        var portrait = Play(480, 854);
        // The last size is a second portrait window with another ratio, 0.6 against about 0.56.
        foreach (var (width, height) in new[] { (854, 480), (1920, 1080), (2560, 1080), (600, 1000) })
            Assert.Equal(portrait, Play(width, height));
    }
}
