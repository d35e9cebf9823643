namespace Velmora.Art;

/// <summary>
/// The game's sound effects, synthesised the first time they are asked for: index = event
/// (0 level completed, 1 level failed, 2 shot, 3 parking, 4 wall bounce, 5 photo preview closes,
/// 6 click, 7 moves warning, 8 swap, 9 ceiling introduction, 10 a burst's pop). Mono, 44100 Hz, peak 0.8,
/// the same on every run, held as 16-bit samples. The pop comes in a few pitches too, higher for bigger
/// bursts (<see cref="Pops"/>).
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;
    public const float Peak = 0.8f;

    public const int LevelCompleted = 0, LevelFailed = 1, Shot = 2, Parking = 3, WallBounce = 4,
        PhotoPreview = 5, Click = 6, MovesWarning = 7, Swap = 8, CeilingIntroduction = 9, Pop = 10;

    /// <summary>File-friendly names of the effects, by index.</summary>
    public static readonly string[] Names =
    {
        "level_completed", "level_failed", "shot", "parking", "wall_bounce",
        "photo_preview", "click", "moves_warning", "swap", "ceiling_introduction", "pop",
    };

    /// <summary>How many pitches the pop comes in: the first is the effect itself, each further one a semitone higher.</summary>
    public const int PopPitches = 6;

    static AudioClip[] effects, pops;

    /// <summary>The eleven effects by event index.</summary>
    public static AudioClip[] Effects => LazyInitializer.EnsureInitialized(ref effects, static () => new[]
    {
        Make(0, MakeLevelCompleted, drive: 2.2f), Make(1, MakeLevelFailed), Make(2, MakeShot), Make(3, MakeParking), Make(4, MakeWallBounce),
        Make(5, MakeShutter, drive: 1.8f), Make(6, MakeClick), Make(7, MakeMovesWarning), Make(8, MakeSwap), Make(9, MakeCeiling),
        Make(10, () => MakePop(1)),
    });

    internal static void Forget() => effects = pops = stars = null;

    static AudioClip[] stars;

    /// <summary>The win panel's chime as each star fills, one per star, each a fourth higher than the last.</summary>
    public static AudioClip[] StarChimes => LazyInitializer.EnsureInitialized(ref stars, static () => Enumerable.Range(0, 3)
        .Select(k =>
        {
            short[] Synthesise() => AudioClip.ToPcm16(Finish(MakeStarChime(MathF.Pow(2, 5 * k / 12f))));
            return new AudioClip("star_" + (k + 1), Synthesise(), SampleRate, Synthesise);
        })
        .ToArray());

    /// <summary>A short bright chime: a bell and its octave, with a glint on top.</summary>
    static float[] MakeStarChime(float pitch)
    {
        var b = Seconds(0.5f);
        Bell(b, 0, 0.5f, 880f * pitch, 0.7f, 7f);
        Bell(b, 0.01f, 0.45f, 1760f * pitch, 0.3f, 10f);
        Bell(b, 0.02f, 0.2f, 3520f * pitch, 0.12f, 22f);
        return b;
    }

    /// <summary>The pop at its <see cref="PopPitches"/> pitches, lowest (the effect itself) first.</summary>
    public static AudioClip[] Pops => LazyInitializer.EnsureInitialized(ref pops, static () => Enumerable.Range(0, PopPitches)
        .Select(step => step == 0 ? Effects[Pop] : Make(Pop, () => MakePop(MathF.Pow(2, step / 12f))))
        .ToArray());

    /// <summary>
    /// Synthesises one effect, held as 16-bit samples that the sound device reads as they are, and made again
    /// if read after a device let go of them. A <paramref name="drive"/> above 1 rounds off the loudest peaks
    /// first, so a tune of sharp bell strikes is not much quieter than a held tone at the same peak.
    /// </summary>
    static AudioClip Make(int index, Func<float[]> synth, float drive = 1)
    {
        short[] Synthesise()
        {
            var samples = synth();
            if (drive > 1)
            {
                var peak = samples.Max(MathF.Abs);
                if (peak > 0) for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(drive * samples[i] / peak);
            }
            return AudioClip.ToPcm16(Finish(samples));
        }
        return new(Names[index], Synthesise(), SampleRate, Synthesise);
    }

    const float Tau = MathF.PI * 2;

    static float[] Seconds(float s) => new float[(int)(s * SampleRate)];

    // ---- the effects ----

    /// <summary>A bright rising major arpeggio on a bell tone, landing on a shimmering chord.</summary>
    static float[] MakeLevelCompleted()
    {
        var b = Seconds(1.4f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (var i = 0; i < notes.Length; i++) Bell(b, i * 0.095f, 0.45f, notes[i], 0.7f, 5.5f);
        foreach (var f in new[] { 1046.5f, 1318.5f, 1568f }) Bell(b, 0.4f, 1.0f, f, 0.45f, 2.6f);
        // Sparkle: quick high tinkles over the chord.
        var rnd = new ArtRandom(11);
        for (var i = 0; i < 7; i++) Bell(b, 0.42f + i * 0.09f, 0.25f, 2093f * (1 + rnd.Next(4) * 0.25f), 0.12f, 14f);
        return b;
    }

    /// <summary>A descending minor motif on a soft reedy tone, the last note sagging with a slow vibrato.</summary>
    static float[] MakeLevelFailed()
    {
        var b = Seconds(1.35f);
        (float at, float len, float f)[] notes = { (0, 0.19f, 392f), (0.19f, 0.19f, 349.23f), (0.38f, 0.21f, 311.13f), (0.6f, 0.75f, 261.63f) };
        foreach (var (at, len, f) in notes)
        {
            var last = len > 0.5f;
            float phase = 0;
            int i0 = (int)(at * SampleRate), n = (int)(len * SampleRate);
            for (var i = 0; i < n && i0 + i < b.Length; i++)
            {
                var t = i / (float)SampleRate;
                var freq = f;
                if (last) freq *= (1 - 0.06f * Smooth(0.1f, 0.7f, t)) * (1 + 0.012f * MathF.Sin(Tau * 5.5f * t) * Smooth(0.05f, 0.3f, t));
                phase += Tau * freq / SampleRate;
                var tone = MathF.Sin(phase) + 0.33f * MathF.Sin(3 * phase) + 0.18f * MathF.Sin(5 * phase) + 0.1f * MathF.Sin(2 * phase);
                var env = Smooth(0, 0.015f, t) * (1 - Smooth(len - 0.05f, len, t)) * (last ? MathF.Exp(-t * 1.6f) : MathF.Exp(-t * 2.5f));
                b[i0 + i] += tone * env * 0.5f;
            }
        }
        LowPass(b, 2400);
        return b;
    }

    /// <summary>A quick upward pop with a puff of air.</summary>
    static float[] MakeShot()
    {
        var b = Seconds(0.17f);
        var rnd = new ArtRandom(2);
        var bp = new BandPass();
        float phase = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 360 * MathF.Pow(3.2f, Smooth(0, 0.07f, t));
            phase += Tau * f / SampleRate;
            var pop = MathF.Sin(phase) * Smooth(0, 0.003f, t) * MathF.Exp(-t * 32);
            var air = bp.Next(rnd.Signed(), 1400 + 4200 * Smooth(0, 0.1f, t), 1.2f) * MathF.Exp(-t * 26) * Smooth(0, 0.004f, t);
            b[i] = pop * 0.8f + air * 0.9f;
        }
        return b;
    }

    /// <summary>A soft low thunk with a tiny click on contact.</summary>
    static float[] MakeParking()
    {
        var b = Seconds(0.15f);
        var rnd = new ArtRandom(3);
        float phase = 0, lp = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 105 + 130 * MathF.Exp(-t * 40);
            phase += Tau * f / SampleRate;
            var body = (MathF.Sin(phase) + 0.25f * MathF.Sin(2 * phase)) * Smooth(0, 0.002f, t) * MathF.Exp(-t * 30);
            lp += (rnd.Signed() - lp) * 0.25f;
            var click = lp * MathF.Exp(-t * 450);
            b[i] = body + click * 0.9f;
        }
        return b;
    }

    /// <summary>A short springy tick: a high note that wobbles as it dies away.</summary>
    static float[] MakeWallBounce()
    {
        var b = Seconds(0.11f);
        var rnd = new ArtRandom(4);
        float phase = 0, prev = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 1250 * (1 + 0.22f * MathF.Sin(Tau * 48 * t) * MathF.Exp(-t * 18));
            phase += Tau * f / SampleRate;
            var boing = MathF.Sin(phase) * Smooth(0, 0.0015f, t) * MathF.Exp(-t * 38);
            var n = rnd.Signed();
            var tick = (n - prev) * MathF.Exp(-t * 900);
            prev = n;
            b[i] = boing + tick * 0.5f;
        }
        return b;
    }

    /// <summary>A camera shutter: two sharp mechanical clicks with a whirr between them.</summary>
    static float[] MakeShutter()
    {
        var b = Seconds(0.3f);
        var rnd = new ArtRandom(5);
        void Clack(float at, float gain, float ring)
        {
            var hp = 0f; var last = 0f;
            var i0 = (int)(at * SampleRate);
            for (var i = 0; i0 + i < b.Length && i < SampleRate / 10; i++)
            {
                var t = i / (float)SampleRate;
                var n = rnd.Signed();
                hp = 0.9f * (hp + n - last); last = n;
                var clack = hp * MathF.Exp(-t * 260);
                var metal = (MathF.Sin(Tau * ring * t) + 0.6f * MathF.Sin(Tau * ring * 1.71f * t)) * MathF.Exp(-t * 90);
                b[i0 + i] += gain * (clack + 0.35f * metal);
            }
        }
        Clack(0, 0.8f, 2400);
        Clack(0.11f, 1f, 1900);
        var bp = new BandPass();
        for (int i = (int)(0.01f * SampleRate); i < (int)(0.11f * SampleRate); i++)
        {
            var t = i / (float)SampleRate;
            b[i] += bp.Next(rnd.Signed(), 3000, 3) * 0.12f * MathF.Sin(MathF.PI * (t - 0.01f) / 0.1f);
        }
        return b;
    }

    /// <summary>A crisp, very short interface click.</summary>
    static float[] MakeClick()
    {
        var b = Seconds(0.06f);
        var rnd = new ArtRandom(6);
        float phase = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 1150 + 900 * MathF.Exp(-t * 120);
            phase += Tau * f / SampleRate;
            b[i] = MathF.Sin(phase) * Smooth(0, 0.001f, t) * MathF.Exp(-t * 95) + rnd.Signed() * 0.35f * MathF.Exp(-t * 1500);
        }
        return b;
    }

    /// <summary>Two urgent square-ish beeps.</summary>
    static float[] MakeMovesWarning()
    {
        var b = Seconds(0.33f);
        foreach (var at in new[] { 0f, 0.19f })
        {
            int i0 = (int)(at * SampleRate), n = (int)(0.12f * SampleRate);
            for (var i = 0; i < n && i0 + i < b.Length; i++)
            {
                var t = i / (float)SampleRate;
                var p = Tau * 988f * t;
                var tone = MathF.Sin(p) + 0.3f * MathF.Sin(3 * p) + 0.15f * MathF.Sin(5 * p) + 0.08f * MathF.Sin(7 * p);
                b[i0 + i] += tone * Smooth(0, 0.004f, t) * (1 - Smooth(0.1f, 0.12f, t)) * 0.7f;
            }
        }
        return b;
    }

    /// <summary>A swish: air rising and falling in pitch, with a soft tone sliding under it.</summary>
    static float[] MakeSwap()
    {
        var b = Seconds(0.27f);
        var rnd = new ArtRandom(8);
        var bp = new BandPass();
        const float len = 0.27f;
        float phase = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var x = t / len;
            var centre = 700 + 3000 * MathF.Sin(MathF.PI * MathF.Min(1, x * 1.3f));
            var env = MathF.Pow(MathF.Sin(MathF.PI * x), 1.5f);
            phase += Tau * (480 + 340 * x) / SampleRate;
            b[i] = bp.Next(rnd.Signed(), centre, 2.2f) * env * 1.4f + MathF.Sin(phase) * env * 0.22f;
        }
        return b;
    }

    /// <summary>The board sliding down into place: a falling tone over a low trembling rumble.</summary>
    static float[] MakeCeiling()
    {
        var b = Seconds(1.1f);
        var rnd = new ArtRandom(9);
        float phase = 0, rumble = 0, rumble2 = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 90 + 330 * MathF.Exp(-t * 2.6f);
            phase += Tau * f / SampleRate;
            var tone = MathF.Sin(phase) + 0.45f * MathF.Sin(2 * phase) + 0.2f * MathF.Sin(3 * phase);
            rumble += (rnd.Signed() - rumble) * 0.02f;
            rumble2 += (rumble - rumble2) * 0.05f;
            var env = Smooth(0, 0.06f, t) * (1 - Smooth(0.75f, 1.1f, t));
            var tremble = 0.75f + 0.25f * MathF.Sin(Tau * 13 * t);
            b[i] = (tone * 0.35f + rumble2 * 14f * tremble) * env;
        }
        LowPass(b, 1800);
        return b;
    }

    /// <summary>
    /// A burst: a few water-drop plips one after another, each a sine rising fast in pitch, then a faint
    /// sparkle that dies away. <paramref name="pitch"/> raises every frequency by that factor.
    /// </summary>
    static float[] MakePop(float pitch)
    {
        var b = Seconds(0.5f);
        (float at, float f, float gain)[] plips = { (0, 760, 1), (0.05f, 1010, 0.7f), (0.105f, 880, 0.5f), (0.17f, 1150, 0.32f) };
        foreach (var (at, f, gain) in plips)
        {
            var i0 = (int)(at * SampleRate);
            float phase = 0;
            for (var i = 0; i0 + i < b.Length && i < SampleRate / 12; i++)
            {
                var t = i / (float)SampleRate;
                phase += Tau * f * pitch * (1 + 1.3f * (1 - MathF.Exp(-t * 70))) / SampleRate;
                b[i0 + i] += MathF.Sin(phase) * Smooth(0, 0.0015f, t) * MathF.Exp(-t * 60) * gain;
            }
        }
        var rnd = new ArtRandom(10);
        float last = 0;
        for (var i = 0; i < SampleRate / 400; i++)
        {
            var n = rnd.Signed();
            b[i] += (n - last) * 0.25f * (1 - i / (SampleRate / 400f));
            last = n;
        }
        for (var k = 0; k < 5; k++)
            Bell(b, 0.06f + k * 0.07f, 0.5f - 0.06f - k * 0.07f, pitch * (2600 + 400 * rnd.Next(3)), 0.07f * (1 - k * 0.15f), 16);
        return b;
    }

    // ---- building blocks ----

    /// <summary>A bell-like note (fundamental with quickly fading overtones) added at <paramref name="at"/> seconds.</summary>
    static void Bell(float[] b, float at, float len, float f, float gain, float decay)
    {
        int i0 = (int)(at * SampleRate), n = (int)(len * SampleRate);
        for (var i = 0; i < n && i0 + i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var p = Tau * f * t;
            var tone = MathF.Sin(p) + 0.5f * MathF.Sin(2 * p) * MathF.Exp(-t * 8) + 0.22f * MathF.Sin(3.01f * p) * MathF.Exp(-t * 14);
            var env = Smooth(0, 0.004f, t) * MathF.Exp(-t * decay) * (1 - Smooth(len - 0.03f, len, t));
            b[i0 + i] += tone * env * gain;
        }
    }

    /// <summary>A state-variable band-pass filter whose centre can move every sample.</summary>
    sealed class BandPass
    {
        float low, band;
        public float Next(float input, float centre, float q)
        {
            var f = 2 * MathF.Sin(MathF.PI * Math.Min(centre, SampleRate / 6f) / SampleRate);
            var high = input - low - band / q;
            band += f * high;
            low += f * band;
            return band;
        }
    }

    static void LowPass(float[] b, float cutoff)
    {
        var k = 1 - MathF.Exp(-Tau * cutoff / SampleRate);
        float y = 0;
        for (var i = 0; i < b.Length; i++) b[i] = y += (b[i] - y) * k;
    }

    /// <summary>Removes any offset, fades both ends so nothing clicks, and scales the loudest sample to <see cref="Peak"/>.</summary>
    static float[] Finish(float[] b)
    {
        var mean = b.Average();
        for (var i = 0; i < b.Length; i++) b[i] -= mean;
        int fadeIn = Math.Min(b.Length / 4, SampleRate / 1000), fadeOut = Math.Min(b.Length / 4, SampleRate * 6 / 1000);
        for (var i = 0; i < fadeIn; i++) b[i] *= i / (float)fadeIn;
        for (var i = 0; i < fadeOut; i++) b[b.Length - 1 - i] *= i / (float)fadeOut;
        var peak = b.Max(MathF.Abs);
        if (peak > 0) for (var i = 0; i < b.Length; i++) b[i] *= Peak / peak;
        return b;
    }

    static float Smooth(float e0, float e1, float x) => ArtShapes.Smooth(e0, e1, x);
}
