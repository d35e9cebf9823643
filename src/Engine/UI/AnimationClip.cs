/*
 * Plain data describing an animation: its tracks, its timed events, length and looping.
 */
using System.Numerics;

namespace Engine;

public sealed class AnimationClip
{
    public string Name = "clip";
    public float Length;
    public bool Loop;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();
}
