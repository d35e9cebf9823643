/*
 * Simulates playback from Time.RealTime alone: a voice holds when it last started, the seconds
 * played before that and whether it is paused, and IsPlaying works out its position when asked. A
 * voice that runs out keeps its entry until Stop or another Play.
 */
using System.Numerics;

namespace Engine;

/// <summary>A device that plays in silence but keeps honest time and remembers every clip it was asked to play.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    readonly Dictionary<AudioSource, (float start, float offset, bool paused)> voices = new();
    public readonly List<(AudioClip clip, float volume)> Played = new();
    public bool IsReady => true;

    public void Play(AudioSource s)
    {
        // Only a paused voice resumes at its offset; a running one starts again from zero.
        if (voices.TryGetValue(s, out var v) && v.paused) voices[s] = (Time.RealTime, v.offset, false);
        else voices[s] = (Time.RealTime, 0, false);
        Played.Add((s.Clip, s.Volume));
    }

    public void Pause(AudioSource s)
    {
        // Started at 10 with offset 2 and paused at 13, a voice keeps 2 + 13 - 10 = 5 seconds.
        if (voices.TryGetValue(s, out var v) && !v.paused) voices[s] = (v.start, v.offset + Time.RealTime - v.start, true);
    }

    public void Stop(AudioSource s) => voices.Remove(s);

    public bool IsPlaying(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v) || v.paused || s.Clip == null) return false;
        return s.Loop || v.offset + Time.RealTime - v.start < s.Clip.Length;
    }

    public void SetVolume(AudioSource s, float volume) { }
}
