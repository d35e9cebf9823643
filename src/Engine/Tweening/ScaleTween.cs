using System.Numerics;

namespace Engine;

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
