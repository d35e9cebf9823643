using System.Numerics;

namespace Engine;

/// <summary>
/// A timeline of tweens and callbacks. A leading interval delays everything after it; inserted
/// callbacks fire when the timeline passes their time.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(float at, Tween tween)> tweens = new();
    readonly List<(float at, Action call)> callbacks = new();
    float cursor, lead, played = float.NegativeInfinity;

    /// <summary>The timeline itself runs linearly; its tweens carry their own easing.</summary>
    public Sequence() => SetEase(Ease.Linear);

    public Sequence Append(Tween tween) { Adopt(tween); tweens.Add((cursor, tween)); cursor += tween.TotalDuration; Grow(); return this; }
    public Sequence Join(Tween tween) { Adopt(tween); var at = tweens.Count > 0 ? tweens[^1].at : 0; tweens.Add((at, tween)); Grow(); return this; }
    public Sequence Insert(float at, Tween tween) { Adopt(tween); tweens.Add((at, tween)); Grow(); return this; }
    public Sequence AppendCallback(Action call) { callbacks.Add((cursor, call)); return this; }
    /// <summary>Calls <paramref name="call"/> once the timeline reaches <paramref name="at"/>; a time before the start means the start.</summary>
    public Sequence InsertCallback(float at, Action call) { callbacks.Add((MathF.Max(0, at), call)); Grow(); return this; }
    /// <summary>A wait in front of everything already in the sequence.</summary>
    public Sequence PrependInterval(float seconds) { lead += seconds; Grow(); return this; }

    static void Adopt(Tween tween) { tween.InSequence = true; }

    /// <summary>Keeps the append point at the end of everything in the timeline, joined and inserted parts too.</summary>
    void Grow()
    {
        foreach (var (at, t) in tweens) cursor = MathF.Max(cursor, at + t.TotalDuration);
        foreach (var (at, _) in callbacks) cursor = MathF.Max(cursor, at);
        Duration = lead + cursor;
    }

    protected override void Begin() { }

    protected override void Apply(float easedFraction)
    {
        var time = easedFraction * Duration - lead;
        foreach (var (at, t) in tweens)
            if (time >= at) t.GoTo(time - at);
        for (var i = 0; i < callbacks.Count && IsActive; i++)
        {
            var (at, call) = callbacks[i];
            if (at > played && at <= time + Slack) call();
        }
        played = time + (float)Slack;
    }
}
