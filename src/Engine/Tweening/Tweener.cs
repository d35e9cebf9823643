using System.Numerics;

namespace Engine;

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
