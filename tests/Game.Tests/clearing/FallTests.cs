/*
 * Steps falling bubbles through a headless host and checks where each frame leaves them. Drop
 * builds a bubble with shared physics values, and each test picks the start, throw, floor and
 * limit that lead to one outcome: a bounce, rest, or destruction at the limit. Expected positions
 * are in world space, while the spin is read from the bubble's content child. The culling test
 * runs two equal throws side by side and uses one as the measure for the other.
 */
using Velmora.Clearing;

/// <summary>A falling bubble frame by frame: spin, gravity, the band in which it bounces, rest and the limit.</summary>
public sealed class FallTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no bubble or clock carries over from one
    /// case to the next, and Dispose ends the host after each.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The band runs from -2.2 to 2.2 across and a bounce keeps 0.8 of the speed; the numbers in
    /// the tests below are chosen against these. The limit lies at or below the ground.
    /// </summary>
    Fall Drop(Vector3 at, Vector3 velocity, float ground, float limit, float rotateSpeed = 90)
    {
        var obj = new SceneObject("Bubble") { LocalPosition = at };
        var content = new SceneObject("Content", obj);
        return obj.AddComponent<Fall>(f =>
        {
            f.gravity = -9.81f;
            f.ground = ground;
            f.limit = limit;
            f.bounce = true;
            f.sleepThreshold = 0.05f;
            f.bounciness = 0.8f;
            f.speed = 0.8f;
            f.freeFallLeft = -2.2f;
            f.freeFallRight = 2.2f;
            f.velocity = velocity;
            f.content = content;
            f.rotateSpeed = rotateSpeed;
        });
    }

    /// <summary>
    /// The same throw twice from high above the screen: one bubble on a board, whose falls leave it alone while
    /// it cannot be seen, and one stepped every frame on its own. Frames of mixed lengths. They are drawn in
    /// the same frames, at the same place and turn, and end alike (destroyed at the limit, or at rest).
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0.3f)]  // leaves the band on the way down: through the floor to the limit
    [InlineData(0.2f, -0.1f)] // stays in the band: bounces and rests
    [InlineData(1.0f, 1.6f)]  // out beside the screen before it comes down
    public void AFallAboveTheScreenWaitsUndrawnAndShowsWhereEveryFrameWouldHavePutIt(float x, float vx)
    {
        var picture = new Sprite(new Texture("bubble", 50, 50));
        var board = new SceneObject("Bubbles");
        // Only the waiting bubble is put under this culled board. The other has no parent, so it
        // is stepped every frame and serves as the reference.
        board.AddComponent<ChildCulling>();
        var waiting = Drop(new Vector3(x, 40, 0), new Vector3(vx, 1.5f, 0), ground: -4.2f, limit: -5.6f);
        waiting.SceneObject.SetParent(board, keepWorldPosition: true);
        var stepped = Drop(new Vector3(x, 40, 0), new Vector3(vx, 1.5f, 0), ground: -4.2f, limit: -5.6f);
        var renderers = new[] { waiting, stepped }.Select(f => f.SceneObject.AddComponent<SpriteRenderer>(r => r.Sprite = picture)).ToArray();
        // Uneven lengths make the result depend on the real frames: catching up with one fixed
        // step would drift from the reference.
        var lengths = new[] { 1 / 60f, 1 / 30f, 1 / 144f, 1 / 50f, 1 / 60f };
        int hidden = 0, shown = 0;
        // Frame 0 runs whatever move holds before the first step; after that the loop ends when
        // the reference rests or is destroyed.
        for (var frame = 0; frame < 5000 && !stepped.SceneObject.IsDestroyed && (frame == 0 || stepped.move); frame++)
        {
            host.FrameTime = lengths[frame % lengths.Length];
            host.Step();
            Assert.Equal(stepped.SceneObject.IsDestroyed, waiting.SceneObject.IsDestroyed);
            if (stepped.SceneObject.IsDestroyed) break;
            var drawn = renderers.Select(r => Drawn(r)).ToArray();
            // Checked before hidden frames are skipped: a hidden bubble draws nothing, so this
            // fails if it is still hidden when the reference comes into view.
            Assert.True(drawn[0] == drawn[1], $"frame {frame}: drawn {drawn[0]} against {drawn[1]} at {stepped.SceneObject.Position}");
            if (drawn[1]) shown++;
            // While hidden, its position may lag behind, so place, turn and bounce are compared
            // only once it is active.
            if (!waiting.SceneObject.ActiveSelf) { hidden++; continue; }
            Assert.True(Vector3.Distance(stepped.SceneObject.Position, waiting.SceneObject.Position) < 1e-3f, $"frame {frame}: {waiting.SceneObject.Position} against {stepped.SceneObject.Position}");
            Assert.Equal(stepped.content.LocalRotation, waiting.content.LocalRotation, 0.05f);
            Assert.Equal(stepped.bounce, waiting.bounce);
        }
        // Without this the test would also pass if the bubble were never hidden and simply stepped
        // like the other.
        Assert.True(hidden > 100, $"hidden in {hidden} frames");
        // Only the throw with vx 1.6 passes beside the screen and must never be drawn; the other
        // two must be seen for more than 10 frames.
        Assert.True(vx > 1 ? shown == 0 : shown > 10, $"shown in {shown} frames");
        Assert.Equal(stepped.move, waiting.move);
        if (!stepped.move) Assert.True(Vector3.Distance(stepped.SceneObject.Position, waiting.SceneObject.Position) < 1e-3f);
        host.FrameTime = HeadlessHost.DefaultFrameTime;
    }

    /// <summary>
    /// Answers for the last step only, by looking for a draw command that the renderer owns.
    /// </summary>
    bool Drawn(SpriteRenderer renderer)
    {
        foreach (var command in host.Drawn.Commands)
            if (command.Owner == renderer) return true;
        return false;
    }

    [Fact]
    public void InsideTheBandABubbleBouncesLowerEachTimeThenRestsAndStopsSpinning()
    {
        var fall = Drop(new Vector3(0.5f, 1, 0), new Vector3(0.4f, -2, 0), ground: -1, limit: -3);
        var obj = fall.SceneObject;
        var apexes = new List<float>();
        var rising = false;
        var highest = float.MinValue;
        for (var frame = 0; frame < 3000 && (frame == 0 || fall.move); frame++)
        {
            var before = obj.Position.Y;
            host.Step();
            Assert.True(obj.Position.Y >= fall.ground);
            // Records a peak in the first frame that is no higher than the one before, after a
            // rise: heights 0.1, 0.3, 0.2 give one apex of 0.3. The opening descent adds none, as
            // rising is still false.
            if (obj.Position.Y > before) { rising = true; highest = MathF.Max(highest, obj.Position.Y); }
            else if (rising) { apexes.Add(highest); rising = false; highest = float.MinValue; }
        }

        Assert.False(fall.move);
        Assert.True(apexes.Count >= 3, $"apexes {string.Join(",", apexes)} at {obj.Position} v {fall.velocity} t {Time.Now}");
        for (var i = 1; i < apexes.Count; i++) Assert.True(apexes[i] < apexes[i - 1]);
        // Each bounce keeps 80 % of the speed, so about 64 % of the height above the floor.
        Assert.InRange((apexes[1] - fall.ground) / (apexes[0] - fall.ground), 0.55f, 0.72f);
        // Exact, with no tolerance: rest puts the bubble on the floor itself, not merely near it.
        Assert.Equal(fall.ground, obj.Position.Y);
        Assert.InRange(obj.Position.X, -2.2f, 2.2f);

        var spin = fall.content.LocalRotation;
        var at = obj.Position;
        // Thirty further frames show that neither spin nor position creeps once move is false.
        host.Step(30);
        Assert.Equal(spin, fall.content.LocalRotation);
        Assert.Equal(at, obj.Position);
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void ABubbleLeavingTheBandBeforeTheFloorFallsThroughAndIsDestroyedAtTheLimit()
    {
        // The band's edge is 0.1 away at a sideways speed of 3, the floor 1 below at a starting
        // speed of 1, so the bubble is outside long before it reaches floor height.
        var fall = Drop(new Vector3(2.1f, 0, 0), new Vector3(3, -1, 0), ground: -1, limit: -3, rotateSpeed: -120);
        var obj = fall.SceneObject;
        var spun = false;
        var belowGround = false;
        for (var frame = 0; frame < 600 && !obj.IsDestroyed; frame++)
        {
            host.Step();
            // The step that destroys it may carry it to the limit or past it, so the height check
            // below holds only for a living bubble.
            if (obj.IsDestroyed) break;
            Assert.True(obj.Position.Y > fall.limit);
            belowGround |= obj.Position.Y < fall.ground;
            spun |= fall.content.LocalRotation < 0;
        }
        Assert.True(obj.IsDestroyed);
        Assert.False(fall.bounce);
        Assert.True(belowGround && spun);
    }

    [Fact]
    public void ABubbleExactlyOnTheBandEdgeStillBounces()
    {
        // The start equals freeFallRight and there is no sideways speed, so x stays at 2.2 and the
        // edge itself must count as inside. The floor is 0.01 below, within reach of a single
        // step.
        var fall = Drop(new Vector3(2.2f, -0.99f, 0), new Vector3(0, -1, 0), ground: -1, limit: -3);
        host.Step();
        Assert.True(fall.bounce);
        Assert.Equal(-1, fall.SceneObject.Position.Y);
        Assert.True(fall.velocity.Y > 0);
        Assert.Equal(2.2f, fall.touch.X);
    }

    [Fact]
    public void AFirstFloorContactNextToTheOriginRestsAtOnce()
    {
        // Lying still on a floor through the origin: no gravity acts, and the contact is the first one.
        var fall = Drop(new Vector3(0.0005f, 0, 0), Vector3.Zero, ground: 0, limit: -3);
        // A single step, so rest has to come from the first contact and not from a series of
        // fading bounces.
        host.Step();
        Assert.False(fall.move);
        Assert.Equal(new Vector3(0.0005f, 0, 0), fall.SceneObject.Position);
    }

    [Fact]
    public void ABubbleAtTheLimitIsDestroyedEvenWhenTheBounceLiftsItToTheFloor()
    {
        // Floor and limit share height 0, and one step covers the 0.01 down to them. The bounce
        // sets the bubble back at 0, which still counts as reaching the limit.
        var fall = Drop(new Vector3(0.5f, 0.01f, 0), new Vector3(0, -2, 0), ground: 0, limit: 0);
        host.Step();
        Assert.True(fall.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ARestingBubbleStaysWhereItLiesWhileItsBoardMovesOn()
    {
        var parent = new SceneObject("Bubbles");
        var fall = Drop(new Vector3(0.0005f, 0, 0), Vector3.Zero, ground: 0, limit: -3);
        fall.SceneObject.SetParent(parent, keepWorldPosition: true);
        host.Step();
        Assert.False(fall.move);
        // If the resting bubble were carried along, it would end at -5, below its limit of -3.
        parent.LocalPosition = new Vector3(0, -5, 0);
        host.Step(10);
        Assert.Equal(new Vector3(0.0005f, 0, 0), fall.SceneObject.Position);
        Assert.False(fall.SceneObject.IsDestroyed);
    }
}
