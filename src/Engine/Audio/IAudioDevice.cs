namespace Engine;

/// <summary>The sound output; absent or broken devices play nothing and say so once.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    /// <summary>Starts (or restarts) a voice for this source.</summary>
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);
}
