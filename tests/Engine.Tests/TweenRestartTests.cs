/*
 * Plays finished tweens again and checks that each run starts from the current value and completes
 * once more. Each test steps its own host in 0.05 s frames, and that drives the tweens made
 * through the static Tweens class.
 */
namespace Engine.Tests;

/// <summary>An animation that runs over and over can be played again instead of being made anew.</summary>
public sealed class TweenRestartTests : IDisposable
{
    readonly HeadlessHost host = new() { FrameTime = 0.05f };
    public void Dispose() => host.Dispose();

    [Fact]
    public void ARestartedTweenPlaysAgainFromTheValueItFindsAndCompletesAgain()
    {
        float value = 1;
        var completed = 0;
        var tween = (Tweener<float>)Tweens.To(() => value, v => value = v, 2, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.StepSeconds(0.6f);
        Assert.Equal((2f, 1), (value, completed));

        value = 3;
        // The start is read again through the getter: halfway from 3 to 4 is 3.5, whereas the old
        // start of 1 would give 2.5.
        tween.SetEnd(4).Restart();
        host.StepSeconds(0.25f);
        Assert.Equal(3.5f, value, 1e-3f);
        host.StepSeconds(0.3f);
        Assert.Equal((4f, 2), (value, completed));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void RestartingFromItsOwnCompletionKeepsOneTweenPlaying()
    {
        var obj = new SceneObject("Bubble");
        var cycles = 0;
        // Declared before it is assigned, so that the completion callback can capture it.
        Tween tween = null;
        tween = Tweens.ScaleX(obj, 1.2f, 0.1f).SetLoops(2, LoopType.PingPong).OnComplete(() => { if (++cycles < 3) tween.Restart(); });
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            Assert.True(Tweens.ActiveCount <= 1);
        }
        Assert.Equal(3, cycles);
        Assert.Equal(1f, obj.LocalScale.X);
    }
}
