/*
 * Checks what the frame loop does when a component throws, with RethrowComponentErrors on and off.
 * Each test builds a scene in a fresh headless host, steps it and compares the events recorded by
 * the probes with the errors the host logged. A healthy object beside the broken one shows that
 * the rest of the frame still ran. The flag starts on, so a test of contained faults must turn it
 * off before its first step, or the fault would leave Step and end the test.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>A broken component is logged and passed over; the rest of the game keeps running.</summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// At 0.1 s a frame, the 0.2 s animation clip below plays out within a few steps.
    /// </summary>
    readonly HeadlessHost host = new() { FrameTime = 0.1f };
    public void Dispose() => host.Dispose();

    sealed class Clicky : Component, IClickHandler
    {
        public void OnClick(SceneObject hit) => throw new InvalidOperationException("the button came off");
    }

    [Fact]
    public void TheHeadlessHostThrowsAComponentsFaultOutOfTheFrame()
    {
        Assert.True(host.Loop.RethrowComponentErrors);
        Probe.Make("Broken", p => p.Updated = _ => p.Fail());
        Assert.Throws<InvalidOperationException>(() => host.Step());
    }

    [Fact]
    public void WithFaultsContainedEveryStepOfABrokenComponentIsLoggedOnceAndTheOthersRun()
    {
        host.Loop.RethrowComponentErrors = false;
        var broken = Probe.Make("Broken", p =>
        {
            // One failure at the start and five in updates make six throws but two log entries,
            // because repeats of the same step are not logged again.
            p.Started = _ => p.Fail();
            p.Updated = _ => p.Fail();
        });
        var healthy = Probe.Make("Healthy");
        var routineRuns = 0;
        healthy.StartRoutine(Count());
        System.Collections.IEnumerator Count() { while (true) { routineRuns++; yield return null; } }

        host.Step(5);

        Assert.Equal(5, healthy.Events.Count(e => e == "update"));
        // The broken probe is still called in each frame: a fault does not switch the component
        // off.
        Assert.Equal(5, broken.Events.Count(e => e == "update"));
        Assert.True(routineRuns >= 5);
        var errors = host.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("first-frame step of Probe on Broken failed: InvalidOperationException: the bubble hit the floor", errors[0]);
        Assert.StartsWith("frame step of Probe on Broken failed: InvalidOperationException: the bubble hit the floor", errors[1]);
        Assert.DoesNotContain('\n', errors[1]);
    }

    [Fact]
    public void AFailingClickHandlerOrAnimationEventDoesNotEndTheFrame()
    {
        host.Loop.RethrowComponentErrors = false;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The button's centre is the point tapped below, converted from canvas to screen
        // coordinates.
        var button = new SceneObject("Button", canvas) { Position = new Vector3(240, 427, 0) };
        button.AddComponent<Image>(i => i.Size = new Vector2(100, 100));
        button.AddComponent<Clicky>();

        var banner = new SceneObject("Banner", canvas);
        var probe = banner.AddComponent<Probe>();
        // The failing event comes before the good one, so the single ping proves that a failed
        // event does not stop later ones.
        banner.AddComponent<Animation>(a => a.Clip = new AnimationClip
        {
            Length = 0.2f,
            Events = { new AnimationEvent(0.1f, nameof(Probe.Fail), probe.Fail), new AnimationEvent(0.2f, nameof(Probe.Ping), probe.Ping) },
        });
        var after = Probe.Make("After");

        host.Step();
        host.Tap(Canvas.ToScreen(new Vector2(240, 427)));
        host.Step(3);

        Assert.Equal(1, banner.GetComponent<Probe>().Pings);
        // Step() and Step(3) give four updates; the other two come from frames run by the tap.
        Assert.Equal(6, after.Events.Count(e => e == "update"));
        Assert.Contains(host.Errors, e => e.StartsWith("click handler of Clicky on Button failed: InvalidOperationException: the button came off"));
        Assert.Contains(host.Errors, e => e.StartsWith("animation event Fail of Animation on Banner failed: InvalidOperationException: the bubble hit the floor"));
    }

    [Fact]
    public void AComponentFailingToBeCreatedOrRemovedLeavesTheRestOfTheSceneWhole()
    {
        host.Loop.RethrowComponentErrors = false;
        var built = new List<Probe>();
        Scenes.Register("Game", () =>
        {
            foreach (var name in new[] { "DataManager", "Broken", "UIManager" })
                built.Add(new SceneObject(name).AddComponent<Probe>(p =>
                {
                    // The broken object sits between two healthy ones, so a failure that cut the
                    // building or removal short would show in the last.
                    if (name != "Broken") return;
                    p.Created = _ => p.Fail();
                    p.Destroyed = _ => p.Fail();
                }));
        });
        Scenes.Register("Other", () => { });
        Scenes.Open("Game");
        host.Step(2);

        // Broken is included: a component whose creation failed still gets its updates.
        Assert.All(built, p => Assert.Contains("update", p.Events));
        Scenes.Open("Other");
        var after = Probe.Make("After");
        // Kept across scenes so that the change to Other does not remove it, and both steps count.
        after.SceneObject.KeepAcrossScenes();
        host.Step(2);

        Assert.All(built, p => Assert.True(p.IsDestroyed));
        // Removal reaches the probes in the order they were built, and goes on past the one that
        // throws.
        Assert.Equal(new[] { "DataManager", "Broken", "UIManager" }, built.Where(p => p.Events.Contains("destroyed")).Select(p => p.SceneObject.Name));
        Assert.DoesNotContain(World.Roots, r => r.Name is "DataManager" or "Broken" or "UIManager");
        Assert.Equal(2, after.Events.Count(e => e == "update"));
        var errors = host.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("creation step of Probe on Broken failed: InvalidOperationException: the bubble hit the floor", errors[0]);
        Assert.StartsWith("last step of Probe on Broken failed: InvalidOperationException: the bubble hit the floor", errors[1]);
    }
}
