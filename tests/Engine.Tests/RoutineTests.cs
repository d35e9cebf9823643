/*
 * Checks in which frame routines and delayed calls resume, how waits follow game time or real
 * time, and what stops them. Tests start routines on a Probe, step the host, and compare lists of
 * entries such as "resume@2", where the number is the frame count. Unless a test changes it, a
 * frame lasts 0.1 seconds, and the expected frame numbers are worked out from that. A routine runs
 * up to its first yield as soon as it is started, so one started before any step begins at frame
 * 0.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Ten frames make a second, so a wait of 0.5 seconds takes five frames; changing this shifts
    /// the expected frame numbers below.
    /// </summary>
    readonly HeadlessHost host = new() { FrameTime = 0.1f };
    public void Dispose() => host.Dispose();

    [Fact]
    public void YieldNullResumesInTheNextFrameWhereverTheRoutineStarted()
    {
        var fromOutside = new List<string>();
        var fromUpdate = new List<string>();
        var probe = Probe.Make();
        probe.StartRoutine(Routines.Record(fromOutside, null, null));
        probe.Updated = p =>
        {
            // Started from inside an update, a null yield must not resume later in the same frame:
            // it begins in frame 2 and goes on in frame 3.
            if (Time.FrameCount == 2) p.StartRoutine(Routines.Record(fromUpdate, null, null));
        };

        host.Step(5);

        Assert.Equal(new[] { "begin@0", "resume@1", "resume@2" }, fromOutside);
        Assert.Equal(new[] { "begin@2", "resume@3", "resume@4" }, fromUpdate);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(2f, 1f, 0.5f)]
    public void WaitSecondsCountsGameTime(float timeScale, float seconds, float realSecondsExpected)
    {
        // NaN lies in no range, so a routine that never resumes fails the check at the end.
        var resumedAt = float.NaN;
        Time.TimeScale = timeScale;
        Probe.Make().StartRoutine(Wait(Engine.Wait.Seconds(seconds), () => resumedAt = Time.RealTime));

        host.StepSeconds(realSecondsExpected + 0.5f);

        // A wait can end only on a frame, so up to one frame of 0.1 seconds late is allowed, plus
        // a little for rounding. At half speed, one game second is due after two real ones.
        Assert.InRange(resumedAt, realSecondsExpected - 1e-3f, realSecondsExpected + 0.1f + 1e-3f);
    }

    [Fact]
    public void AKeptWaitCountsAgainEachTimeItIsYielded()
    {
        var probe = Probe.Make();
        var retries = new List<int>();
        IEnumerator Retry()
        {
            // A single wait object is yielded again and again, so it must restart its count at
            // each yield. Started in frame 3 with five frames a wait, it resumes in 8, 13 and 18;
            // an end time fixed once would make every later yield end at once.
            var pause = Engine.Wait.RealSeconds(0.5f);
            while (true)
            {
                yield return pause;
                retries.Add(Time.FrameCount);
            }
        }
        host.Step(3); // the wait is made after some time has passed
        probe.StartRoutine(Retry());

        host.Step(16);

        Assert.Equal(new[] { 8, 13, 18 }, retries);
    }

    [Fact]
    public void RealSecondsRunWhileGameTimeIsStopped()
    {
        var realDone = float.NaN;
        var scaledDone = false;
        // With game time stopped, the scaled wait can never end, however short, while the real one
        // ends after about a second of the three stepped.
        Time.TimeScale = 0;
        var probe = Probe.Make();
        probe.StartRoutine(Wait(Engine.Wait.RealSeconds(1), () => realDone = Time.RealTime));
        probe.StartRoutine(Wait(Engine.Wait.Seconds(0.1f), () => scaledDone = true));

        host.StepSeconds(3);

        Assert.InRange(realDone, 1 - 1e-3f, 1.1f + 1e-3f);
        Assert.False(scaledDone);
    }

    [Fact]
    public void EndOfFrameResumesAfterTheFrameIsDrawnInTheSameFrame()
    {
        var log = new List<string>();
        var target = new SceneObject("Hidden");
        var probe = Probe.Make();
        probe.Updated = p =>
        {
            if (Time.FrameCount != 2) return;
            SceneObject.Destroy(target);
            p.StartRoutine(Capture());
        };
        IEnumerator Capture()
        {
            yield return Engine.Wait.EndOfFrame;
            // Frame 2 is already counted as drawn and the object destroyed during its update is
            // gone, yet the frame number is still 2.
            log.Add($"captured@{Time.FrameCount} drawn={host.FramesDrawn} hiddenGone={target.IsDestroyed}");
            yield return null;
            log.Add($"next@{Time.FrameCount}");
        }

        host.Step(4);

        Assert.Equal(new[] { "captured@2 drawn=2 hiddenGone=True", "next@3" }, log);
    }

    [Fact]
    public void NestedRoutinesRunToTheEndBeforeTheOuterOneGoesOn()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner@{Time.FrameCount}");
            yield return null;
            log.Add($"inner-resume@{Time.FrameCount}");
            // 0.25 seconds is not a whole number of frames, so the wait begun in frame 1 ends
            // three frames later, in frame 4. The outer routine goes on in that same frame.
            yield return Engine.Wait.Seconds(0.25f);
            log.Add($"inner-done@{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add($"outer@{Time.FrameCount}");
        }
        Probe.Make().StartRoutine(Outer());

        host.Step(6);

        Assert.Equal(new[] { "inner@0", "inner-resume@1", "inner-done@4", "outer@4" }, log);
    }

    [Fact]
    public void ARoutineCanWaitForAnotherToEnd()
    {
        var log = new List<string>();
        var probe = Probe.Make();
        IEnumerator Download()
        {
            yield return Engine.Wait.Seconds(0.3f);
            log.Add($"downloaded@{Time.FrameCount}");
        }
        IEnumerator Show()
        {
            // Waits on a routine that runs in its own right, not on a bare enumerator as in the
            // nested case. The waiting one goes on a frame after the other ends: 4 after 3.
            yield return probe.StartRoutine(Download());
            log.Add($"shown@{Time.FrameCount}");
        }
        probe.StartRoutine(Show());

        host.Step(6);

        Assert.Equal(new[] { "downloaded@3", "shown@4" }, log);
    }

    [Fact]
    public void StoppedRoutinesAndRoutinesOfDestroyedOwnersNeverResume()
    {
        var stopped = new List<string>();
        var allStopped = new List<string>();
        var orphaned = new List<string>();
        var survivor = new List<string>();
        var probe = Probe.Make();
        var doomed = Probe.Make("Doomed");
        var routine = probe.StartRoutine(Routines.Record(stopped, null, null, null));
        var other = Probe.Make("Other");
        other.StartRoutine(Routines.Record(allStopped, null, null));
        doomed.StartRoutine(Routines.Record(orphaned, null, null, null));
        probe.StartRoutine(Routines.Record(survivor, null, null, null));

        host.Step();
        // Stopping takes effect at once, so frame 2 adds nothing to either stopped list. The
        // survivor shares its owner with the first routine and must be left running.
        probe.StopRoutine(routine);
        other.StopAllRoutines();
        SceneObject.Destroy(doomed.SceneObject);
        host.Step(4);

        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "begin@0", "resume@1" }, stopped);
        Assert.Equal(new[] { "begin@0", "resume@1" }, allStopped);
        Assert.Equal(new[] { "begin@0", "resume@1", "resume@2" }, orphaned); // the destruction takes effect as frame 2 ends
        Assert.Equal(new[] { "begin@0", "resume@1", "resume@2", "resume@3" }, survivor);
    }

    [Fact]
    public void AFailingRoutineIsLoggedOnceAndTheGameGoesOn()
    {
        var probe = Probe.Make();
        var healthy = new List<string>();
        IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("feed line without columns");
        }
        probe.StartRoutine(Broken());
        probe.StartRoutine(Routines.Record(healthy, null, null, null));

        host.Step(5);

        var error = Assert.Single(host.Errors);
        Assert.Contains("feed line without columns", error);
        // The beginning and three resumes: a failure in one routine leaves the other on the same
        // owner running, and the owner still updates in all five frames.
        Assert.Equal(4, healthy.Count);
        Assert.Equal(5, probe.Events.Count(e => e == "update"));
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f)]
    public void InvokeCallsAMethodByNameOnceAfterTheDelay(float timeScale, float delay, float realSeconds)
    {
        Time.TimeScale = timeScale;
        var probe = Probe.Make();
        probe.Invoke(nameof(Probe.Ping), delay);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));

        // Stops one frame short of the due time to show that the call is not early; the next 0.1
        // seconds brings it, and a further second shows that it does not repeat.
        host.StepSeconds(realSeconds - 0.1f);
        Assert.Equal(0, probe.Pings);
        host.StepSeconds(0.1f);
        Assert.Equal(1, probe.Pings);
        host.StepSeconds(1);
        Assert.Equal(1, probe.Pings);
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));
    }

    [Fact]
    public void InvokeIsCancelledByCancelInvokeAndByDestruction()
    {
        var cancelled = Probe.Make();
        var destroyed = Probe.Make();
        cancelled.Invoke(nameof(Probe.Ping), 0.3f);
        destroyed.Invoke(nameof(Probe.Ping), 0.3f);
        cancelled.CancelInvoke(nameof(Probe.Ping));
        // The owner goes well before the 0.3 seconds are up, so its pending call must be dropped
        // with it.
        SceneObject.Destroy(destroyed.SceneObject);

        host.StepSeconds(1);

        Assert.Equal(0, cancelled.Pings + destroyed.Pings);
    }

    [Fact]
    public void AFailingInvokedMethodIsLoggedAndTheGameGoesOn()
    {
        var probe = Probe.Make();
        // Set in frame 1 and due 0.2 seconds later, so the failure falls well inside the six
        // frames and later updates can be counted.
        probe.Updated = p => { if (Time.FrameCount == 1) p.Invoke(nameof(Probe.Fail), 0.2f); };
        host.Step(6);

        Assert.Contains("hit the floor", Assert.Single(host.Errors));
        Assert.Equal(6, probe.Events.Count(e => e == "update"));
    }

    [Fact]
    public void TimedWaitsStillEndAfterTheGameHasBeenOpenForWeeks()
    {
        host.FrameTime = 3600;
        // 504 frames of 3600 seconds bring the clock to 1,814,400 seconds. Floats of that size are
        // 0.125 apart, so a clock kept in one would lose steps of 1/60 second and the waits would
        // never end.
        host.Step(24 * 21);
        host.FrameTime = 1 / 60f;
        var probe = Probe.Make();
        var startedAt = Time.FrameCount;
        var resumedAfter = -1;
        probe.StartRoutine(Wait(Engine.Wait.Seconds(1), () => resumedAfter = Time.FrameCount - startedAt));
        probe.Invoke(nameof(Probe.Ping), 0.5f);

        host.Step(90);

        // One second is 60 frames at this rate, give or take one for rounding; the start value of
        // -1 fails if the routine never resumes.
        Assert.InRange(resumedAfter, 59, 61);
        Assert.Equal(1, probe.Pings);
    }

    /// <summary>
    /// Yields the given wait once and then runs the action. Its name hides the engine's Wait type
    /// inside this class, so that type is written Engine.Wait here.
    /// </summary>
    static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }
}
