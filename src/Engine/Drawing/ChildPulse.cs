using System.Numerics;

namespace Engine;

/// <summary>
/// The breathing of a group: its object's children swell and return together by one clock, the scale
/// worked out only for the children drawn. One cycle swells each child's width and height by
/// <see cref="Swell"/> and returns, on the tweening facility (<see cref="Play"/>). A child can sit a
/// cycle out: one that arrives in the middle of a cycle joins the next one.
/// </summary>
public sealed class ChildPulse : Component
{
    /// <summary>The factors of width and height at the top of the swell.</summary>
    public Vector2 Swell = Vector2.One;
    /// <summary>How far into the swell the group is now, 0 to 1 (eased).</summary>
    internal float Amount;
    internal int Cycle;
    PulseTween tween;
    /// <summary>Children with a cycle of their own to start from or stop after (few: a flying or falling bubble).</summary>
    readonly Dictionary<SceneObject, (int from, int until)> exceptions = new(64, ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> ended = new(64);

    /// <summary>
    /// Starts a cycle: every child swells to <paramref name="swell"/> over <paramref name="duration"/>
    /// seconds and returns over as long, with the facility's default easing; then <paramref name="onComplete"/>
    /// (the first cycle's: the one animation of the group is played again each cycle, with its callback).
    /// </summary>
    public Tween Play(Vector2 swell, float duration, Action onComplete)
    {
        Swell = swell;
        Cycle++;
        ended.Clear();
        foreach (var (child, span) in exceptions)
            // Gone, or joined for good: no exception any more. One that left stays out (a falling bubble).
            if (child.IsDestroyed || child.Parent != SceneObject || (span.from <= Cycle && span.until == int.MaxValue)) ended.Add(child);
        foreach (var child in ended) exceptions.Remove(child);
        if (tween != null)
        {
            tween.SetDuration(duration);
            tween.Restart();
        }
        else
        {
            tween = new PulseTween(this, duration);
            tween.SetLoops(2, LoopType.PingPong).OnComplete(onComplete);
            Tweens.Start(tween);
        }
        return tween;
    }

    /// <summary>
    /// Room for <paramref name="children"/> children with a cycle of their own, made ahead (when a board is
    /// built): a parking that sends a whole view of bubbles falling makes nothing.
    /// </summary>
    public void MakeRoomFor(int children)
    {
        exceptions.EnsureCapacity(children);
        ended.EnsureCapacity(children);
    }

    /// <summary>The child stays at its own size from now until it joins with <see cref="JoinNextCycle"/>.</summary>
    public void Leave(SceneObject child) => exceptions[child] = (int.MaxValue, int.MaxValue);

    /// <summary>The child swells from the next cycle on.</summary>
    public void JoinNextCycle(SceneObject child) => exceptions[child] = (Cycle + 1, int.MaxValue);

    /// <summary>The child finishes the cycle it is in, and sits out every later one.</summary>
    public void LeaveAfterThisCycle(SceneObject child)
    {
        var from = exceptions.TryGetValue(child, out var span) ? span.from : int.MinValue;
        exceptions[child] = (from, Cycle);
    }

    /// <summary>The scale a child is drawn at now: its own, times the group's breathing where it takes part.</summary>
    public Vector3 DrawnScale(SceneObject child) => child.LocalScale * new Vector3(FactorFor(child), 1);

    /// <summary>The factor a child's scale is drawn with now.</summary>
    internal Vector2 FactorFor(SceneObject child)
    {
        if (tween == null || !tween.IsActive || Amount == 0) return Vector2.One;
        if (exceptions.Count > 0 && exceptions.TryGetValue(child, out var span) && (Cycle < span.from || Cycle > span.until)) return Vector2.One;
        return Vector2.One + (Swell - Vector2.One) * Amount;
    }

    sealed class PulseTween : Tween
    {
        readonly ChildPulse pulse;
        public PulseTween(ChildPulse pulse, float duration)
        {
            this.pulse = pulse;
            Duration = duration;
            SetTarget(pulse);
        }

        public void SetDuration(float seconds) => Duration = seconds;
        protected override void Begin() => pulse.Amount = 0;
        protected override void Apply(float easedFraction) => pulse.Amount = easedFraction;
    }
}
