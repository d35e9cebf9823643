/*
 * Checks the scene tree and the frame loop by building small trees, running frames through a
 * HeadlessHost and comparing what is left. Transforms and lookups are checked straight after
 * building, while life cycle, destruction and scene changes need frames. Probe components note the
 * steps they are given, so the order in their Events or in a shared log is the evidence. Frames
 * count from 1 within a test, and several tests act in a chosen frame by comparing
 * Time.FrameCount. World, Scenes and Time are static, so a host has to exist before a test makes
 * its first object.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case gets its own host
    /// before its body runs. A frame lasts 0.1 seconds, which the test of delayed destruction
    /// counts on.
    /// </summary>
    readonly HeadlessHost host = new() { FrameTime = 0.1f };
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance because turning and scaling in floats leaves small rounding errors;
    /// anything under 0.0001 units passes.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// References into the template must come out pointing at the copy's own parts, while outside,
    /// which is not under the template, must stay the same object. Group mixes both kinds, so it
    /// has to be rewritten element by element into a new array, or the template's own Group would
    /// change with it.
    /// </summary>
    [Fact]
    public void InstantiateCopiesTheTreeAndPointsInternalReferencesAtTheCopies()
    {
        var outside = new SceneObject("Bubbles");
        var template = SceneObject.CreateTemplate("Bubble");
        template.LocalScale = new Vector3(0.4f, 0.4f, 1);
        var content = new SceneObject("Content", template) { LocalPosition = new Vector3(0, 0.1f, 0) };
        var picture = content.AddComponent<SpriteRenderer>(r => r.SortingOrder = 20);
        var contentProbe = content.AddComponent<Probe>();
        var rootProbe = template.AddComponent<Probe>(p =>
        {
            p.Other = content;
            p.Partner = contentProbe;
            p.Group = new[] { content, outside };
        });
        // A second probe on the same object, whose reference points out of the tree; probes[1]
        // below relies on components being copied in the order they were added.
        template.AddComponent<Probe>(p => p.Other = outside);

        var copy = SceneObject.Instantiate(template, new Vector3(2, 3, 0));

        var copyContent = copy.Find("Content");
        Assert.NotSame(content, copyContent);
        Assert.Equal(20, copyContent.GetComponent<SpriteRenderer>().SortingOrder);
        Assert.NotSame(picture, copyContent.GetComponent<SpriteRenderer>());
        var probes = copy.Components.OfType<Probe>().ToArray();
        Assert.Same(copyContent, probes[0].Other);
        Assert.Same(copyContent.GetComponent<Probe>(), probes[0].Partner);
        Assert.Equal(new[] { copyContent, outside }, probes[0].Group);
        Assert.Same(outside, probes[1].Other);
        Assert.Equal(new[] { content, outside }, rootProbe.Group); // the template keeps its own references
        Assert.Same(content, rootProbe.Other);

        Near(new Vector3(2, 3, 0), copy.Position);
        // The child's offset of 0.1 is scaled by the root's 0.4, which gives 3 + 0.04 = 3.04.
        Near(new Vector3(2, 3.04f, 0), copyContent.Position);
        Assert.Equal(template.LocalScale, copy.LocalScale);

        // Two frames give the copies one first-frame step and two updates, the first update in the
        // same frame as the start. The template's probes get no step, not even creation.
        host.Step(2);
        Assert.Empty(rootProbe.Events);
        Assert.Empty(contentProbe.Events);
        Assert.Equal(new[] { "create", "start", "update", "update" }, probes[0].Events);
        Assert.Equal(new[] { "create", "start", "update", "update" }, copyContent.GetComponent<Probe>().Events);
        // The copy keeps the template's name, so a template listed among the roots would make this
        // two.
        Assert.Single(World.Roots, r => r.Name == "Bubble");
    }

    /// <summary>
    /// The given position is in world space even with a parent, so the local one is worked back
    /// from it: (3 - 1) / 2 = 1 and (0 + 2) / 2 = 1.
    /// </summary>
    [Fact]
    public void InstantiateUnderAParentPlacesTheCopyAtTheWorldPosition()
    {
        var holder = new SceneObject("Next") { LocalPosition = new Vector3(1, -2, 0), LocalScale = new Vector3(2, 2, 1) };
        var template = SceneObject.CreateTemplate("Bubble");

        var copy = SceneObject.Instantiate(template, new Vector3(3, 0, 0), holder);

        Assert.Same(holder, copy.Parent);
        Near(new Vector3(3, 0, 0), copy.Position);
        Near(new Vector3(1, 1, 0), copy.LocalPosition);
    }

    /// <summary>
    /// A local point is scaled, then turned, then moved by its parent: (1, 0) becomes (2, 0), a
    /// turn of 90 degrees makes it (0, 2), and adding (1, 2) gives (1, 4). Rotations add up to 105
    /// and scales multiply to (1, 0.5).
    /// </summary>
    [Fact]
    public void PositionScaleAndRotationComposeThroughParents()
    {
        var board = new SceneObject("Board") { LocalPosition = new Vector3(1, 2, 0), LocalRotation = 90, LocalScale = new Vector3(2, 2, 1) };
        var row = new SceneObject("Row", board) { LocalPosition = new Vector3(1, 0, 0), LocalScale = new Vector3(0.5f, 0.25f, 1), LocalRotation = 15 };

        Near(new Vector3(1, 4, 0), row.Position);
        Assert.Equal(105, row.Rotation, 1e-4f);
        Near(new Vector3(1, 0.5f, 1), row.LossyScale);

        // Setting the world position undoes those steps in reverse: (-1, 2) less (1, 2) is (-2,
        // 0), turned back by 90 degrees (0, 2), halved (0, 1).
        row.Position = new Vector3(-1, 2, 0);
        Near(new Vector3(0, 1, 0), row.LocalPosition);
        // A world rotation of 0 under a parent turned by 90 leaves -90 for the local one.
        row.Rotation = 0;
        Assert.Equal(-90, row.LocalRotation, 1e-4f);
        Near(new Vector3(-1, 2, 0), board.TransformPoint(board.InverseTransformPoint(new Vector3(-1, 2, 0))));
    }

    /// <summary>
    /// For the world values to stay, the local ones must change: the scale to 0.6 / 1.5 = 0.4 and
    /// the rotation to 10 - 30 = -20. The launcher scales x and y alike, so the turned bubble can
    /// keep its size without skew.
    /// </summary>
    [Fact]
    public void ReparentingWhileKeepingTheWorldPlaceKeepsPositionSizeAndTurn()
    {
        // A spawned bubble goes under the launcher keeping where it is and how big it looks.
        var launcher = new SceneObject("BubbleShooter") { LocalPosition = new Vector3(0, -4, 0), LocalScale = new Vector3(1.5f, 1.5f, 1), LocalRotation = 30 };
        var bubble = new SceneObject("Bubble") { LocalPosition = new Vector3(0.5f, -3.5f, 0), LocalScale = new Vector3(0.6f, 0.6f, 1), LocalRotation = 10 };

        bubble.SetParent(launcher, keepWorldPosition: true);

        Near(new Vector3(0.5f, -3.5f, 0), bubble.Position);
        Near(new Vector3(0.6f, 0.6f, 1), bubble.LossyScale);
        Assert.Equal(10, bubble.Rotation, 1e-4f);

        // Without a parent the object has to be listed as a root again, or lookups that begin at
        // the roots would miss it.
        bubble.SetParent(null);
        Assert.Contains(bubble, World.Roots);
    }

    /// <summary>
    /// Takes one probe through hidden, shown, hidden and shown again. Creation waits until the
    /// whole chain above is active and then happens inside SetActive, without a frame. The start
    /// comes with the next frame, and showing the panel a second time repeats neither.
    /// </summary>
    [Fact]
    public void ComponentsAreCreatedOnceTheirObjectIsActiveAndRunOnlyWhileActive()
    {
        var panel = new SceneObject("Panel");
        panel.SetActive(false);
        var button = new SceneObject("Button", panel);
        var probe = button.AddComponent<Probe>();

        host.Step(2);
        Assert.False(button.ActiveInHierarchy);
        // The button's own flag stays true; it is the panel's flag that holds it back.
        Assert.True(button.ActiveSelf);
        Assert.Empty(probe.Events);

        panel.SetActive(true);
        Assert.True(button.ActiveInHierarchy);
        Assert.Equal(new[] { "create" }, probe.Events);
        host.Step();

        // The two hidden frames must add no update, which leaves two in the end, one from each
        // frame run while shown.
        panel.SetActive(false);
        host.Step(2);
        panel.SetActive(true);
        host.Step();

        Assert.Equal(new[] { "create", "start", "update", "update" }, probe.Events);
    }

    /// <summary>
    /// Starts sort by Order: -5, then the two zeros in creation order, then 10. Updates ignore
    /// Order and follow creation, so screens is last among the starts yet first among the updates.
    /// </summary>
    [Fact]
    public void FirstFrameStepsRunBeforeAnyUpdateInStartOrderThenCreationOrder()
    {
        var log = new List<string>();
        Probe Add(string name, int order) => Probe.Make(name, p =>
        {
            p.Order = order;
            p.Started = _ => log.Add("start " + name);
            p.Updated = _ => log.Add("update " + name);
        });
        Add("screens", 10);
        Add("sound", 0);
        Add("round", -5);
        Add("ads", 0);

        host.Step(2);

        Assert.Equal(new[]
        {
            "start round", "start sound", "start ads", "start screens",
            "update screens", "update sound", "update round", "update ads",
            "update screens", "update sound", "update round", "update ads",
        }, log);
    }

    /// <summary>
    /// UIManager leaves its Order at the default, which has to sort before the panel's 5: its start
    /// then hides the panel while the panel's own start is still due in the same frame. That start
    /// is put off, not lost, and runs in the next frame after the panel is shown.
    /// </summary>
    [Fact]
    public void AComponentHiddenByAnEarlierFirstFrameStepStartsWhenShown()
    {
        // The screen controller hides every panel in its first-frame step.
        var panel = new SceneObject("PanelWin");
        var panelProbe = panel.AddComponent<Probe>(p => p.Order = 5);
        Probe.Make("UIManager", p => p.Started = _ => panel.SetActive(false));

        host.Step(2);
        Assert.Equal(new[] { "create" }, panelProbe.Events);

        panel.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "create", "start", "update" }, panelProbe.Events);
    }

    /// <summary>
    /// Spark is enabled between frames 3 and 4, so it starts in frame 4. Pop is enabled by an
    /// update inside frame 4, after that frame's starts, so it waits for frame 5. Being disabled
    /// does not hold back creation, as being on an inactive object does.
    /// </summary>
    [Fact]
    public void ADisabledComponentStartsInTheFrameAfterItIsEnabled()
    {
        // Pops wait made and disabled on shown objects until a burst enables them, by a frame step or between frames.
        var pop = Probe.Make("Pop", p => p.Enabled = false);
        var spark = Probe.Make("Spark", p => p.Enabled = false);
        Probe.Make("Burst").Updated = _ => { if (Time.FrameCount == 4) pop.Enabled = true; };

        host.Step(3);
        Assert.Equal(new[] { "create" }, pop.Events);
        spark.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "create", "start", "update" }, spark.Events);
        Assert.Equal(new[] { "create" }, pop.Events);
        host.Step();
        Assert.Equal(new[] { "create", "start", "update" }, pop.Events);

        // Disabled and enabled again once started, it goes on without a second first-frame step.
        pop.Enabled = false;
        // This frame passes while pop is disabled and adds nothing; the one after it adds a single
        // update.
        host.Step();
        pop.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "create", "start", "update", "update" }, pop.Events);
    }

    /// <summary>
    /// Maker's update runs after the starts of frame 1, so the new probe is created at once but
    /// gets its start and its first update in frame 2. An update without a start before it would
    /// break components that set themselves up there.
    /// </summary>
    [Fact]
    public void ComponentAddedDuringAFrameStartsInTheNextFrameBeforeItsFirstUpdate()
    {
        Probe late = null;
        var maker = Probe.Make("Maker");
        maker.Updated = p => { if (Time.FrameCount == 1) late = new SceneObject("Late").AddComponent<Probe>(); };

        host.Step();
        Assert.Equal(new[] { "create" }, late.Events);
        host.Step();
        Assert.Equal(new[] { "create", "start", "update" }, late.Events);
    }

    /// <summary>
    /// Destroy leaves the board in place for the rest of the frame: later code in the same update
    /// still finds it and its child, and the whole subtree goes when frame 2 ends. The pair false,
    /// true records this view from inside the frame.
    /// </summary>
    [Fact]
    public void DestroyTakesEffectWhenTheFrameEnds()
    {
        var board = new SceneObject("Board");
        var bubble = new SceneObject("Bubble", board);
        var bubbleProbe = bubble.AddComponent<Probe>();
        var seenAfterDestroy = new List<bool>();
        Probe.Make("Clearing").Updated = p =>
        {
            if (Time.FrameCount != 2) return;
            SceneObject.Destroy(board);
            seenAfterDestroy.Add(board.IsDestroyed);
            seenAfterDestroy.Add(World.Find("Board/Bubble") != null);
        };

        host.Step(2);
        Assert.Equal(new[] { false, true }, seenAfterDestroy);
        Assert.True(board.IsDestroyed && bubble.IsDestroyed && bubbleProbe.IsDestroyed);
        Assert.Null(World.Find("Board"));
        // Counted after the destroying frame, so the two further frames must add nothing to it.
        var updates = bubbleProbe.Events.Count;
        host.Step(2);
        Assert.Equal(updates, bubbleProbe.Events.Count);
    }

    /// <summary>
    /// The destroyed objects overlap: content goes on its own and again with its parent, Bubble 3,
    /// and Bubble 4 is destroyed twice. Removal must cope with both and keep the six siblings left
    /// in their order.
    /// </summary>
    [Fact]
    public void ObjectsDestroyedInOneFrameLeaveTheirParentWithTheRestInOrder()
    {
        // A parking drops most of a board at once: the bubbles, and a picture of one of them on its own.
        var board = new SceneObject("Bubbles");
        var bubbles = Enumerable.Range(0, 10).Select(i => new SceneObject($"Bubble {i}", board)).ToList();
        var content = new SceneObject("Content", bubbles[3]);
        Probe.Make("Clearing").Updated = p =>
        {
            if (Time.FrameCount != 1) return;
            SceneObject.Destroy(content);
            foreach (var i in new[] { 0, 3, 4, 9 }) SceneObject.Destroy(bubbles[i]);
            SceneObject.Destroy(bubbles[4]);
        };

        host.Step(2);
        Assert.Equal(new[] { "Bubble 1", "Bubble 2", "Bubble 5", "Bubble 6", "Bubble 7", "Bubble 8" },
            board.Children.Select(c => c.Name));
        Assert.True(content.IsDestroyed);
        Assert.Empty(bubbles[3].Children);
        Assert.Equal(new[] { "Bubbles", "Clearing" }, World.Roots.Select(r => r.Name).Where(n => n is "Bubbles" or "Clearing"));
    }

    /// <summary>
    /// The delay counts scaled time. At full speed 0.4 seconds is short of 0.5 and 0.6 is past it;
    /// at half speed the same frames give 0.2 and 0.3, around a delay of 0.25. The checks keep
    /// clear of the exact moment, so rounding in the frame times cannot decide them.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)] // game time: half speed, twice the real wait
    public void DestroyWithADelayWaitsThatManySeconds(float timeScale, float delay)
    {
        Time.TimeScale = timeScale;
        var bubble = new SceneObject("Falling");
        SceneObject.Destroy(bubble, delay);

        host.StepSeconds(0.4f);
        Assert.False(bubble.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(bubble.IsDestroyed);
    }

    /// <summary>
    /// KeepAcrossScenes is called on the child Jingle, yet its root SoundManager has to survive
    /// with it, or Jingle would go down with its parent. Feed is not marked and goes with its
    /// scene.
    /// </summary>
    [Fact]
    public void ObjectsKeptAcrossScenesSurviveOpeningAnother()
    {
        SceneObject kept = null, local = null;
        Scenes.Register("CrossPromo", () =>
        {
            kept = new SceneObject("SoundManager");
            new SceneObject("Jingle", kept).KeepAcrossScenes();
            local = new SceneObject("Feed");
        });
        Scenes.Register("Game", () => new SceneObject("GameManager"));
        Scenes.OpenNow("CrossPromo");
        host.Step();

        // Open asks for the change and returns: the old scene stays the active one until the next
        // frame carries it out.
        Scenes.Open("Game");
        Assert.Equal("CrossPromo", Scenes.ActiveScene);
        host.Step();

        Assert.Equal("Game", Scenes.ActiveScene);
        Assert.False(kept.IsDestroyed);
        Assert.True(local.IsDestroyed);
        Assert.NotNull(World.Find("SoundManager/Jingle"));
        Assert.NotNull(World.Find("GameManager"));
        Assert.Null(World.Find("Feed"));
    }

    /// <summary>Hides its object in its first-frame step, as a screen controller hides its panels.</summary>
    sealed class HiddenAtStart : Component
    {
        /// <summary>
        /// Stays 0 for as long as the start hides the object before its first update.
        /// </summary>
        public int Updates;
        protected override void OnStart() => SceneObject.SetActive(false);
        protected override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// The frame that changes the scene also runs the new scene's starts before it draws. Otherwise
    /// the panel would flash up for one frame, and its renderer would own a draw command beside the
    /// board's.
    /// </summary>
    [Fact]
    public void ASceneOpenedDuringAFrameTakesItsFirstStepsBeforeItIsDrawn()
    {
        SceneObject panel = null;
        SpriteRenderer shown = null;
        Scenes.Register("CrossPromo", () => new SceneObject("Feed"));
        Scenes.Register("Game", () =>
        {
            var controller = new SceneObject("Screens");
            panel = new SceneObject("Panel", controller);
            panel.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(new Texture("panel", 10, 10)));
            panel.AddComponent<HiddenAtStart>();
            shown = new SceneObject("Board").AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(new Texture("board", 10, 10)));
        });
        Scenes.OpenNow("CrossPromo");
        host.Step();

        Scenes.Open("Game");
        host.Step();
        Assert.False(panel.ActiveSelf);
        var drawn = host.Drawn.Commands.ToArray().Select(c => c.Owner).ToArray();
        Assert.Equal(new Component[] { shown }, drawn);
        // Its first frame step is still the next frame's, after its first-frame step.
        Assert.Equal(0, panel.GetComponent<HiddenAtStart>().Updates);
    }

    /// <summary>A long-lived manager: the first one claims <see cref="instance"/>, a later one removes its own object.</summary>
    sealed class Manager : Component
    {
        /// <summary>
        /// Static, so it outlives a world; it must stop handing out a manager whose world is gone.
        /// </summary>
        static readonly SingleInstance<Manager> single = new();
        public static Manager instance => single.Value;
        public int Starts, Updates, LastSteps;

        /// <summary>
        /// Claim answers false when another live manager holds the place. The duplicate then asks
        /// for its own destruction, but the rest of this method still runs on it.
        /// </summary>
        protected override void OnCreate()
        {
            if (!single.Claim(this)) SceneObject.Destroy(SceneObject);
            SceneObject.KeepAcrossScenes();
        }

        protected override void OnDestroyed() => LastSteps++;

        protected override void OnStart() => Starts++;
        protected override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// The second opening builds a new SoundManager while the kept one still lives, and the
    /// newcomer is gone before a start or update reaches it. The survivor's updates add up to 4:
    /// one from the first step and three from the later ones, the frame of the scene change
    /// included.
    /// </summary>
    [Fact]
    public void ALaterManagerRemovesItselfWithoutEverTakingAStep()
    {
        // Opening the game's scene again builds a second set of managers beside the kept ones.
        var built = new List<Manager>();
        Scenes.Register("Game", () => built.Add(new SceneObject("SoundManager").AddComponent<Manager>()));
        Scenes.OpenNow("Game");
        host.Step();
        Scenes.Open("Game");
        host.Step(3);

        var (survivor, duplicate) = (built[0], built[1]);
        Assert.Same(survivor, Manager.instance);
        Assert.True(duplicate.IsDestroyed);
        Assert.Equal((0, 0), (duplicate.Starts, duplicate.Updates));
        Assert.Equal((1, 4), (survivor.Starts, survivor.Updates));
        Assert.Single(World.Roots, r => r.Name == "SoundManager");
    }

    /// <summary>
    /// Making a second host replaces the static world while the first host is still open. The
    /// manager is destroyed although it was kept across scenes, and its claim must lapse, or the
    /// fresh manager would take itself for a duplicate and remove itself.
    /// </summary>
    [Fact]
    public void A_new_world_destroys_the_old_worlds_objects_and_its_manager_is_never_seen_again()
    {
        var kept = new SceneObject("SoundManager").AddComponent<Manager>();
        var plain = new SceneObject("Board");
        host.Step();
        Assert.Same(kept, Manager.instance);

        using var next = new HeadlessHost();

        Assert.True(kept.IsDestroyed && plain.IsDestroyed);
        Assert.Equal(1, kept.LastSteps); // its last step ran, so it let go of what it held
        Assert.Empty(World.Roots);
        Assert.Null(Manager.instance);
        // The new world's manager is the instance, not removed as a duplicate of the old one.
        var fresh = new SceneObject("SoundManager").AddComponent<Manager>();
        next.Step();
        Assert.Same(fresh, Manager.instance);
        Assert.False(fresh.IsDestroyed);
    }

    [Theory]
    [InlineData("Canvas", "Canvas")]
    [InlineData("Canvas/Panels/Settings", "Settings")]
    [InlineData("Canvas/Settings", null)] // a path walks children, it does not search
    [InlineData("Canvas/Panels/Settings/Slider", "Slider")]
    [InlineData("Canvas/Panels/Nope", null)]
    [InlineData("Nope", null)]
    public void WorldFindTakesARootNameOrAFullPath(string path, string expected)
    {
        new SceneObject("Canvas"); // an empty namesake first: the path is tried on every root of that name
        var canvas = new SceneObject("Canvas");
        var panels = new SceneObject("Panels", canvas);
        new SceneObject("Slider", new SceneObject("Settings", panels));

        // The ?. turns a failed lookup into null, which is what the rows expecting null compare
        // with.
        Assert.Equal(expected, World.Find(path)?.Name);
    }

    /// <summary>
    /// A bare name is searched for at any depth, and of the two objects named Close the one under
    /// Win, the earlier child, is returned. A name with slashes is a path from the object itself:
    /// Fail/Close finds nothing because Frame lies between.
    /// </summary>
    [Fact]
    public void ObjectFindSearchesTheSubtreeByNameOrWalksAPath()
    {
        var canvas = new SceneObject("Canvas");
        var win = new SceneObject("Win", canvas);
        var fail = new SceneObject("Fail", canvas);
        var failClose = new SceneObject("Close", new SceneObject("Frame", fail));
        var winClose = new SceneObject("Close", win);

        Assert.Same(winClose, canvas.Find("Close"));
        Assert.Same(failClose, canvas.Find("Fail/Frame/Close"));
        Assert.Null(canvas.Find("Fail/Close"));
        Assert.Null(canvas.Find("Missing"));
    }
}
