/// <summary>
/// Plays keyframed clips on scene objects and checks sampled values, events and replay. A clip
/// holds tracks, which drive a property of the animated object or of a named child, and events,
/// which call back at set times. Activating the object starts the clip, and the first step after
/// that shows time zero, so n steps show the time of n - 1 frames.
/// </summary>
public class AnimationTests
{
    public sealed class Listener : Component
    {
        public readonly List<(string name, float at)> Heard = new();
        public void Ended() => Heard.Add(("Ended", Engine.Time.Now));
        public void Halfway() => Heard.Add(("Halfway", Engine.Time.Now));
    }

    /// <summary>
    /// Scale rises from 0 to 2 in the first half and settles at 1. The events are bound to the
    /// given listener, so each test reads its own record.
    /// </summary>
    static AnimationClip Pop(Listener listener) => new()
    {
        Length = 1,
        Tracks = { new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0, 0), new Keyframe(0.5f, 2), new Keyframe(1, 1)) },
        Events = { new AnimationEvent(0.5f, nameof(Listener.Halfway), listener.Halfway), new AnimationEvent(1, nameof(Listener.Ended), listener.Ended) },
    };

    [Fact]
    public void A_clip_plays_when_shown_and_sends_its_events_once_as_their_time_passes()
    {
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var banner = new SceneObject("Banner");
        var listener = banner.AddComponent<Listener>();
        banner.AddComponent<Animation>(a => a.Clip = Pop(listener));
        // Hidden before the first step, so the clip gets no frame in which to play.
        banner.SetActive(false);
        host.Step(3);
        Assert.Empty(listener.Heard);

        banner.SetActive(true);
        host.Step();
        Assert.Equal(0, banner.LocalScale.X, 3);
        host.Step(3);
        // Three frames after time zero is 0.3 s: 0.3 / 0.5 of the way from 0 to 2 is 1.2.
        Assert.Equal(1.2f, banner.LocalScale.X, 3);
        host.Step(10);
        Assert.Equal(new[] { "Halfway", "Ended" }, listener.Heard.Select(h => h.name));
        Assert.Equal(1, banner.LocalScale.X, 3);
        Assert.False(banner.GetComponent<Animation>().IsPlaying);

        // Shown again, it plays again from the start.
        banner.SetActive(false);
        host.Step();
        banner.SetActive(true);
        // Twelve steps reach 1.1 s, past the end, so both events are heard a second time.
        host.Step(12);
        Assert.Equal(4, listener.Heard.Count);
    }

    [Fact]
    public void Tracks_move_named_children_and_fade_pictures()
    {
        using var host = new HeadlessHost { FrameTime = 0.25f };
        var root = new SceneObject("Hint");
        var arrow = new SceneObject("Arrow", root);
        var image = arrow.AddComponent<Image>();
        root.AddComponent<Animation>(a => a.Clip = new AnimationClip
        {
            Length = 1,
            Tracks =
            {
                new AnimationTrack("Arrow", AnimatedProperty.PositionY, new Keyframe(0, 10), new Keyframe(1, 50)),
                new AnimationTrack("Arrow", AnimatedProperty.Alpha, new Keyframe(0, 1), new Keyframe(1, 0)),
            },
        });
        // The steps show 0, 0.25 and 0.5 s. Halfway, the position is 10 + 40 * 0.5 = 30 and the
        // alpha 0.5.
        host.Step(3);
        Assert.Equal(30, arrow.LocalPosition.Y, 3);
        Assert.Equal(0.5f, image.Color.A, 3);
    }
}
