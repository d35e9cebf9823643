namespace Engine.Tests;

/// <summary>What a frame draws, read from the draw list the engine builds for the backend.</summary>
public sealed class DrawListTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static readonly Sprite red = new(new Texture("red", 100, 100)), blue = new(new Texture("blue", 100, 100));

    static SpriteRenderer Sprite(string name, Vector3 at, Sprite sprite, int order, SceneObject parent = null)
    {
        var obj = new SceneObject(name, parent) { LocalPosition = at };
        return obj.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.SortingOrder = order; });
    }

    Component[] Owners() => host.Drawn.Commands.ToArray().Select(c => c.Owner).ToArray();

    [Fact]
    public void WorldSpritesAreDrawnByOrderThenInterfaceOverThem()
    {
        var top = Sprite("top", Vector3.Zero, red, 5);
        var bottom = Sprite("bottom", Vector3.Zero, blue, -2);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", canvas) { LocalPosition = new Vector3(240, 427, 0) }.AddComponent<Text>(t => t.Value = "7");
        host.Step();

        Assert.Equal(new Component[] { bottom, top, label }, Owners());
        var drawn = host.Drawn.Commands[0];
        // The camera shows ten world units of height on 854 pixels: a one-unit picture at the centre.
        Assert.Equal(DrawKind.Picture, drawn.Kind);
        Assert.Equal(240, drawn.Dest.X, 3);
        Assert.Equal(427, drawn.Dest.Y, 3);
        Assert.Equal(85.4f, drawn.Dest.Width, 3);
        Assert.Equal(DrawKind.Text, host.Drawn.Commands[2].Kind);
    }

    /// <summary>
    /// Many sprites of mixed orders and pictures, the orders close together (a board, a fall) or far apart:
    /// drawn by order, then with each picture's sprites together (pictures in the order first met), then in
    /// the order they were found; and again so when they change from frame to frame.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(40_000)]
    [InlineData(200_000_000)]
    public void SpritesAreDrawnByOrderThenPictureThenAsFoundHoweverWideTheirOrders(int orderStep)
    {
        var pictures = new[] { red, blue, new Sprite(new Texture("green", 100, 100)) };
        var sprites = new List<SpriteRenderer>();
        for (var i = 0; i < 300; i++)
            sprites.Add(Sprite($"s{i}", new Vector3((i % 20) * 0.2f - 2, (i / 20) * 0.3f - 4, 0), pictures[(i * 7) % 3], ((i * 13) % 5 - 2) * orderStep));
        for (var frame = 0; frame < 3; frame++)
        {
            host.Step();
            var firstMet = new List<Texture>();
            foreach (var s in sprites)
                if (!firstMet.Contains(s.Sprite.Texture)) firstMet.Add(s.Sprite.Texture);
            var expected = sprites.Select((s, found) => (s, found))
                .OrderBy(p => p.s.SortingOrder).ThenBy(p => firstMet.IndexOf(p.s.Sprite.Texture)).ThenBy(p => p.found)
                .Select(p => (Component)p.s).ToArray();
            Assert.Equal(expected, Owners());
            // A fall's next frame: some sprites take new orders.
            for (var i = frame; i < sprites.Count; i += 7) sprites[i].SortingOrder -= 2 * orderStep;
        }
    }

    [Fact]
    public void AViewportOverTheWholeWindowIsPaintedByTheClearAlone()
    {
        Camera.Main.Background = new Color(0.2f, 0.3f, 0.4f);
        host.Step();
        Assert.Equal(Camera.Main.Background, host.Drawn.ClearColor);
        Assert.Empty(host.Drawn.Commands.ToArray());

        // Letterboxed, the bars stay black and the viewport gets the camera's background.
        Camera.Main.Viewport = new ViewRect(0.1f, 0, 0.8f, 1);
        host.Step();
        Assert.Equal(Color.Black, host.Drawn.ClearColor);
        var background = Assert.Single(host.Drawn.Commands.ToArray());
        Assert.Equal(DrawKind.Rectangle, background.Kind);
        Assert.Equal(Camera.Main.Background, background.Color);
        Assert.Equal((48, 0, 384, 854), host.Drawn.Clip);
    }

    [Fact]
    public void NothingIsListedThatWouldDrawNothing()
    {
        var seen = Sprite("seen", Vector3.Zero, red, 0);
        var clear = Sprite("clear", Vector3.Zero, red, 0);
        clear.Color = Color.Clear;
        Sprite("far away", new Vector3(40, 0, 0), red, 0);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        new SceneObject("Veil", canvas).AddComponent<RawImage>(r => r.Color = Color.Clear);
        new SceneObject("Empty caption", canvas).AddComponent<Text>();
        host.Step();
        Assert.Equal(new Component[] { seen }, Owners());
    }

    [Fact]
    public void ChildrenOfACulledGroupOffTheViewAreLeftOutAndTheOthersKeepTheirOrder()
    {
        var board = new SceneObject("Board");
        var sprites = Enumerable.Range(0, 40)
            .Select(i => Sprite("b" + i, new Vector3(-1 + (i % 4) * 0.5f, 4.5f - i * 0.5f, 0), i % 2 == 0 ? red : blue, 1, board))
            .ToArray();
        host.Step();
        var unculled = Owners();
        // The camera shows y from -5 to 5: rows far below it are not drawn either way.
        Assert.DoesNotContain(sprites[^1], unculled);

        board.AddComponent<ChildCulling>(c => c.Reach = 1);
        host.Step();
        Assert.Equal(unculled, Owners());
    }

    [Fact]
    public void ACulledGroupMovingThroughTheViewDrawsWhatAnUnculledOneDrawsInEveryFrame()
    {
        // A tall board coming in under its ceiling, then going back a little and jumping far: the view's band
        // moves by a few rows a frame, then by more than it holds.
        var culled = new SceneObject("Culled");
        culled.AddComponent<ChildCulling>(c => c.Reach = 1);
        var plain = new SceneObject("Plain");
        for (var i = 0; i < 400; i++)
        {
            var at = new Vector3(-1 + (i % 4) * 0.5f, 4.5f - (i / 4) * 0.5f + (i % 3) * 0.1f, 0);
            Sprite("c" + i, at, i % 2 == 0 ? red : blue, 1, culled);
            Sprite("p" + i, at, i % 2 == 0 ? red : blue, 2, plain);
        }
        foreach (var rise in new[] { 0f, 0.3f, 0.9f, 1.4f, 2.5f, 2.2f, 1.0f, 30f, 12f, 12.05f, -20f })
        {
            culled.LocalPosition = plain.LocalPosition = new Vector3(0, rise, 0);
            host.Step();
            var commands = host.Drawn.Commands.ToArray();
            var fromCulled = commands.Where(c => c.Owner.SceneObject.Parent == culled).Select(c => (c.Owner.SceneObject.Name[1..], c.Dest)).ToArray();
            var fromPlain = commands.Where(c => c.Owner.SceneObject.Parent == plain).Select(c => (c.Owner.SceneObject.Name[1..], c.Dest)).ToArray();
            Assert.Equal(fromPlain, fromCulled);
            // Only the band the view crosses is looked at: ten units of view and a unit of reach either side, four a row.
            Assert.InRange(host.Drawn.CulledChildrenLookedAt, 0, 25 * 4);
        }
    }

    [Fact]
    public void APanelPictureIsDrawnInNinePiecesAndAHeldButtonDarker()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas) { LocalPosition = new Vector3(240, 427, 0) };
        panel.AddComponent<Image>(i => { i.Sprite = red; i.SliceBorder = 20; i.Size = new Vector2(300, 200); });
        var button = panel.AddComponent<Button>();
        host.Step();
        var pieces = host.Drawn.Commands.ToArray();
        Assert.Equal(9, pieces.Length);
        Assert.All(pieces, p => Assert.Equal(Color.White, p.Color));
        Assert.Equal(300, pieces.Sum(p => p.Source.Height == 60 ? p.Dest.Width : 0), 3);

        button.Interactable = false;
        host.Step();
        Assert.All(host.Drawn.Commands.ToArray(), p => Assert.Equal(new Color(0.78f, 0.78f, 0.78f), p.Color));
    }

    [Fact]
    public void ALineIsListedThroughItsPointsOnScreen()
    {
        var obj = new SceneObject("Line") { LocalPosition = new Vector3(0, 1, 0) };
        var line = obj.AddComponent<LineRenderer>(l => { l.Points = new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) }; l.Width = 0.1f; });
        host.Step();
        var drawn = Assert.Single(host.Drawn.Commands.ToArray());
        Assert.Same(line, drawn.Owner);
        var points = host.Drawn.Points.Slice(drawn.FirstPoint, drawn.PointCount).ToArray();
        Assert.Equal(2, points.Length);
        Assert.Equal(240 - 85.4f, points[0].X, 3);
        Assert.Equal(427 - 85.4f, points[0].Y, 3);
        Assert.Equal(8.54f, drawn.Thickness, 3);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(4000)]
    public void ACulledGroupAtRestLooksOnlyAtTheChildrenInTheViewsBandAndIsNotSortedAgain(int rows)
    {
        var board = new SceneObject("Board");
        board.AddComponent<ChildCulling>(c => c.Reach = 1);
        // Four a row, from the top of the view downwards: the camera shows y from -5 to 5.
        for (var i = 0; i < rows * 4; i++) Sprite("b" + i, new Vector3(-1 + (i % 4) * 0.5f, 4.5f - (i / 4) * 0.5f, 0), i % 2 == 0 ? red : blue, 1, board);
        host.Step();
        var culling = board.GetComponent<ChildCulling>();
        var builds = culling.Builds;
        var sorts = host.Drawn.Sorts;
        var drawn = Owners();
        host.Step(5);
        Assert.Equal(drawn, Owners());
        Assert.Equal(builds, culling.Builds);
        Assert.Equal(sorts, host.Drawn.Sorts);
        // Rows 0 to 19 are on screen, with a row of reach either side: the rest of a tall board is never looked at.
        Assert.InRange(host.Drawn.CulledChildrenLookedAt, 80, 23 * 4);

        // A child that moves into view, and one that joins, are drawn from the next frame on.
        var far = board.Children[^1];
        far.LocalPosition = new Vector3(0, 0, 0);
        var joined = Sprite("joined", new Vector3(1.5f, -3, 0), red, 2, board);
        host.Step();
        Assert.Contains(far.GetComponent<SpriteRenderer>(), Owners());
        Assert.Contains(joined, Owners());
    }

    [Fact]
    public void AGroupBreathesByOneClockAndAChildArrivingMidCycleJoinsTheNextOne()
    {
        var board = new SceneObject("Board");
        var pulse = board.AddComponent<ChildPulse>();
        var resting = Sprite("resting", Vector3.Zero, red, 0, board);
        var completed = 0;
        pulse.Play(new Vector2(1.5f, 0.5f), 1, () => completed++);
        host.StepSeconds(1);
        var swollen = host.Drawn.Commands[0];
        Assert.Equal(85.4f * 1.5f, swollen.Dest.Width, 2);
        Assert.Equal(85.4f * 0.5f, swollen.Dest.Height, 2);
        Assert.Equal(Vector3.One, resting.SceneObject.LocalScale);

        var late = Sprite("late", new Vector3(2, 0, 0), blue, 0, board).SceneObject;
        pulse.JoinNextCycle(late);
        host.Step();
        Assert.Equal(Vector3.One, pulse.DrawnScale(late));
        Assert.True(pulse.DrawnScale(resting.SceneObject).X > 1.4f);
        host.StepSeconds(1.1f);
        Assert.Equal(1, completed);
        Assert.Equal(Vector3.One, pulse.DrawnScale(resting.SceneObject));

        // One that leaves finishes its cycle and sits out the later ones.
        pulse.LeaveAfterThisCycle(resting.SceneObject);
        pulse.Play(new Vector2(1.5f, 0.5f), 1, () => completed++);
        host.StepSeconds(0.5f);
        Assert.True(pulse.DrawnScale(late).X > 1);
        Assert.Equal(Vector3.One, pulse.DrawnScale(resting.SceneObject));
        host.StepSeconds(2);
        pulse.Play(new Vector2(1.5f, 0.5f), 1, () => completed++);
        host.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, pulse.DrawnScale(resting.SceneObject));
        Assert.True(pulse.DrawnScale(late).X > 1);
    }
}
