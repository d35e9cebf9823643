/*
 * Drives a headless host with simulated touches and key presses, frame by frame, and checks what
 * game code sees of them: touch phases, key lookups, button clicks and panel guards. A test queues
 * input on the host, steps it, and then compares a list that a Probe's update or a Screenful's
 * click handlers filled in the meantime. The conversions between screen, world and canvas are
 * checked on wide and tall windows too, and the last tests draw random numbers against their
 * bounds. A test that needs another screen size must call UseScreen before it makes scene objects
 * or reads the main camera, because that replaces the host.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class InputTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseScreen swaps it; Dispose then closes whichever host is current. The
    /// test framework makes a new instance of the class for each test, so no test inherits
    /// another's host.
    /// </summary>
    HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The old host is closed before the new one is built, so two are never open at once. Objects
    /// and cameras obtained before the call belong to the closed host.
    /// </summary>
    void UseScreen(int width, int height)
    {
        host.Dispose();
        host = new HeadlessHost(width: width, height: height);
    }

    [Fact]
    public void ATapIsOneFrameDownAndOneFrameLifted()
    {
        var seen = new List<(TouchPhase, Vector2)>();
        // Frames without a touch add nothing, so a touch that lingered after its Ended frame would
        // show up as a third entry.
        Probe.Make().Updated = _ => { if (Input.TouchCount > 0) seen.Add((Input.GetTouch(0).Phase, Input.GetTouch(0).Position)); };

        host.Tap(new Vector2(100, 200));
        host.Step(2);

        Assert.Equal(new[] { (TouchPhase.Began, new Vector2(100, 200)), (TouchPhase.Ended, new Vector2(100, 200)) }, seen);
    }

    [Fact]
    public void AHeldFingerStaysDownUntilLifted()
    {
        var phases = new List<TouchPhase>();
        Probe.Make().Updated = _ => { if (Input.TouchCount > 0) phases.Add(Input.GetTouch(0).Phase); };

        // Seven frames give six entries: the first three steps see Began and two Stationary, the
        // next two see Moved and one Stationary, and the last two see Ended and then no touch at
        // all.
        host.BeginTouch(new Vector2(10, 10));
        host.Step(3);
        host.MoveTouch(new Vector2(20, 10));
        host.Step(2);
        host.EndTouch(new Vector2(20, 10));
        host.Step(2);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
    }

    /// <summary>Touch changes that came between two frames are shown one a frame, in order; a finger still down ends where it is now.</summary>
    [Theory]
    [InlineData("Began Ended", "Began Ended")]                                   // a quick click or a touchpad tap
    [InlineData("Began Ended Began", "Began Ended Began Stationary Stationary")] // a double tap that stays down
    [InlineData("Began Ended Began Ended", "Began Ended Began Ended")]          // a whole double tap
    [InlineData("Began Moved Moved", "Began Moved Stationary Stationary Stationary")]     // moves between frames are one move
    public void TouchChangesBetweenTwoFramesAreEachSeen(string changes, string seen)
    {
        var phases = new List<string>();
        Probe.Make().Updated = _ => { if (Input.TouchCount > 0) phases.Add(Input.GetTouch(0).Phase.ToString()); };
        var point = new Vector2(50, 60);
        // The changes are queued together before any frame runs, then five frames are stepped.
        // "Began Ended Began" takes three frames to play out, and the finger left down fills the
        // other two with Stationary. The point is the same throughout, so a Moved entry comes from
        // the queued phase and not from a changed position.
        host.TouchesInOneFrame(changes.Split(' ').Select(p => new Touch(point, Enum.Parse<TouchPhase>(p))).ToArray());
        host.Step(5);
        Assert.Equal(seen, string.Join(" ", phases));
    }

    [Fact]
    public void AQuickClickAndAQuickDoubleClickClickAButton()
    {
        var ui = new Screenful();
        host.Step();
        var left = Canvas.ToScreen(new Vector2(150, 400));
        // Press and release both fall between two frames here, so a button that looked only at the
        // latest state of the finger would miss the click.
        host.QuickTap(left);
        host.Step(3);
        Assert.Equal(new[] { "Left" }, ui.Clicks);

        host.TouchesInOneFrame(new Touch(left, TouchPhase.Began), new Touch(left, TouchPhase.Ended), new Touch(left, TouchPhase.Began), new Touch(left, TouchPhase.Ended));
        host.Step(5);
        // The list is not cleared between the halves: one click from the quick tap and two from
        // the double tap make three.
        Assert.Equal(new[] { "Left", "Left", "Left" }, ui.Clicks);
    }

    [Fact]
    public void KeysAreDownForOneFrame()
    {
        var frames = new List<string>();
        // One frame's entry holds three lookups: by key value, by lower-case name, and by the name
        // of a key that was not pressed. The second frame must answer False to all of them
        // although no release was sent.
        Probe.Make().Updated = _ => frames.Add($"{Input.GetKeyDown(Key.F9)} {Input.GetKeyDown("f9")} {Input.GetKeyDown("escape")}");
        host.PressKey(Key.F9);
        host.Step(2);
        Assert.Equal(new[] { "True True False", "False False False" }, frames);
    }

    /// <summary>
    /// Case is ignored, but digits, a comma list, an empty name and null must match no key. .NET's
    /// own enum parsing accepts digits and comma lists, so a lookup built on it has to rule those
    /// out first.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, "escape", true)]
    [InlineData(Key.Escape, "Escape", true)]
    [InlineData(Key.F9, "F9", true)]
    [InlineData(Key.Escape, "f9", false)]
    // Digits name the digit keys, never the key with that code.
    [InlineData(Key.Escape, "1", false)]
    [InlineData(Key.F9, "2", false)]
    [InlineData(Key.Space, "escape, f9", false)]
    [InlineData(Key.Escape, "", false)]
    [InlineData(Key.Escape, null, false)]
    public void AKeyIsFoundOnlyByItsOwnName(Key pressed, string name, bool expected)
    {
        var seen = new List<bool>();
        // If the lookup threw on a bad name, nothing would be added and the comparison below would
        // fail, so these cases also prove that it answers false without an exception.
        Probe.Make().Updated = _ => seen.Add(Input.GetKeyDown(name));
        host.PressKey(pressed);
        host.Step(1);
        Assert.Equal(new[] { expected }, seen);
    }

    // ---- interface clicks ----

    sealed class Screenful
    {
        /// <summary>
        /// Names of the clicked buttons in the order of their clicks, repeats included.
        /// </summary>
        public readonly List<string> Clicks = new();
        public SceneObject Canvas, Panel, Left, Right, Icon, Label, Top;

        /// <summary>
        /// Builds the layout the click tests take their coordinates from. Around their centres,
        /// Left covers x 70 to 230 and Right x 250 to 410, both y 360 to 440, inside a panel
        /// covering x 40 to 440 and y 127 to 727. Top covers x 370 to 430, so a touch at x 400
        /// meets both Top and Right, while Right's middle at x 330 stays free. Moving an element
        /// changes what the test cases mean.
        /// </summary>
        public Screenful()
        {
            Canvas = new SceneObject("Canvas");
            Canvas.AddComponent<Canvas>();
            Panel = Element("Panel", Canvas, new Vector2(240, 427), new Vector2(400, 600));
            Left = Element("Left", Panel, new Vector2(150, 400), new Vector2(160, 80), button: true);
            Right = Element("Right", Panel, new Vector2(330, 400), new Vector2(160, 80), button: true);
            Icon = Element("Icon", Left, new Vector2(120, 400), new Vector2(40, 40));
            Label = new SceneObject("Label", Right) { LocalPosition = new Vector3(330, 400, 0) };
            Label.AddComponent<Text>(t => t.Size = new Vector2(160, 80));
            // A second canvas drawn above the first, made earlier: its button sits over "Right"'s right half.
            var overlay = new SceneObject("Overlay");
            overlay.AddComponent<Canvas>(c => c.SortOrder = 5);
            Top = Element("Top", overlay, new Vector2(400, 400), new Vector2(60, 60), button: true);
            overlay.SetParent(null);
        }

        /// <summary>
        /// Places by Position, not LocalPosition, so coordinates are canvas-wide whatever the
        /// parent: Icon at x 120 lies 30 left of the middle of Left, its parent. Only buttons
        /// record their name, so a touch caught by the icon can appear in Clicks only as "Left".
        /// </summary>
        SceneObject Element(string name, SceneObject parent, Vector2 at, Vector2 size, bool button = false)
        {
            var obj = new SceneObject(name, parent) { Position = new Vector3(at, 0) };
            obj.AddComponent<Image>(i => i.Size = size);
            if (button) obj.AddComponent<Button>().Clicked += () => Clicks.Add(name);
            return obj;
        }
    }

    [Theory]
    [InlineData(150, 400, 150, 400, "Left")]
    [InlineData(120, 400, 120, 400, "Left")]  // its icon is part of the button
    [InlineData(120, 400, 180, 400, "Left")]  // pressed on the icon, lifted on the button around it
    [InlineData(330, 400, 330, 400, "Right")] // a text label does not catch touches
    [InlineData(400, 400, 400, 400, "Top")]   // the canvas drawn last is on top
    [InlineData(150, 400, 330, 400, "")]      // pressed on one button, lifted on another
    [InlineData(240, 600, 150, 400, "")]      // pressed on the panel, lifted on a button
    [InlineData(150, 400, 240, 600, "")]      // pressed on a button, lifted on the panel
    [InlineData(150, 400, 10, 10, "")]        // lifted outside everything
    public void ClicksGoToTheTopmostButtonPressedAndReleasedOn(float downX, float downY, float upX, float upY, string clicked)
    {
        var ui = new Screenful();
        host.Step();

        // These coordinates go to the host unconverted, which works because the default screen
        // matches the canvas units; on another screen size they would need Canvas.ToScreen.
        host.BeginTouch(new Vector2(downX, downY));
        host.Step();
        host.EndTouch(new Vector2(upX, upY));
        host.Step(2);

        // An empty string means no click at all, and a button that fired twice would read
        // "Left,Left" and fail.
        Assert.Equal(clicked, string.Join(",", ui.Clicks));
    }

    [Fact]
    public void AnElementCanBeClickedOnlyWhereATouchOnItsMiddleWouldReachIt()
    {
        var ui = new Screenful();
        host.Step();
        Assert.True(Ui.CanBeClicked(ui.Left));
        Assert.True(Ui.CanBeClicked(ui.Icon));    // its icon answers through the button around it
        Assert.True(Ui.CanBeClicked(ui.Right));   // the top button covers only its right half

        ui.Top.Position = ui.Left.Position;       // now the other canvas's button lies over it
        Assert.False(Ui.CanBeClicked(ui.Left));
        Assert.True(Ui.CanBeClicked(ui.Top));
        // Only the parent is hidden, so this shows that a button under an inactive panel counts as
        // unreachable. Null is answered with false as well.
        ui.Panel.SetActive(false);
        Assert.False(Ui.CanBeClicked(ui.Right));
        Assert.False(Ui.CanBeClicked(null));
    }

    [Fact]
    public void HiddenOrDisabledButtonsTakeNoClicks()
    {
        var ui = new Screenful();
        ui.Top.SetActive(false);
        ui.Left.GetComponent<Button>().Interactable = false;
        host.Step();

        host.TapElement(ui.Left);
        // This point lies on both Top and Right. With Top hidden the touch must fall through to
        // Right, while the tap on the disabled Left before it leaves no entry.
        host.Tap(new Vector2(400, 400));

        Assert.Equal(new[] { "Right" }, ui.Clicks);
    }

    [Theory]
    [InlineData(480, 854, 0, 0, 1, 1)]
    [InlineData(1024, 768, 0.28f, 0, 0.44f, 1)]     // pillar box on a wide window
    [InlineData(480, 1200, 0, 0.1f, 1, 0.8f)]       // letter box on a tall window
    public void ScreenAndWorldConvertBothWaysInsideTheViewport(int width, int height, float vx, float vy, float vw, float vh)
    {
        UseScreen(width, height);
        var camera = Camera.Main;
        camera.Viewport = new ViewRect(vx, vy, vw, vh);
        camera.Position = new Vector3(0.5f, -1, -10);
        camera.OrthographicSize = 6;

        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(-2.5f, 4, 0), new Vector3(3, -5.5f, 0) })
        {
            // Going to the screen and back must land on the same point within a thousandth of a
            // unit, which catches an offset or scale applied in one direction only.
            var back = camera.ScreenToWorld(camera.WorldToScreen(world));
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        }
        // The viewport is given in fractions of the window, so its corners in pixels are fraction
        // times size: for 1024 wide, 0.28 gives 286.72 and 0.28 + 0.44 gives 737.28.
        var bottomLeft = camera.ScreenToWorld(new Vector3(vx * width, vy * height, 0));
        var topRight = camera.ScreenToWorld(new Vector3((vx + vw) * width, (vy + vh) * height, 0));
        // The orthographic size is half the visible height: a camera at y -1 with size 6 sees from
        // -7 to 5, 12 units in all. The width is that height times the aspect, centred on the
        // camera's x of 0.5.
        Assert.Equal(-7, bottomLeft.Y, 1e-3f);
        Assert.Equal(5, topRight.Y, 1e-3f);
        Assert.Equal(12 * camera.Aspect, topRight.X - bottomLeft.X, 1e-3f);
        Assert.Equal(0.5f, (topRight.X + bottomLeft.X) / 2, 1e-3f);
    }

    /// <summary>
    /// A guarded panel takes no press that began before it opened, nor one begun in its first moments, and
    /// such a release reaches nothing under it either; once settled, it takes presses as any panel does.
    /// </summary>
    [Fact]
    public void APanelTakesNoPressBegunBeforeItOpenedNorInItsFirstMoments()
    {
        var ui = new Screenful();
        ui.Panel.AddComponent<PressGuard>(g => g.QuietSeconds = 0.3f);
        ui.Panel.SetActive(false);
        host.Step();
        var left = Canvas.ToScreen(new Vector2(150, 400));

        // The finger goes down while the panel is closed and is lifted over Left after it has
        // opened, so the release alone would look like a click.
        host.BeginTouch(left);
        host.Step();
        ui.Panel.SetActive(true);
        host.Step();
        host.EndTouch(left);
        host.Step();
        Assert.Empty(ui.Clicks);
        // The release is marked as taken although no button fired, which lets game code under the
        // panel know to ignore it.
        Assert.True(Input.GetTouch(0).TakenByInterface);

        // This tap begins after the opening but within the 0.3 quiet seconds, so it is swallowed
        // too.
        host.Tap(left);
        Assert.Empty(ui.Clicks);
        Assert.False(Ui.PanelsTakePresses);
        host.StepSeconds(0.3f);
        Assert.True(Ui.PanelsTakePresses);
        Assert.True(Ui.PanelTakesPresses(ui.Left));
        host.Tap(left);
        Assert.Equal(new[] { "Left" }, ui.Clicks);

        // Closed and opened again, it has its first moments again.
        ui.Panel.SetActive(false);
        host.Step();
        ui.Panel.SetActive(true);
        host.Tap(left);
        // Still the single earlier click: the tap right after reopening added none.
        Assert.Equal(new[] { "Left" }, ui.Clicks);
    }

    [Fact]
    public void TappingAButtonWorksOnALetterboxedScreen()
    {
        UseScreen(1024, 768);
        Camera.Main.Viewport = new ViewRect(0.28f, 0, 0.44f, 1);
        var ui = new Screenful();
        host.Step();

        host.TapElement(ui.Right);
        var screen = Canvas.ToScreen(new Vector2(150, 400));
        host.Tap(screen);

        Assert.Equal(new[] { "Right", "Left" }, ui.Clicks);
        Assert.Equal(new Vector2(150, 400), Canvas.FromScreen(screen));
        // Canvas x 150 must map into the pillar-boxed strip, between 286.72 and 737.28 pixels, and
        // not to pixel 150, which lies in the bar.
        Assert.InRange(screen.X, 0.28f * 1024, 0.72f * 1024);
    }

    // ---- random draws ----

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 9)]
    [InlineData(-2, 0)]
    public void IntegerDrawsNeverReachTheUpperBound(int min, int max)
    {
        // The set of values drawn must equal the whole range, so both a draw of max and a value
        // that never comes up fail. For 0 and 3 that is 0, 1 and 2; over 2000 draws the chance of
        // missing one of at most eight values is negligible.
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(GameRandom.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(4, GameRandom.Range(4, 4));
    }

    /// <summary>
    /// The narrow ranges test rounding. 0.3f and 0.30000001f are the same float, so only that value
    /// may come back, and near 1000 neighbouring floats are about 0.00006 apart, so a scaled draw
    /// can round past a bound.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.3f, 0.30000001f)]
    [InlineData(1000.1f, 1000.3f)]
    public void RealDrawsStayWithinBothBounds(float min, float max)
    {
        // A fixed seed gives the same 50000 draws on every run, so a failure can be repeated.
        GameRandom.Seed(17);
        for (var i = 0; i < 50000; i++)
        {
            var v = GameRandom.Range(min, max);
            Assert.InRange(v, min, max);
        }
        Assert.InRange(GameRandom.Value, 0f, 1f);
    }
}
