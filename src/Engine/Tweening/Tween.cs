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

/// <summary>
/// A tween of one axis of an object's local scale, written straight to the object: the kind the board's
/// breathing plays two of per bubble, every cycle.
/// </summary>
public sealed class ScaleTween : Tween
{
    readonly SceneObject obj;
    readonly bool vertical;
    float start, end;

    internal ScaleTween(SceneObject obj, bool vertical, float end, float duration)
    {
        this.obj = obj;
        this.vertical = vertical;
        this.end = end;
        Duration = duration;
        SetTarget(obj);
    }

    /// <summary>Changes the scale it animates to; takes effect from its next step.</summary>
    public ScaleTween SetEnd(float value) { end = value; return this; }

    protected override void Begin() => start = vertical ? obj.LocalScale.Y : obj.LocalScale.X;

    protected override void Apply(float f)
    {
        var value = f == 1 ? end : f == 0 ? start : start + (end - start) * f;
        var scale = obj.LocalScale;
        obj.LocalScale = vertical ? scale with { Y = value } : scale with { X = value };
    }
}

/// <summary>A tween of one value read and written through accessors.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    T end;
    T start;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.lerp = lerp;
        Duration = duration;
    }

    /// <summary>Changes the value it animates to; takes effect from its next step.</summary>
    public Tweener<T> SetEnd(T value) { end = value; return this; }

    protected override void Begin() => start = getter();
    protected override void Apply(float f) => setter(f == 1 ? end : f == 0 ? start : lerp(start, end, f));
}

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
