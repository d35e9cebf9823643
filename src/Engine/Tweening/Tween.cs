using System.Numerics;

namespace Engine;

/// <summary>
/// An animation on the tweening facility. Configure it fluently right after creating it; it starts
/// playing on the next facility update. Killing it leaves the value where it is and runs no completion.
/// </summary>
public abstract class Tween
{
    public float Duration { get; protected set; }
    public Ease EaseType { get; private set; } = Ease.Default;
    /// <summary>Number of loops; -1 is endless. A ping-pong "there and back" is two loops.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopKind { get; private set; } = LoopType.Restart;
    public string Tag { get; private set; }
    public object Target { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    internal bool InSequence;
    /// <summary>Whether the facility holds it (playing, or waiting to start playing).</summary>
    internal bool Listed;
    Action onUpdate, onComplete;
    double elapsed;
    bool begun;

    /// <summary>Frame times are floats: a tween counts as finished within this many seconds of its end.</summary>
    internal const double Slack = 1e-5;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopKind = type; return this; }
    public Tween SetTag(string tag) { Tag = tag; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }
    public Tween OnUpdate(Action action) { onUpdate += action; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Stops where it is; no completion runs.</summary>
    public void Kill() => IsActive = false;

    /// <summary>
    /// Plays the tween again from its beginning, with its settings and callbacks as they are, its start
    /// value read anew when it begins. Lets an animation that runs over and over reuse one tween instead
    /// of making a new one each time. A tween inside a sequence is played by its sequence only.
    /// </summary>
    public Tween Restart()
    {
        if (InSequence) return this;
        elapsed = 0;
        begun = false;
        IsComplete = false;
        IsActive = true;
        Tweens.Relist(this);
        return this;
    }

    /// <summary>Total playing time, or infinity for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, Loops);

    /// <summary>Captures start values when the tween begins playing.</summary>
    protected abstract void Begin();
    /// <summary>Applies the eased fraction 0..1 of the way from start to end.</summary>
    protected abstract void Apply(float easedFraction);

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once finished or killed.</summary>
    internal bool Advance(float dt, ref EaseMemo memo)
    {
        if (!IsActive) return false;
        elapsed += dt;
        return GoTo(elapsed, ref memo);
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds after its start; returns false when finished.</summary>
    internal bool GoTo(double time)
    {
        var memo = default(EaseMemo);
        return GoTo(time, ref memo);
    }

    bool GoTo(double time, ref EaseMemo memo)
    {
        if (!IsActive) return false;
        // Checked here rather than in Advance so that tweens played by a sequence stop too.
        if (Target is SceneObject so && so.IsDestroyed) { IsActive = false; return false; }
        if (Target is Component co && co.IsDestroyed) { IsActive = false; return false; }
        if (time < 0) return true;
        if (!begun) { begun = true; Begin(); }
        Apply(memo.EasedAt(this, time, out var finished));
        // A step (or a sequence's callback) may kill this tween: it then stops here, without completion.
        if (!IsActive) return false;
        onUpdate?.Invoke();
        if (!IsActive) return false;
        if (!finished) return true;
        IsActive = false;
        IsComplete = true;
        onComplete?.Invoke();
        return false;
    }

    /// <summary>
    /// The eased fraction of the way a tween is at a time, remembered for the next tween of the same timing:
    /// a board's breathing is thousands of tweens started in one frame, all at the same point of their curve.
    /// </summary>
    internal struct EaseMemo
    {
        bool known, finished;
        double time;
        float duration, eased;
        int loops;
        LoopType kind;
        Ease ease;

        public float EasedAt(Tween t, double at, out bool isFinished)
        {
            // The facility's default curve may be changed by a callback between two tweens.
            var curve = t.EaseType == Ease.Default ? Tweens.DefaultEase : t.EaseType;
            if (known && at == time && t.Duration == duration && t.Loops == loops && t.LoopKind == kind && curve == ease)
            {
                isFinished = finished;
                return eased;
            }
            (known, time, duration, loops, kind, ease) = (true, at, t.Duration, t.Loops, t.LoopKind, curve);
            eased = t.EasedAt(at, out finished);
            isFinished = finished;
            return eased;
        }
    }

    float EasedAt(double time, out bool finished)
    {
        var total = TotalDuration;
        finished = time + Slack >= total;
        if (finished) time = total;
        float fraction;
        if (Duration <= 0) fraction = 1;
        else
        {
            var loop = (long)Math.Floor(time / Duration);
            var within = time - loop * (double)Duration;
            if (finished && within <= Slack && loop > 0) { loop--; within = Duration; }
            fraction = (float)Math.Clamp(within / Duration, 0, 1);
            if (LoopKind == LoopType.PingPong && (loop & 1) == 1) fraction = 1 - fraction;
        }
        // The ends are exact whatever the curve's rounding: a finished tween sits on its target (or, after
        // a ping-pong, back on its start value).
        return fraction >= 1 ? 1 : fraction <= 0 ? 0 : Easing.Evaluate(EaseType, fraction);
    }
}
