/*
 * Checks the timing, end values, callbacks and killing of tweens and sequences. Each test builds
 * tweens over local variables or scene objects through the static Tweens class, then steps a
 * headless host so that the getters, setters and callbacks run frame by frame. xUnit creates a new
 * instance of the class for each test case, so each case has its own host and disposes it
 * afterwards. Expected values follow from the 0.05 s frame: a motion of 0.5 s takes ten frames.
 * Nothing moves between steps, so a value read after a kill can be compared exactly later.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class TweenTests : IDisposable
{
    readonly HeadlessHost host = new() { FrameTime = 0.05f };
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.Default, 0.75f)] // the facility's own curve is out-quad
    public void FloatReachesItsTargetExactlyAlongTheCurve(Ease ease, float progressAtHalfTime)
    {
        // Starts above the target so that a falling value is covered too. Out-quad at half time
        // has gone 0.75 of the way, giving 1 - 0.9 * 0.75 = 0.325; out-back has gone about 1.088
        // of the way, so it is already past the target at about 0.021.
        float value = 1;
        var completed = 0;
        Tweens.To(() => value, v => value = v, 0.1f, 1f).SetEase(ease).OnComplete(() => completed++);

        host.StepSeconds(0.5f);
        Assert.Equal(1 - 0.9f * progressAtHalfTime, value, 1e-3f);
        Assert.Equal(0, completed);

        host.StepSeconds(0.6f);
        // Compared without a tolerance: the last frame must set the target itself, not a value
        // calculated close to it.
        Assert.Equal(0.1f, value);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(0.3f, 10)]
    [InlineData(2f, 60)]
    public void ATweenEndsInTheFrameItsDurationIsReached(float duration, int framesPerSecond)
    {
        // The photo flash fades for exactly one second.
        host.FrameTime = 1f / framesPerSecond;
        var alpha = 1f;
        // Stays -1 if the tween never completes, which no expected frame number can match.
        var endedInFrame = -1;
        Tweens.To(() => alpha, a => alpha = a, 0, duration).OnComplete(() => endedInFrame = Time.FrameCount);

        host.StepSeconds(duration + 0.5f);

        // Frame times such as 1/60 are not exact in binary, so their sum can fall just short of
        // the duration. The tween must still end in frame 60 for 1 s at 60 frames per second, not
        // in frame 61. Rounding keeps the expected number from being truncated one too low.
        Assert.Equal((int)MathF.Round(duration * framesPerSecond), endedInFrame);
        Assert.Equal(0, alpha);
    }

    [Fact]
    public void ColourAndScaleLandExactlyOnTheirTargets()
    {
        var colour = Color.White;
        var warning = new Color(0.1f, 0.3f, 0.7f, 0.2f);
        var obj = new SceneObject("Bubble") { LocalScale = new Vector3(0.3f, 0.3f, 1) };
        // One axis grows while the other shrinks, and none of these fractions is exact in binary,
        // so landing on them exactly is a real test of the last step.
        var swollen = new Vector3(0.33f, 0.27f, 1);
        Tweens.To(() => colour, c => colour = c, warning, 0.5f);
        Tweens.Scale(obj, swollen, 0.5f).SetEase(Ease.Linear);

        host.StepSeconds(0.25f);
        // With the default out-quad curve blue is near 1 - 0.3 * 0.75 = 0.775 here; the range only
        // asks that it lies between the two ends.
        Assert.InRange(colour.B, 0.7f, 1f);
        Assert.InRange(obj.LocalScale.X, 0.3f, 0.33f);

        host.StepSeconds(0.3f);
        Assert.Equal(warning, colour);
        Assert.Equal(swollen, obj.LocalScale);
    }

    [Theory]
    [InlineData(Ease.Default)]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuart)]
    public void PingPongTwiceGoesThereAndBackAndCompletesOnce(Ease ease)
    {
        var obj = new SceneObject("Bubble") { LocalScale = new Vector3(0.37f, 0.41f, 1) };
        var completed = 0;
        // The loop count counts single legs: two loops of 0.5 s are one trip out and one back, 1 s
        // in total. The 30 frames below cover 1.5 s, which leaves time for a wrong extra leg or
        // second completion to show.
        Tweens.ScaleX(obj, 0.37f * 1.1f, 0.5f).SetLoops(2, LoopType.PingPong).SetEase(ease).OnComplete(() => completed++);

        var peak = 0f;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            peak = MathF.Max(peak, obj.LocalScale.X);
        }

        // The turning point falls on frame 10, so the peak must come within the tolerance of the
        // far end. The way back must then restore the starting X exactly and leave Y untouched.
        Assert.Equal(0.37f * 1.1f, peak, 1e-4f);
        Assert.Equal(0.37f, obj.LocalScale.X);
        Assert.Equal(0.41f, obj.LocalScale.Y);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void EndlessPingPongKeepsGoingUntilItsTagIsKilledAndThenStaysPut()
    {
        // The moves counter pulses its size and colour until the level runs out of moves.
        float size = 40;
        var colour = Color.White;
        var red = new Color(1, 0, 0);
        var completions = 0;
        // A loop count of -1 repeats without end, so the completion callback must never run. Both
        // pulses share one tag, so a single kill has to stop the two of them.
        Tweens.To(() => size, v => size = v, 52, 0.5f).SetLoops(-1, LoopType.PingPong).SetTag("moves").OnComplete(() => completions++);
        Tweens.To(() => colour, c => colour = c, red, 0.5f).SetLoops(-1, LoopType.PingPong).SetTag("moves").OnComplete(() => completions++);
        float other = 0;
        Tweens.To(() => other, v => other = v, 1, 10f).SetTag("moveBorderTop");

        var sizes = new List<float>();
        // 100 frames are 5 s, or ten legs of 0.5 s, so the size is back near 40 when the loop
        // ends.
        for (var i = 0; i < 100; i++) { host.Step(); sizes.Add(size); }
        Assert.InRange(sizes.Min(), 40, 41);
        Assert.InRange(sizes.Max(), 51, 52);
        Assert.True(Tweens.IsPlaying("moves"));

        // Three frames into a rising leg, out-quad has gone 1 - 0.7 * 0.7 = 0.51 of the way, a
        // size of about 46. That is far enough from 40 and 52 to show that a kill neither rewinds
        // the value nor jumps it to its end.
        host.StepSeconds(0.15f); // somewhere between the two ends
        Tweens.Kill("moves");
        var (sizeAtKill, colourAtKill, otherAtKill) = (size, colour, other);
        host.StepSeconds(1);

        Assert.Equal(sizeAtKill, size);
        Assert.Equal(colourAtKill, colour);
        Assert.InRange(size, 40.5f, 51.5f);
        Assert.Equal(0, completions);
        Assert.False(Tweens.IsPlaying("moves"));
        Assert.True(other > otherAtKill, "a tween with another tag keeps playing");
    }

    [Fact]
    public void KillAllStopsEveryTweenWithoutCompletion()
    {
        float a = 0, b = 0;
        var completions = 0;
        Tweens.To(() => a, v => a = v, 1, 1).SetTag("moveBorderTop").OnComplete(() => completions++);
        // Has no tag and no end, so only a kill that ignores tags can stop it.
        Tweens.To(() => b, v => b = v, 1, 1).SetLoops(-1, LoopType.PingPong).OnComplete(() => completions++);
        host.StepSeconds(0.3f);

        Tweens.KillAll();
        var (aAtKill, bAtKill) = (a, b);
        host.StepSeconds(2);

        Assert.Equal((aAtKill, bAtKill), (a, b));
        // Rules out an empty pass in which neither tween had moved before the kill.
        Assert.True(aAtKill > 0 && bAtKill > 0);
        Assert.Equal(0, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillingATagBeforeTheFirstFrameStopsTheTweenBeforeItMoves()
    {
        float value = 3;
        Tweens.To(() => value, v => value = v, 9, 1).SetTag("moveBorderTop");
        // No frame has run yet, so the kill must also find tweens that are set up but have not
        // started.
        Tweens.Kill("moveBorderTop");
        host.StepSeconds(2);
        Assert.Equal(3, value);
    }

    [Fact]
    public void TweensOfADestroyedObjectStopWithoutCompletion()
    {
        // Bubbles removed by a chain take no part in the rest of the breathing cycle.
        var board = new SceneObject("Bubbles");
        var doomed = new SceneObject("Bubble", board);
        var survivor = new SceneObject("Bubble", board);
        // Child of the doomed object and never destroyed directly: its tween must stop because its
        // parent goes.
        var childOfDoomed = new SceneObject("Content", doomed);
        var doomedProbe = doomed.AddComponent<Probe>();
        var completions = new List<string>();
        Tweens.ScaleX(doomed, 2, 1).SetLoops(2, LoopType.PingPong).OnComplete(() => completions.Add("doomed"));
        Tweens.ScaleY(childOfDoomed, 2, 1).OnComplete(() => completions.Add("child"));
        float owned = 0;
        // A tween over plain delegates knows no object, so SetTarget ties its life to a component,
        // and through that to the component's object.
        Tweens.To(() => owned, v => owned = v, 1, 1).SetTarget(doomedProbe).OnComplete(() => completions.Add("component"));
        Tweens.ScaleX(survivor, 2, 1).SetLoops(2, LoopType.PingPong).OnComplete(() => completions.Add("survivor"));

        host.StepSeconds(0.5f);
        SceneObject.Destroy(doomed);
        host.Step();
        // Read after one more step, so the comparison below holds whether or not the tween still
        // moved in the frame that handles the destruction.
        var scaleAtDestroy = doomed.LocalScale.X;
        host.StepSeconds(3);

        Assert.Equal(new[] { "survivor" }, completions);
        Assert.Equal(scaleAtDestroy, doomed.LocalScale.X);
        // The survivor's two legs of 1 s end well within the 3.55 s stepped, which brings it back
        // to its starting scale.
        Assert.Equal(1, survivor.LocalScale.X);
    }

    [Fact]
    public void StepCallbackRunsEveryFrameAndSeesTheFinalValueBeforeCompletion()
    {
        float top = 2;
        var seen = new List<float>();
        // NaN equals no number under test, so the last assertion fails if the completion callback
        // never runs.
        var completedWith = float.NaN;
        Tweens.To(() => top, v => top = v, 5, 0.5f).SetEase(Ease.OutQuad)
            .OnUpdate(() => seen.Add(top))
            .OnComplete(() => completedWith = top);

        host.StepSeconds(1);

        // 0.5 s at 0.05 s a frame gives ten updates, the final frame included and none after
        // completion, although the host runs for 20 frames.
        Assert.Equal(10, seen.Count);
        // Comparing the list with its sorted copy proves that the value never went back.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(5, seen[^1]);
        Assert.Equal(5, completedWith);
    }

    [Fact]
    public void TweenStartedInACompletionCallbackRuns()
    {
        // Each breathing cycle ends by starting the next one.
        var obj = new SceneObject("Bubble");
        var cycles = 0;
        // The new tween is created while the old one is still being completed, so the set of
        // active tweens has to accept additions during its own update.
        void Cycle() => Tweens.ScaleX(obj, 1.2f, 0.1f).SetLoops(2, LoopType.PingPong).OnComplete(() => { if (++cycles < 3) Cycle(); });
        Cycle();

        var peaks = 0;
        var rising = true;
        for (var i = 0; i < 40; i++)
        {
            var before = obj.LocalScale.X;
            host.Step();
            // Counts a peak at the first fall after a rise; the flag stops the later falling
            // frames of the same leg from counting again.
            if (rising && obj.LocalScale.X < before) { peaks++; rising = false; }
            if (!rising && obj.LocalScale.X > before) rising = true;
        }

        Assert.Equal(3, cycles);
        Assert.Equal(3, peaks);
        Assert.Equal(1, obj.LocalScale.X);
    }

    [Fact]
    public void LeadingWaitDelaysTheMotionAndTheInsertedCallback()
    {
        float top = 0;
        var calls = new List<float>();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => top, v => top = v, 10, 1).SetEase(Ease.Linear));
        seq.InsertCallback(0.6f, () => calls.Add(Time.Now));
        // Added last, yet it shifts everything already in the sequence by 0.2 s: the motion runs
        // from 0.2 to 1.2 s and the callback moves from 0.6 to 0.8 s.
        seq.PrependInterval(0.2f);
        seq.SetTag("restartMoveBorder");

        host.StepSeconds(0.2f);
        Assert.Equal(0, top);
        host.StepSeconds(0.3f);
        // 0.5 s have passed, 0.3 s of them in motion, so the linear climb from 0 to 10 stands at
        // 3.
        Assert.Equal(3, top, 1e-3f);
        Assert.Empty(calls);

        host.StepSeconds(1);
        Assert.Single(calls);
        // The callback may run up to one frame late; the small allowance below 0.8 absorbs
        // rounding in the summed frame times.
        Assert.InRange(calls[0], 0.8f - 1e-4f, 0.85f);
        Assert.Equal(10, top);
    }

    [Fact]
    public void WhatIsAppendedToASequenceComesAfterEverythingAlreadyInIt()
    {
        float grow = 0, glow = 0, drop = 0;
        var at = new List<string>();
        // Append places an item at the sequence's present end. The joined tween runs beside the
        // first and moves that end to 0.4 s, where the callback goes; the inserted tween moves it
        // to 0.6 s, so the last tween runs from 0.6 to 0.8 s.
        Tweens.Sequence()
            .Append(Tweens.To(() => grow, v => grow = v, 1, 0.2f))
            .Join(Tweens.To(() => glow, v => glow = v, 1, 0.4f))
            .AppendCallback(() => at.Add($"glowed {Time.Now:0.00}"))
            .Insert(0, Tweens.To(() => glow, v => glow = v, 1, 0.6f))
            .Append(Tweens.To(() => drop, v => drop = v, 1, 0.2f).OnComplete(() => at.Add($"dropped {Time.Now:0.00}")));

        host.StepSeconds(0.6f);
        Assert.Equal(0, drop);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "glowed 0.40", "dropped 0.80" }, at);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.3f)] // a slow-down longer than the whole motion: it takes over at the start
    [InlineData(-1.5f)]
    public void CallbackAtOrBeforeTheStartFiresOnceAfterTheLeadingWait(float at)
    {
        float top = 0;
        var fired = new List<float>();
        Tweens.Sequence()
            .Append(Tweens.To(() => top, v => top = v, 10, 0.3f))
            .InsertCallback(at, () => fired.Add(Time.Now))
            .PrependInterval(0.2f);

        host.StepSeconds(0.15f);
        Assert.Empty(fired);
        host.StepSeconds(1);
        // A negative time counts as the start of the motion, not as an offset into the wait. If
        // -0.3 were simply shifted by 0.2, the callback would run in the first frame and fail the
        // check at 0.15 s.
        Assert.InRange(Assert.Single(fired), 0.2f - 1e-4f, 0.25f);
    }

    [Fact]
    public void KillingASequenceByTagFromItsCallbackStopsItsTweenAndTheHandOverRuns()
    {
        // The ceiling introduction: a linear climb, cut short by a slow-down that takes over where it stopped.
        float top = 0;
        var calls = 0;
        var sequenceDone = false;
        float stoppedAt = float.NaN;
        var slowDownDone = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => top, v => top = v, 10, 1).SetEase(Ease.Linear))
            .InsertCallback(0.6f, () =>
            {
                calls++;
                // Kills the sequence whose callback is running. This comes before the new tween
                // starts, so the old climb cannot go on writing to the same variable.
                Tweens.Kill("restartMoveBorder");
                stoppedAt = top;
                Tweens.To(() => top, v => top = v, 12, 0.5f).SetEase(Ease.OutQuart).OnComplete(() => slowDownDone++);
            })
            .PrependInterval(0.2f)
            .SetTag("restartMoveBorder")
            .OnComplete(() => sequenceDone = true);

        host.StepSeconds(0.85f);
        Assert.Equal(1, calls);
        // The callback is due at 0.8 s, when the climb has run for 0.6 s and stands at 6; a frame
        // later it would be 6.5.
        Assert.InRange(stoppedAt, 5.5f, 7f);
        Assert.InRange(top, stoppedAt, 12);

        host.StepSeconds(1);
        Assert.Equal(12, top);
        Assert.Equal(1, slowDownDone);
        Assert.Equal(1, calls);
        Assert.False(sequenceDone);
    }

    [Fact]
    public void KillingASequenceFromOutsideLeavesItsTweenWhereItIs()
    {
        float top = 0;
        var calls = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => top, v => top = v, 10, 1).SetEase(Ease.Linear))
            .InsertCallback(0.9f, () => calls++)
            .SetTag("restartMoveBorder");

        host.StepSeconds(0.5f);
        Tweens.Kill("restartMoveBorder");
        var stoppedAt = top;
        host.StepSeconds(1);

        Assert.InRange(stoppedAt, 4.5f, 5.5f);
        Assert.Equal(stoppedAt, top);
        // The callback was due at 0.9 s and the host has run to 1.5 s, so a kill must also drop
        // callbacks still waiting.
        Assert.Equal(0, calls);
    }

    [Fact]
    public void SequenceKilledByItsOwnLastCallbackDoesNotComplete()
    {
        float value = 0;
        var completed = false;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => value, v => value = v, 1, 0.3f))
            .AppendCallback(() => seq.Kill())
            .OnComplete(() => completed = true);

        host.StepSeconds(1);
        Assert.Equal(1, value);
        Assert.False(completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void AFailingCallbackStopsOnlyItsOwnTweenAndIsLogged()
    {
        float broken = 0, healthy = 0;
        Tweens.To(() => broken, v => broken = v, 1, 0.2f).SetTag("moves").OnComplete(() => throw new InvalidOperationException("no moves text"));
        Tweens.To(() => broken, v => broken = v, 1, 0.1f).OnUpdate(() => throw new InvalidOperationException("no holder"));
        Tweens.To(() => healthy, v => healthy = v, 1, 0.5f);

        host.StepSeconds(1);

        Assert.Equal(1, healthy);
        // The second tween throws from its update callback. It must be stopped at the first throw,
        // or it would log an error in each of its frames and the count would exceed two.
        Assert.Equal(2, host.Errors.Count());
        Assert.Contains(host.Errors, e => e.Contains("no moves text"));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void TweenInsideASequenceStopsWhenItsObjectIsDestroyed()
    {
        var obj = new SceneObject("Holder");
        var steps = 0;
        // The sequence itself has no target; only the scale tween inside it belongs to the object.
        Tweens.Sequence()
            .Append(Tweens.ScaleX(obj, 3, 1).OnUpdate(() => steps++))
            .SetTag("restartMoveBorder");
        host.StepSeconds(0.3f);
        SceneObject.Destroy(obj);
        host.Step();
        var stepsAtDestroy = steps;
        Assert.True(stepsAtDestroy > 0, "the tween never ran before its object was destroyed");

        host.StepSeconds(1);
        Assert.Equal(stepsAtDestroy, steps);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
