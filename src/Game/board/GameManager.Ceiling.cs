using Velmora.Art;

namespace Velmora.Board;

// The moving ceiling and the board's breathing. After a parking the round moves the ceiling as time
// passes; the introduction of a board is an animation of the ceiling, played while no shot can be fired.
// The board is re-placed after every step.
public partial class GameManager
{
    /// <summary>Tag of the ceiling introduction at a level start during play.</summary>
    public const string RestartMoveBorderTag = "restartMoveBorder";
    /// <summary>Wait before the ceiling introduction starts moving.</summary>
    const float restartMoveBorderWait = 0.2f;

    /// <summary>An animation of the ceiling height to the current target, re-placing the board at every step.</summary>
    Tween AnimateBorderTop(float duration)
    {
        var target = moveBorderTopTo;
        return Tweens.To(() => border.Top, value => border.Top = value, target, duration)
            .SetTarget(this)
            .OnUpdate(Recalculate);
    }

    /// <summary>Moves the ceiling to its target; a newer move replaces one still running. The round moves it as time passes.</summary>
    public void MoveBorderTop(float duration, Ease ease) => round.MoveCeiling(duration, t => Easing.Evaluate(ease, t));

    /// <summary>
    /// Starts the introduction of a board built during play: the ceiling is put at the limit of a short
    /// board, then after a short wait it moves linearly towards its resting height and slows into place.
    /// </summary>
    public void RestartMoveBorder()
    {
        var height = round.BoardHeight(rows);
        border.Top = minBorderLimit;
        restart = true;
        var duration = height * restartMoveBorderSpeed;
        var sequence = Tweens.Sequence();
        sequence.Append(AnimateBorderTop(duration).SetEase(Ease.Linear));
        sequence.InsertCallback(MathF.Max(0, duration - restartMoveBorderSlowDownPart), RestartMoveBorderSlowDown);
        sequence.PrependInterval(restartMoveBorderWait);
        sequence.SetTarget(this).SetTag(RestartMoveBorderTag);
        PlayEffect(GameSounds.CeilingIntroduction);
    }

    /// <summary>Ends the introduction: decelerates the ceiling into place, then pulses the launcher.</summary>
    public void RestartMoveBorderSlowDown()
    {
        Tweens.Kill(RestartMoveBorderTag);
        AnimateBorderTop(restartMoveBorderSlowDownDuration)
            .SetEase(Ease.OutQuart)
            .OnComplete(AnimSwap);
    }

    /// <summary>Starts one breathing cycle for every bubble on the board.</summary>
    public void AnimBubbles()
    {
        animBubbles = false;
        foreach (var row in grid.GetGrid())
            foreach (var bubble in row)
            {
                if (bubble == null || bubble.IsDestroyed) continue;
                var obj = bubble.SceneObject;
                var scale = obj.LocalScale;
                bubble.breathingX = Breathe(bubble.breathingX, obj, scale.X * animBubblesScaleX, false);
                bubble.breathingY = Breathe(bubble.breathingY, obj, scale.Y * animBubblesScaleY, true);
            }
    }

    /// <summary>
    /// One breathing cycle of one axis: there and back to the given scale. The bubble's animation of an
    /// earlier cycle is played again when it has ended, so breathing makes no new animations once running.
    /// </summary>
    ScaleTween Breathe(ScaleTween earlier, SceneObject obj, float to, bool vertical)
    {
        if (earlier != null && !earlier.IsActive && ReferenceEquals(earlier.Target, obj))
        {
            earlier.SetEnd(to).Restart();
            return earlier;
        }
        restartAnimBubbles ??= RestartAnimBubbles;
        var tween = vertical ? Tweens.ScaleY(obj, to, animBubblesDuration) : Tweens.ScaleX(obj, to, animBubblesDuration);
        tween.SetLoops(2, LoopType.PingPong).OnComplete(restartAnimBubbles);
        return tween;
    }

    Action restartAnimBubbles;

    /// <summary>Asks for the next breathing cycle in the next frame.</summary>
    public void RestartAnimBubbles() => animBubbles = true;
}
