/*
 * Checks the fallback of Scenes.OpenFirst: a failure in the first scene opens the second, while a
 * healthy first scene stays. RegisterScenes plants one chosen failure in Intro, and the tests read
 * the active scene and the log after some frames. The fallback covers the first scene only, so a
 * fault after it has moved on is logged and changes nothing.
 */
namespace Engine.Tests;

/// <summary>A run's first scene that fails hands over to the next scene: the player never faces an empty window.</summary>
public sealed class FirstSceneTests : IDisposable
{
    readonly HeadlessHost host = new() { FrameTime = 0.1f };
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each name must match a case in RegisterScenes, since an unmatched one leaves Intro healthy.
    /// </summary>
    public static TheoryData<string> Failures => new() { "building", "creation", "first frame", "frame", "delayed call", "routine" };

    /// <summary>"Intro" fails in the given way; "Play" is where the run should go on.</summary>
    void RegisterScenes(string failure)
    {
        Scenes.Register("Intro", () =>
        {
            if (failure == "building") throw new InvalidOperationException("the intro is missing");
            Probe.Make("IntroScreen", p =>
            {
                switch (failure)
                {
                    case "creation": p.Created = _ => p.Fail(); break;
                    case "first frame": p.Started = _ => p.Fail(); break;
                    case "frame": p.Updated = _ => p.Fail(); break;
                    // Due after two frames of 0.1 s, well within the five steps the test runs.
                    case "delayed call": p.Started = _ => p.Invoke(nameof(Probe.Fail), 0.2f); break;
                    case "routine": p.Started = _ => p.StartRoutine(FailLater(p)); break;
                }
            });
        });
        Scenes.Register("Play", () => Probe.Make("Board"));
    }

    static System.Collections.IEnumerator FailLater(Probe p)
    {
        // Waiting a frame makes the failure come when the routine is resumed, not while it is
        // being started.
        yield return null;
        p.Fail();
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_first_scene_is_logged_and_the_run_goes_on_to_the_next(string failure)
    {
        host.Loop.RethrowComponentErrors = false;
        RegisterScenes(failure);

        Scenes.OpenFirst("Intro", "Play");
        host.Step(5);

        Assert.Equal("Play", Scenes.ActiveScene);
        Assert.NotNull(World.Find("Board"));
        Assert.Null(World.Find("IntroScreen"));
        var error = Assert.Single(host.Errors);
        Assert.Contains(failure == "building" ? "the intro is missing" : "the bubble hit the floor", error);
    }

    [Fact]
    public void A_first_scene_that_works_stays_until_it_moves_on_itself()
    {
        // "none" matches no case, so nothing in Intro fails.
        RegisterScenes("none");
        Scenes.OpenFirst("Intro", "Play");
        host.Step(5);
        Assert.Equal("Intro", Scenes.ActiveScene);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Once_the_first_scene_has_moved_on_a_failure_opens_nothing()
    {
        host.Loop.RethrowComponentErrors = false;
        RegisterScenes("none");
        Scenes.Register("Elsewhere", () => Probe.Make("Broken", p => p.Updated = _ => p.Fail()));
        Scenes.OpenFirst("Intro", "Play");
        // Lets Intro run a frame without fault before the scene changes.
        host.Step();
        Scenes.Open("Elsewhere");
        host.Step(5);
        Assert.Equal("Elsewhere", Scenes.ActiveScene);
        Assert.Single(host.Errors);
    }
}
