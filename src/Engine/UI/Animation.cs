using System.Numerics;

namespace Engine;

/// <summary>
/// Plays a clip of keyframes on its object each time the object is shown (and on demand), in game time.
/// Its events are called when their time is passed; an event at the clip's length fires once the clip has played to its end.
/// </summary>
public sealed class Animation : Component
{
    public AnimationClip Clip
    {
        get => clip;
        set
        {
            clip = value;
            MakeRoomForTargets();
        }
    }
    AnimationClip clip;
    /// <summary>Start again from the beginning whenever the object comes back into view.</summary>
    public bool PlayWhenShown = true;

    float time;
    bool playing;
    int lastFrame = -2;
    AnimationClip targetsOf;
    SceneObject[] targets = [];

    /// <summary>A copy finds its own tracks' objects.</summary>
    protected override void AfterCopy() => MakeRoomForTargets();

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
                try { e.Call?.Invoke(); }
                catch (Exception fault) when (GameLoop.Contained(fault, this, $"animation event {e.Name}")) { }
    }

    /// <summary>The table of the clip's track targets, made when the clip is set (its first play would make it in a frame of play).</summary>
    void MakeRoomForTargets() => (targetsOf, targets) = (clip, clip == null ? [] : new SceneObject[clip.Tracks.Count]);

    void Sample()
    {
        if (Clip == null) return;
        if (targetsOf != Clip || targets.Length != Clip.Tracks.Count) MakeRoomForTargets();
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
