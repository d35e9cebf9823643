using System.Numerics;

namespace Engine;

/// <summary>One property of the animated object (or of a child found by <see cref="Path"/>) over time.</summary>
public sealed class AnimationTrack
{
    /// <summary>A child of the animated object ("a/b" walks a path); empty means the object itself.</summary>
    public string Path = "";
    public AnimatedProperty Property;
    public Keyframe[] Keys = [];

    public AnimationTrack(AnimatedProperty property, params Keyframe[] keys) { Property = property; Keys = keys; }
    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys) : this(property, keys) { Path = path; }

    public float Evaluate(float time)
    {
        if (Keys.Length == 0) return 0;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Length; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            var span = b.Time - a.Time;
            var f = span <= 0 ? 1 : (time - a.Time) / span;
            return a.Value + (b.Value - a.Value) * Easing.Evaluate(b.Ease, f);
        }
        return Keys[^1].Value;
    }
}
