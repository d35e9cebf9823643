namespace Engine;

/// <summary>
/// A sound: mono samples from -1 to 1 at a sample rate, held either as floats (<see cref="Samples"/>), as
/// 16-bit samples (<see cref="Pcm16"/>) that the sound device reads as they are, or not held at all but
/// made as they play (<see cref="StartMaking"/>): a long clip such as music then takes no memory of its length.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>The samples as floats; null for a clip held as 16-bit samples.</summary>
    public float[] Samples { get; }
    short[] pcm16;
    /// <summary>
    /// The samples as 16-bit integers (full scale 32767); null for a clip held as floats or made as it plays.
    /// Let go of once the sound device holds its own copy, when they can be made again (<see cref="Remake"/>),
    /// and then made again on the next read.
    /// </summary>
    public short[] Pcm16 => pcm16 ??= Remade();
    /// <summary>Whether the 16-bit samples are in memory now (false once a device let go of them).</summary>
    public bool HasPcm16 => pcm16 != null;
    /// <summary>For a clip made in code: its 16-bit samples made afresh, so that they need not be held once a device has them.</summary>
    public Func<short[]> Remake;
    public int SampleRate { get; }
    readonly int sampleCount;
    readonly Func<SampleMaker> maker;
    public int SampleCount => sampleCount;
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>Backend-owned handle of the loaded copy.</summary>
    public object BackendHandle;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        sampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip held as 16-bit samples; with <paramref name="remake"/>, one whose samples can be let go of and made again.</summary>
    public AudioClip(string name, short[] pcm16, int sampleRate, Func<short[]> remake = null)
    {
        Name = name;
        this.pcm16 = pcm16 ?? throw new ArgumentNullException(nameof(pcm16));
        sampleCount = pcm16.Length;
        SampleRate = sampleRate;
        Remake = remake;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples made as they play: each play asks <paramref name="maker"/> for a maker of its own.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<SampleMaker> maker)
    {
        Name = name;
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        this.sampleCount = sampleCount;
        this.maker = maker ?? throw new ArgumentNullException(nameof(maker));
        SampleRate = sampleRate;
    }

    /// <summary>Whether the samples are made as they play rather than held.</summary>
    public bool MadeAsItPlays => maker != null;

    /// <summary>A maker of this clip's samples from its start; null for a clip whose samples are held.</summary>
    public SampleMaker StartMaking() => maker?.Invoke();

    /// <summary>
    /// The whole clip as 16-bit samples, whichever way it is kept: the held ones themselves, the floats
    /// rounded, or made from the start (for writing the clip out, not for play).
    /// </summary>
    public short[] ToPcm16()
    {
        if (Pcm16 != null) return Pcm16;
        if (Samples != null) return ToPcm16(Samples);
        var made = new short[sampleCount];
        StartMaking().Make(made);
        return made;
    }

    /// <summary>Lets go of the 16-bit samples when they can be made again (see <see cref="Remake"/>); true when they were.</summary>
    public bool ReleaseSamples()
    {
        if (Remake == null) return false;
        pcm16 = null;
        return true;
    }

    short[] Remade()
    {
        if (Remake == null) return null;
        var again = Remake() ?? throw new InvalidOperationException($"the samples of sound {Name} could not be made again");
        if (again.Length != sampleCount) throw new InvalidOperationException($"sound {Name} was made again at another length");
        return again;
    }

    /// <summary>Sample <paramref name="index"/> from -1 to 1 of a clip that holds its samples.</summary>
    public float SampleAt(int index) => Samples != null ? Samples[index] : Pcm16[index] / 32767f;

    /// <summary>Float samples rounded to 16 bits (full scale 32767).</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return pcm;
    }

    /// <summary>One float sample rounded to 16 bits (full scale 32767).</summary>
    public static short ToPcm16(float sample) => (short)Math.Clamp((int)MathF.Round(sample * 32767), -32768, 32767);
}
