using System.Numerics;

namespace Engine;

/// <summary>What a track of an <see cref="AnimationClip"/> moves.</summary>
public enum AnimatedProperty { PositionX, PositionY, Scale, ScaleX, ScaleY, Rotation, Alpha }

/// <summary>A value at a time; the stretch that ends at this key follows <see cref="Ease"/>.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);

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

/// <summary>A named moment of a clip: the method of that name is called on the animated object's components.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

public sealed class AnimationClip
{
    public string Name = "clip";
    public float Length;
    public bool Loop;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();
}

/// <summary>
/// Plays a clip of keyframes on its object each time the object is shown (and on demand), in game time.
/// Events are sent as messages to the object's components (<see cref="SceneObject.SendMessage"/>) when
/// their time is passed; an event at the clip's length fires once the clip has played to its end.
/// </summary>
public sealed class Animation : Component
{
    public AnimationClip Clip;
    /// <summary>Start again from the beginning whenever the object comes back into view.</summary>
    public bool PlayWhenShown = true;

    float time;
    bool playing;
    int lastFrame = -2;
    AnimationClip targetsOf;
    SceneObject[] targets = [];

    /// <summary>A copy finds its own tracks' objects.</summary>
    protected override void AfterCopy() => (targetsOf, targets) = (null, []);

    public bool IsPlaying => playing;
    public float Time => time;

    public void Play()
    {
        time = 0;
        playing = Clip != null;
        Sample();
    }

    public void Stop() => playing = false;

    protected internal override void OnUpdate()
    {
        var frame = Engine.Time.FrameCount;
        var resumed = frame - lastFrame > 1;
        lastFrame = frame;
        if (resumed && PlayWhenShown) { Play(); return; }
        if (!playing || Clip == null) return;
        var from = time;
        time += Engine.Time.DeltaTime;
        var ended = !Clip.Loop && time >= Clip.Length;
        if (ended) time = Clip.Length;
        Sample();
        FireEvents(from, time);
        if (ended) { playing = false; return; }
        if (Clip.Loop && Clip.Length > 0 && time >= Clip.Length)
        {
            time -= Clip.Length;
            FireEvents(-1, time);
        }
    }

    void FireEvents(float after, float upTo)
    {
        foreach (var e in Clip.Events)
            if (e.Time > after && e.Time <= upTo && !IsDestroyed)
                try { SceneObject.SendMessage(e.FunctionName); }
                catch (Exception fault) when (GameLoop.Contained(fault, this, $"animation event {e.FunctionName}")) { }
    }

    void Sample()
    {
        if (Clip == null) return;
        if (targetsOf != Clip || targets.Length != Clip.Tracks.Count) (targetsOf, targets) = (Clip, new SceneObject[Clip.Tracks.Count]);
        for (var t = 0; t < Clip.Tracks.Count; t++)
        {
            var track = Clip.Tracks[t];
            // Each track's object found once, and again only once it is gone: a path is split to be walked.
            ref var found = ref targets[t];
            if (found == null || found.IsDestroyed) found = string.IsNullOrEmpty(track.Path) ? SceneObject : SceneObject.Find(track.Path);
            var target = found;
            if (target == null) continue;
            var v = track.Evaluate(time);
            switch (track.Property)
            {
                case AnimatedProperty.PositionX: target.LocalPosition = target.LocalPosition with { X = v }; break;
                case AnimatedProperty.PositionY: target.LocalPosition = target.LocalPosition with { Y = v }; break;
                case AnimatedProperty.Scale: target.LocalScale = new Vector3(v, v, 1); break;
                case AnimatedProperty.ScaleX: target.LocalScale = target.LocalScale with { X = v }; break;
                case AnimatedProperty.ScaleY: target.LocalScale = target.LocalScale with { Y = v }; break;
                case AnimatedProperty.Rotation: target.LocalRotation = v; break;
                case AnimatedProperty.Alpha: SetAlpha(target, v); break;
            }
        }
    }

    static void SetAlpha(SceneObject target, float alpha)
    {
        var components = target.components;
        for (var i = 0; i < components.Count; i++)
            switch (components[i])
            {
                case Image image: image.Color = image.Color.WithAlpha(alpha); break;
                case RawImage raw: raw.Color = raw.Color.WithAlpha(alpha); break;
                case Text text: text.Color = text.Color.WithAlpha(alpha); break;
            }
    }
}
