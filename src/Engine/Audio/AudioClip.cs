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
