namespace Velmora.Art;

/// <summary>
/// The game's music: two calm pieces written here as chords, a tune and a few soft instruments, and
/// synthesised like the effects: index 0 the home screen's piece, 1 the piece under play. Each loops
/// without a seam (notes and echoes that run past the end carry on at the start). Mono at 22050 Hz,
/// half the effects' rate, because a minute then takes 5.3 MB as floats (the sound device's own
/// 48 kHz stereo would take 23 MB); peak 0.8; the same on every run.
/// </summary>
public static class GameMusic
{
    public const int SampleRate = 22050;
    public const float Peak = 0.8f;
    public const int Home = 0, Play = 1;

    /// <summary>File-friendly names of the pieces, by index.</summary>
    public static readonly string[] Names = { "music_home", "music_play" };

    static readonly Lazy<Task<AudioClip[]>> making = new(() => Task.Run(MakeAll));

    /// <summary>The pieces by index; waits for them when they are still being made.</summary>
    public static AudioClip[] Pieces => making.Value.GetAwaiter().GetResult();

    /// <summary>The pieces once they are made; else null, and they are being made on the thread pool (the first ask starts it).</summary>
    public static AudioClip[] PiecesIfReady
    {
        get
        {
            var task = making.Value;
            return task.IsCompletedSuccessfully ? task.Result : null;
        }
    }

    /// <summary>Waits at most <paramref name="patience"/> for the pieces to be made (starting their making); whether they were.</summary>
    public static bool WaitUntilMade(TimeSpan patience) => SpinWait.SpinUntil(() => making.Value.IsCompleted, patience);

    static AudioClip[] MakeAll()
    {
        var pieces = new AudioClip[2];
        // Kept as 16-bit samples, which the sound device reads as they are; the floats they were mixed in go.
        Parallel.Invoke(
            () => pieces[Home] = new AudioClip(Names[Home], AudioClip.ToPcm16(Render(HomeScore)), SampleRate),
            () => pieces[Play] = new AudioClip(Names[Play], AudioClip.ToPcm16(Render(PlayScore)), SampleRate));
        // The mixing buffers (four times what is kept) are large objects, collected only by a full
        // collection: given back now rather than held for the rest of the session.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return pieces;
    }

    // ---- the scores ----

    /// <summary>
    /// A piece: its speed, key (the tonic's note number) and bars of one chord each, in sections of
    /// eight; the tune keeps to the key's five-note scale and the chord of its bar.
    /// </summary>
    sealed class Score
    {
        public float BeatsPerMinute;
        public int Tonic;
        public string[] Sections;
        public ulong Seed;
        /// <summary>Note numbers the tune keeps within.</summary>
        public int TuneLow, TuneHigh;
        /// <summary>Tune rhythms of one bar, in beats; a negative length is a rest.</summary>
        public float[][] Rhythms, PhraseEnds;
        /// <summary>For each section: whether the tune plays, and the broken chords' pattern (indexes into the chord) by eighths.</summary>
        public bool[] TuneIn;
        public int[][] Arpeggios;
        /// <summary>Bass notes of one bar: beat, length in beats, interval above the root.</summary>
        public (float beat, float beats, int interval)[] Bass;
        public bool Shaker;
        public float PadGain, ArpGain, TuneGain, BassGain;
    }

    /// <summary>The home screen: slow and dreamy, in F major; the tune rests in the first section.</summary>
    static readonly Score HomeScore = new()
    {
        BeatsPerMinute = 76,
        Tonic = 53,
        Sections = new[]
        {
            "Fmaj7 Am7 Bbmaj7 C6 Dm7 Am7 Gm7 C7sus4",
            "Bbmaj7 C6 Am7 Dm7 Gm7 Am7 Bbmaj7 Csus4",
            "Fmaj7 Am7 Bbmaj7 C6 Dm7 Gm7 Bbmaj7 C7sus4",
        },
        Seed = 31,
        TuneLow = 65, TuneHigh = 84,
        Rhythms = new[] { new[] { 2f, 2 }, new[] { 3f, 1 }, new[] { 2f, 1, 1 }, new[] { 1f, 1, 2 }, new[] { 1.5f, 0.5f, 2 }, new[] { -1f, 1, 2 } },
        PhraseEnds = new[] { new[] { 4f }, new[] { 2f, -2 }, new[] { 3f, -1 } },
        TuneIn = new[] { false, true, true },
        Arpeggios = new[]
        {
            new[] { 0, -1, 1, -1, 2, -1, 3, -1 },
            new[] { 0, 1, 2, 3, 4, 3, 2, 1 },
            new[] { 0, -1, 2, -1, 1, -1, 3, -1 },
        },
        Bass = new[] { (0f, 2f, 0), (2f, 2f, 7) },
        PadGain = 0.03f, ArpGain = 0.13f, TuneGain = 0.22f, BassGain = 0.18f,
    };

    /// <summary>Under play: gently moving, in D major, with a soft shaker; the tune rests in the middle section.</summary>
    static readonly Score PlayScore = new()
    {
        BeatsPerMinute = 92,
        Tonic = 50,
        Sections = new[]
        {
            "D Bm7 Gmaj7 A D Em7 Gmaj7 Asus4",
            "Gmaj7 A F#m7 Bm7 Em7 F#m7 Gmaj7 A",
            "D Bm7 Gmaj7 A Bm7 Em7 Gmaj7 A7sus4",
        },
        Seed = 57,
        TuneLow = 66, TuneHigh = 83,
        Rhythms = new[] { new[] { 1f, 1, 2 }, new[] { 0.5f, 0.5f, 1, 2 }, new[] { 1.5f, 0.5f, 1, 1 }, new[] { 1f, 1, 1, 1 }, new[] { 2f, 1, 1 }, new[] { -0.5f, 0.5f, 1, 2 } },
        PhraseEnds = new[] { new[] { 3f, -1 }, new[] { 2f, -2 }, new[] { 1f, 3 } },
        TuneIn = new[] { true, false, true },
        Arpeggios = new[]
        {
            new[] { 0, 2, 1, 3, 2, 4, 3, 1 },
            new[] { 4, 3, 2, 1, 0, 1, 2, 3 },
            new[] { 0, 2, 1, 3, 2, 4, 3, 1 },
        },
        Bass = new[] { (0f, 1.5f, 0), (1.5f, 1f, 0), (2.5f, 1.5f, 7) },
        Shaker = true,
        PadGain = 0.026f, ArpGain = 0.13f, TuneGain = 0.22f, BassGain = 0.17f,
    };

    // ---- rendering ----

    const float Tau = MathF.PI * 2;

    static float Frequency(float note) => 440 * MathF.Pow(2, (note - 69) / 12);

    /// <summary>The whole loop of a score: every instrument, then the echoes, then scaled to <see cref="Peak"/>.</summary>
    static float[] Render(Score score)
    {
        var beat = 60 / score.BeatsPerMinute;
        var bars = score.Sections.Select(s => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Chord).ToArray()).ToArray();
        var barCount = bars.Sum(s => s.Length);
        var dry = new float[(int)(barCount * 4 * beat * SampleRate)];
        var send = new float[dry.Length];
        var random = new ArtRandom(score.Seed);
        var scale = Pentatonic(score.Tonic);

        var bar = 0;
        var tuneNote = (score.TuneLow + score.TuneHigh) / 2;
        for (var section = 0; section < bars.Length; section++)
        {
            for (var b = 0; b < bars[section].Length; b++, bar++)
            {
                var chord = bars[section][b];
                var start = bar * 4 * beat;

                // Pad: the chord held through the bar, each tone fading into the next bar's.
                foreach (var note in Voice(chord, 50))
                    Pad(dry, send, start, 4 * beat, Frequency(note), score.PadGain);

                foreach (var (at, beats, interval) in score.Bass)
                    Bass(dry, start + at * beat, beats * beat, Frequency(Register(chord[0] + interval, 36)), score.BassGain);

                // Broken chords by eighths, each tone ringing a little past its own eighth.
                var tones = Voice(chord, 60).Append(Voice(chord, 60)[0] + 12).ToArray();
                var pattern = score.Arpeggios[section];
                for (var e = 0; e < 8; e++)
                {
                    if (pattern[e] < 0) continue;
                    var accent = e == 0 ? 1f : e % 2 == 0 ? 0.8f : 0.65f;
                    Pluck(dry, send, start + e * beat / 2, beat * 1.5f, Frequency(tones[pattern[e] % tones.Length]), score.ArpGain * accent * random.Range(0.85f, 1));
                }

                if (score.Shaker)
                    for (var e = 0; e < 8; e++)
                        Shaker(dry, start + e * beat / 2, (e % 2 == 1 ? 0.03f : 0.014f) * random.Range(0.8f, 1), random);

                if (!score.TuneIn[section]) continue;
                // The tune: the first note of a bar is the chord tone nearest the last note, the others
                // step along the scale; every fourth bar ends a phrase on a long chord tone.
                var phraseEnd = b % 4 == 3;
                var rhythm = phraseEnd ? score.PhraseEnds[random.Next(score.PhraseEnds.Length)] : score.Rhythms[random.Next(score.Rhythms.Length)];
                // No note a semitone above a chord tone: it would rub against the pad.
                var allowed = Enumerable.Range(score.TuneLow, score.TuneHigh - score.TuneLow + 1)
                    .Where(n => scale.Contains(n % 12) || chord.Any(c => (c - n) % 12 == 0))
                    .Where(n => !chord.Any(c => ((n - c) % 12 + 12) % 12 == 1)).ToArray();
                var offset = 0f;
                for (var k = 0; k < rhythm.Length; k++)
                {
                    var length = MathF.Abs(rhythm[k]);
                    if (rhythm[k] > 0)
                    {
                        var last = k == rhythm.Length - 1 || rhythm[k + 1] < 0;
                        if (k == 0 || (phraseEnd && last)) tuneNote = NearestChordTone(chord, tuneNote, score.TuneLow, score.TuneHigh);
                        else tuneNote = Step(allowed, tuneNote, random, (score.TuneLow + score.TuneHigh) / 2);
                        var velocity = (k == 0 ? 1f : 0.8f) * random.Range(0.85f, 1);
                        Tune(dry, send, start + offset * beat, length * beat, Frequency(tuneNote), score.TuneGain * velocity);
                    }
                    offset += length;
                }
            }
        }

        Echoes(send, dry);
        var mean = dry.Average();
        var peak = 0f;
        for (var i = 0; i < dry.Length; i++) peak = MathF.Max(peak, MathF.Abs(dry[i] -= mean));
        for (var i = 0; i < dry.Length; i++) dry[i] *= Peak / peak;
        return dry;
    }

    /// <summary>A chord's note numbers from its name ("F#m7", "Bbmaj7", "C7sus4"), root first, in the octave above middle C.</summary>
    static int[] Chord(string name)
    {
        var root = "C D EF G A B".IndexOf(name[0]);
        var rest = name[1..];
        if (rest.StartsWith('#')) { root++; rest = rest[1..]; }
        else if (rest.StartsWith('b')) { root--; rest = rest[1..]; }
        int[] intervals = rest switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "6" => new[] { 0, 4, 7, 9 },
            "7" => new[] { 0, 4, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "m7" => new[] { 0, 3, 7, 10 },
            "sus4" => new[] { 0, 5, 7 },
            "7sus4" => new[] { 0, 5, 7, 10 },
            _ => throw new ArgumentException("unknown chord " + name),
        };
        return intervals.Select(i => 60 + (root + 12) % 12 + i).ToArray();
    }

    /// <summary>
    /// The chord stacked up from its root, which lies in the octave from <paramref name="low"/>: each tone
    /// the nearest above the one before, so that no two tones rub a semitone apart.
    /// </summary>
    static int[] Voice(int[] chord, int low)
    {
        var tones = new int[chord.Length];
        tones[0] = Register(chord[0], low);
        for (var i = 1; i < chord.Length; i++) tones[i] = Register(chord[i], tones[i - 1] + 1);
        return tones;
    }

    /// <summary>The note of the same name in the octave from <paramref name="low"/>.</summary>
    static int Register(int note, int low) => low + ((note - low) % 12 + 12) % 12;

    static int[] Pentatonic(int tonic) => new[] { 0, 2, 4, 7, 9 }.Select(i => (tonic + i) % 12).ToArray();

    static int NearestChordTone(int[] chord, int from, int low, int high) =>
        Enumerable.Range(low, high - low + 1).Where(n => chord.Any(c => (c - n) % 12 == 0)).MinBy(n => Math.Abs(n - from));

    /// <summary>One or two places up or down the allowed notes, turning back towards the middle near the edges.</summary>
    static int Step(int[] allowed, int from, ArtRandom random, int middle)
    {
        var at = Array.IndexOf(allowed, allowed.MinBy(n => Math.Abs(n - from)));
        int[] steps = { -2, -1, -1, 1, 1, 2 };
        var step = steps[random.Next(steps.Length)];
        var distance = (from - middle) / 8f;
        if (distance * step > 0 && random.Float() < MathF.Abs(distance)) step = -step;
        return allowed[Math.Clamp(at + step, 0, allowed.Length - 1)];
    }

    // ---- instruments: each adds one note into the loop, wrapping past its end to the start ----

    static void Pad(float[] dry, float[] send, float at, float length, float f, float gain)
    {
        const float attack = 0.6f, release = 1.1f;
        int i0 = (int)(at * SampleRate), n = (int)((length + release) * SampleRate);
        Rotor low = new(f), high = new(f * 1.004f), swell = new(0.21f, Tau * 0.21f * at + f);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            low.Step(); high.Step(); swell.Step();
            var tone = low.Sin + 0.7f * high.Sin + 0.3f * low.Sin * low.Cos;
            var env = Smooth(0, attack, t) * (1 - Smooth(length, length + release, t));
            var v = tone * env * (1 + 0.12f * swell.Sin) * gain;
            var j = (i0 + i) % dry.Length;
            dry[j] += v;
            send[j] += v * 0.3f;
        }
    }

    static void Bass(float[] dry, float at, float length, float f, float gain)
    {
        int i0 = (int)(at * SampleRate), n = (int)((length + 0.1f) * SampleRate);
        var rotor = new Rotor(f);
        float decay = 1, fall = MathF.Exp(-1.3f / SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            rotor.Step();
            decay *= fall;
            float sin = rotor.Sin, cos = rotor.Cos;
            var tone = sin + 0.5f * sin * cos + 0.08f * (3 * sin - 4 * sin * sin * sin);
            var env = Smooth(0, 0.02f, t) * decay * (1 - Smooth(length - 0.02f, length + 0.1f, t));
            dry[(i0 + i) % dry.Length] += tone * env * gain;
        }
    }

    /// <summary>A soft electric-piano pluck: a sine whose brightness fades quickly after the strike.</summary>
    static void Pluck(float[] dry, float[] send, float at, float length, float f, float gain)
    {
        int i0 = (int)(at * SampleRate), n = (int)((length + 0.15f) * SampleRate);
        var rotor = new Rotor(f);
        float depth = 1.1f, depthFall = MathF.Exp(-7f / SampleRate), decay = 1, fall = MathF.Exp(-2.4f / SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            rotor.Step();
            depth *= depthFall;
            decay *= fall;
            // The sine of the phase pushed on by a share of its own sine.
            var tone = Shifted(rotor.Sin, rotor.Cos, depth * rotor.Sin);
            var env = Smooth(0, 0.004f, t) * decay * (1 - Smooth(length, length + 0.15f, t));
            var v = tone * env * gain;
            var j = (i0 + i) % dry.Length;
            dry[j] += v;
            send[j] += v * 0.5f;
        }
    }

    /// <summary>The tune's voice: a mellow mallet tone, with a slight vibrato on long notes.</summary>
    static void Tune(float[] dry, float[] send, float at, float length, float f, float gain)
    {
        const float release = 0.3f, vibratoRate = 5;
        int i0 = (int)(at * SampleRate), n = (int)((length + release) * SampleRate);
        Rotor main = new(f), mallet = new(f * 3.98f), vibrato = new(vibratoRate);
        // A vibrato of 0.4 % in pitch is a swing of the phase this far either way.
        var swing = length > 1 ? 0.004f * f / vibratoRate : 0;
        float decay = 1, fall = MathF.Exp(-1.2f / SampleRate), second = 0.3f, secondFall = MathF.Exp(-3f / SampleRate), third = 0.1f, thirdFall = MathF.Exp(-9f / SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            main.Step(); mallet.Step(); vibrato.Step();
            decay *= fall; second *= secondFall; third *= thirdFall;
            var shift = swing == 0 ? 0 : swing * vibrato.Sin * Smooth(0.3f, 0.9f, t);
            var (sin, cos) = Turned(main.Sin, main.Cos, shift);
            var tone = sin + second * 2 * sin * cos + third * mallet.Sin;
            var env = Smooth(0, 0.01f, t) * decay * (1 - Smooth(length, length + release, t));
            var v = tone * env * gain;
            var j = (i0 + i) % dry.Length;
            dry[j] += v;
            send[j] += v * 0.5f;
        }
    }

    /// <summary>
    /// A sine at a fixed frequency, stepped by turning a point round the circle: a few products a
    /// sample instead of a sine (making the music takes a third of the time).
    /// </summary>
    struct Rotor
    {
        float cos, sin;
        readonly float turnCos, turnSin;
        int steps;

        public Rotor(float frequency, float phase = 0)
        {
            var turn = Tau * frequency / SampleRate;
            (turnSin, turnCos) = MathF.SinCos(turn);
            (sin, cos) = MathF.SinCos(phase);
            steps = 0;
        }

        public readonly float Sin => sin;
        public readonly float Cos => cos;

        public void Step()
        {
            var c = cos * turnCos - sin * turnSin;
            sin = sin * turnCos + cos * turnSin;
            cos = c;
            // Rounding would slowly change the radius: bring it back to 1 now and then.
            if (++steps % 4096 != 0) return;
            var r = 1 / MathF.Sqrt(cos * cos + sin * sin);
            cos *= r;
            sin *= r;
        }
    }

    /// <summary>The sine of a phase (given by its sine and cosine) moved on by a small angle (at most about 1.2).</summary>
    static float Shifted(float sin, float cos, float angle) => Turned(sin, cos, angle).sin;

    /// <summary>Sine and cosine of a phase moved on by a small angle, from short series of the angle's own.</summary>
    static (float sin, float cos) Turned(float sin, float cos, float angle)
    {
        var a2 = angle * angle;
        var s = angle * (1 - a2 / 6 * (1 - a2 / 20));
        var c = 1 - a2 / 2 * (1 - a2 / 12 * (1 - a2 / 30));
        return (sin * c + cos * s, cos * c - sin * s);
    }

    /// <summary>A soft brush of high noise.</summary>
    static void Shaker(float[] dry, float at, float gain, ArtRandom random)
    {
        int i0 = (int)(at * SampleRate), n = SampleRate / 12;
        float last = 0, low = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var noise = random.Signed();
            var high = noise - last;
            last = noise;
            low += (high - low) * 0.6f;
            dry[(i0 + i) % dry.Length] += low * Smooth(0, 0.003f, t) * MathF.Exp(-t * 55) * gain;
        }
    }

    // ---- space ----

    /// <summary>
    /// A small room (four damped echo lines into two diffusers) over the send, added to the mix. It runs
    /// over the loop twice and keeps the second pass, so the echoes at the start are those of the end.
    /// </summary>
    static void Echoes(float[] send, float[] mix)
    {
        var combs = new[] { new Echo(558), new Echo(594), new Echo(639), new Echo(678) };
        var diffusers = new[] { new Echo(278), new Echo(170) };
        const float feedback = 0.8f, damping = 0.35f, diffusion = 0.5f, wet = 0.3f / 4;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < send.Length; i++)
            {
                var input = send[i];
                var sum = 0f;
                foreach (var comb in combs)
                {
                    var y = comb.Out;
                    comb.Low = y + (comb.Low - y) * damping;
                    comb.In(input + comb.Low * feedback);
                    sum += y;
                }
                foreach (var diffuser in diffusers)
                {
                    var delayed = diffuser.Out;
                    diffuser.In(sum + delayed * diffusion);
                    sum = delayed - sum * diffusion;
                }
                if (pass == 1) mix[i] += sum * wet;
            }
    }

    /// <summary>A delay line: what went in so many samples ago comes out.</summary>
    sealed class Echo(int length)
    {
        readonly float[] line = new float[length];
        int at;
        /// <summary>The damped feedback of a comb.</summary>
        public float Low;
        public float Out => line[at];
        public void In(float value)
        {
            line[at] = value;
            if (++at == line.Length) at = 0;
        }
    }

    static float Smooth(float e0, float e1, float x) => ArtShapes.Smooth(e0, e1, x);
}
