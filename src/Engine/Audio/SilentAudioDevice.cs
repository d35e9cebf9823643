namespace Engine;

/// <summary>A device that keeps time but makes no sound: what a machine without audio gets.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    // Room for more sounds at once than the game plays: a busy moment's first play makes nothing.
    readonly Dictionary<AudioSource, float> endsAt = new(64);
    public bool IsReady => false;
    public void Play(AudioSource s) => endsAt[s] = s.Loop ? float.PositiveInfinity : Time.RealTime + s.Clip.Length;
    public void Pause(AudioSource s) => endsAt.Remove(s);
    public void Stop(AudioSource s) => endsAt.Remove(s);
    public bool IsPlaying(AudioSource s) => endsAt.TryGetValue(s, out var end) && Time.RealTime < end;
    public void SetVolume(AudioSource s, float v) { }
}
