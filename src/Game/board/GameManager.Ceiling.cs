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
        // The slow-down of an earlier introduction is played again once it has ended.
        if (slowDown != null && !slowDown.IsActive)
        {
            slowDown.SetEnd(moveBorderTopTo).Restart();
            return;
        }
        slowDown = (Tweener<float>)AnimateBorderTop(restartMoveBorderSlowDownDuration)
            .SetEase(Ease.OutQuart)
            .OnComplete(AnimSwap);
    }

    Tweener<float> slowDown;

    /// <summary>
    /// Starts one breathing cycle for every bubble on the board: the board's one clock, whose scale is
    /// worked out for the bubbles drawn. With no bubble left there is no cycle, and so no next one.
    /// </summary>
    public void AnimBubbles()
    {
        animBubbles = false;
        var pulse = bubbles?.GetComponent<ChildPulse>();
        if (pulse == null || !grid.HasAnyBubble()) return;
        restartAnimBubbles ??= RestartAnimBubbles;
        pulse.Play(new Vector2(animBubblesScaleX, animBubblesScaleY), animBubblesDuration, restartAnimBubbles);
    }

    Action restartAnimBubbles;

    /// <summary>Asks for the next breathing cycle in the next frame.</summary>
    public void RestartAnimBubbles() => animBubbles = true;
}
