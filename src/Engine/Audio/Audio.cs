namespace Engine;

/// <summary>
/// A sound: mono samples from -1 to 1 at a sample rate, held either as floats (<see cref="Samples"/>) or,
/// for a long clip such as music, as 16-bit samples (<see cref="Pcm16"/>) that the sound device reads as
/// they are: half the memory, and no second copy.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>The samples as floats; null for a clip held as 16-bit samples.</summary>
    public float[] Samples { get; }
    /// <summary>The samples as 16-bit integers (full scale 32767); null for a clip held as floats.</summary>
    public short[] Pcm16 { get; }
    public int SampleRate { get; }
    public int SampleCount => Samples?.Length ?? Pcm16.Length;
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>Backend-owned handle of the loaded copy.</summary>
    public object BackendHandle;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
    }

    public AudioClip(string name, short[] pcm16, int sampleRate)
    {
        Name = name;
        Pcm16 = pcm16 ?? throw new ArgumentNullException(nameof(pcm16));
        SampleRate = sampleRate;
    }

    /// <summary>Sample <paramref name="index"/> from -1 to 1, whichever way the clip holds it.</summary>
    public float SampleAt(int index) => Samples != null ? Samples[index] : Pcm16[index] / 32767f;

    /// <summary>Float samples rounded to 16 bits (full scale 32767).</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767), -32768, 32767);
        return pcm;
    }
}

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

/// <summary>How a placed sound fades with distance (kept for scenes; the desktop plays flat).</summary>
public enum AudioRolloffMode { Logarithmic, Linear, Custom }

public static class AudioDevice
{
    public static IAudioDevice Current { get; internal set; } = new SilentAudioDevice();
}

/// <summary>A device that keeps time but makes no sound: what a machine without audio gets.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly Dictionary<AudioSource, float> endsAt = new();
    public bool IsReady => false;
    public void Play(AudioSource s) => endsAt[s] = s.Loop ? float.PositiveInfinity : Time.RealTime + s.Clip.Length;
    public void Pause(AudioSource s) => endsAt.Remove(s);
    public void Stop(AudioSource s) => endsAt.Remove(s);
    public bool IsPlaying(AudioSource s) => endsAt.TryGetValue(s, out var end) && Time.RealTime < end;
    public void SetVolume(AudioSource s, float v) { }
}
