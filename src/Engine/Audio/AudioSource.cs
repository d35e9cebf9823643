namespace Engine;

/// <summary>Plays one clip at a time on its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip Clip;
    float volume = 1;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>Kept for scenes that place sound in space; the desktop plays everything flat.</summary>
    public float MinDistance = 1, MaxDistance = 500;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    public float DopplerLevel = 1;
    /// <summary>Backend-owned voice state.</summary>
    public object BackendHandle;

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0, 1); AudioDevice.Current.SetVolume(this, volume); }
    }

    public bool IsPlaying => AudioDevice.Current.IsPlaying(this);
    public void Play() { if (Clip != null) AudioDevice.Current.Play(this); }
    public void Pause() => AudioDevice.Current.Pause(this);
    public void Stop() => AudioDevice.Current.Stop(this);

    protected override void OnCreate() { if (PlayOnAwake) Play(); }
    protected override void OnDestroyed() => AudioDevice.Current.Stop(this);
}
