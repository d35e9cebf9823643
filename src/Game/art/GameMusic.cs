namespace Velmora.Art;

/// <summary>
/// The game's music: two calm pieces written here as chords, a tune and a few soft instruments, and
/// synthesised like the effects: index 0 the home screen's piece, 1 the piece under play. Each loops
/// without a seam (notes and echoes that run past the end carry on at the start). Mono at 22050 Hz,
/// half the effects' rate; peak 0.8; the same on every run. Made as it plays (<see cref="Player"/>): no
/// array of a piece's length is kept, or made (a minute would take 2.6 MB as 16-bit samples).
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

    static AudioClip[] MakeAll()
    {
        var pieces = new AudioClip[2];
        Parallel.Invoke(() => pieces[Home] = Make(Home), () => pieces[Play] = Make(Play));
        return pieces;
    }

    /// <summary>A piece as a clip made as it plays: each play mixes it afresh, a block at a time, from its start.</summary>
    static AudioClip Make(int index)
    {
        var piece = Prepare(index);
        return new AudioClip(Names[index], piece.Length, SampleRate, () => new Player(piece));
    }

    /// <summary>The piece of that index ready to mix (its notes written, its room and level found).</summary>
    internal static Piece Prepare(int index) => new(index == Home ? HomeScore : PlayScore);

    // ---- the scores ----

    /// <summary>
    /// A piece: its speed, key (the tonic's note number) and bars of one chord each, in sections of
    /// eight; the tune keeps to the key's five-note scale and the chord of its bar.
    /// </summary>
    internal sealed class Score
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

    // ---- composing: the notes of a piece ----

    const float Tau = MathF.PI * 2;

    static float Frequency(float note) => 440 * MathF.Pow(2, (note - 69) / 12);

    /// <summary>The notes of a score in the order they are written (which is the order they are mixed in), and the loop's length in samples.</summary>
    static (Note[] notes, int length) Compose(Score score)
    {
        var beat = 60 / score.BeatsPerMinute;
        var bars = score.Sections.Select(s => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Chord).ToArray()).ToArray();
        var barCount = bars.Sum(s => s.Length);
        var length = (int)(barCount * 4 * beat * SampleRate);
        var notes = new List<Note>();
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
                    notes.Add(new Pad(start, 4 * beat, Frequency(note), score.PadGain));

                foreach (var (at, beats, interval) in score.Bass)
                    notes.Add(new Bass(start + at * beat, beats * beat, Frequency(Register(chord[0] + interval, 36)), score.BassGain));

                // Broken chords by eighths, each tone ringing a little past its own eighth.
                var tones = Voice(chord, 60).Append(Voice(chord, 60)[0] + 12).ToArray();
                var pattern = score.Arpeggios[section];
                for (var e = 0; e < 8; e++)
                {
                    if (pattern[e] < 0) continue;
                    var accent = e == 0 ? 1f : e % 2 == 0 ? 0.8f : 0.65f;
                    notes.Add(new Pluck(start + e * beat / 2, beat * 1.5f, Frequency(tones[pattern[e] % tones.Length]), score.ArpGain * accent * random.Range(0.85f, 1)));
                }

                if (score.Shaker)
                    for (var e = 0; e < 8; e++)
                    {
                        var shaker = new Shaker(start + e * beat / 2, (e % 2 == 1 ? 0.03f : 0.014f) * random.Range(0.8f, 1), random);
                        notes.Add(shaker);
                        // Its noise comes from the same generator as the rest, as it is drawn.
                        for (var i = 0; i < shaker.Count; i++) random.NextBits();
                    }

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
                    var noteLength = MathF.Abs(rhythm[k]);
                    if (rhythm[k] > 0)
                    {
                        var last = k == rhythm.Length - 1 || rhythm[k + 1] < 0;
                        if (k == 0 || (phraseEnd && last)) tuneNote = NearestChordTone(chord, tuneNote, score.TuneLow, score.TuneHigh);
                        else tuneNote = Step(allowed, tuneNote, random, (score.TuneLow + score.TuneHigh) / 2);
                        var velocity = (k == 0 ? 1f : 0.8f) * random.Range(0.85f, 1);
                        notes.Add(new Tune(start + offset * beat, noteLength * beat, Frequency(tuneNote), score.TuneGain * velocity));
                    }
                    offset += noteLength;
                }
            }
        }
        return (notes.ToArray(), length);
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

    // ---- instruments: each note makes its samples in order, into the dry mix and the echoes' send ----

    /// <summary>
    /// One note: where in the loop it starts and how many samples it sounds; a copy of it is a voice that
    /// makes those samples in order (a note past the loop's end goes on at its start).
    /// </summary>
    internal abstract class Note
    {
        public readonly int Start, Count;
        /// <summary>A voice's place: samples made since its start, samples left, and samples into the block before it starts.</summary>
        protected int i;
        internal int Left, Delay;

        protected Note(float at, int count)
        {
            Start = (int)(at * SampleRate);
            Count = count;
        }

        /// <summary>A voice of this note, of its own.</summary>
        public virtual Note Copy() => (Note)MemberwiseClone();

        /// <summary>Back to the note's first sample.</summary>
        public abstract void Begin();

        /// <summary>Adds the next samples, as many as <paramref name="dry"/> holds.</summary>
        public abstract void Add(Span<float> dry, Span<float> send);
    }

    sealed class Pad(float at, float length, float f, float gain) : Note(at, (int)((length + Release) * SampleRate))
    {
        const float Attack = 0.6f, Release = 1.1f;
        readonly float swellPhase = Tau * 0.21f * at + f;
        Rotor low, high, swell;

        public override void Begin()
        {
            i = 0;
            low = new(f);
            high = new(f * 1.004f);
            swell = new(0.21f, swellPhase);
        }

        public override void Add(Span<float> dry, Span<float> send)
        {
            for (var k = 0; k < dry.Length; k++, i++)
            {
                var t = i / (float)SampleRate;
                low.Step(); high.Step(); swell.Step();
                var tone = low.Sin + 0.7f * high.Sin + 0.3f * low.Sin * low.Cos;
                var env = Smooth(0, Attack, t) * (1 - Smooth(length, length + Release, t));
                var v = tone * env * (1 + 0.12f * swell.Sin) * gain;
                dry[k] += v;
                send[k] += v * 0.3f;
            }
        }
    }

    sealed class Bass(float at, float length, float f, float gain) : Note(at, (int)((length + 0.1f) * SampleRate))
    {
        Rotor rotor;
        float decay, fall;

        public override void Begin()
        {
            i = 0;
            rotor = new(f);
            decay = 1;
            fall = MathF.Exp(-1.3f / SampleRate);
        }

        public override void Add(Span<float> dry, Span<float> send)
        {
            for (var k = 0; k < dry.Length; k++, i++)
            {
                var t = i / (float)SampleRate;
                rotor.Step();
                decay *= fall;
                float sin = rotor.Sin, cos = rotor.Cos;
                var tone = sin + 0.5f * sin * cos + 0.08f * (3 * sin - 4 * sin * sin * sin);
                var env = Smooth(0, 0.02f, t) * decay * (1 - Smooth(length - 0.02f, length + 0.1f, t));
                dry[k] += tone * env * gain;
            }
        }
    }

    /// <summary>A soft electric-piano pluck: a sine whose brightness fades quickly after the strike.</summary>
    sealed class Pluck(float at, float length, float f, float gain) : Note(at, (int)((length + 0.15f) * SampleRate))
    {
        Rotor rotor;
        float depth, depthFall, decay, fall;

        public override void Begin()
        {
            i = 0;
            rotor = new(f);
            depth = 1.1f;
            depthFall = MathF.Exp(-7f / SampleRate);
            decay = 1;
            fall = MathF.Exp(-2.4f / SampleRate);
        }

        public override void Add(Span<float> dry, Span<float> send)
        {
            for (var k = 0; k < dry.Length; k++, i++)
            {
                var t = i / (float)SampleRate;
                rotor.Step();
                depth *= depthFall;
                decay *= fall;
                // The sine of the phase pushed on by a share of its own sine.
                var tone = Shifted(rotor.Sin, rotor.Cos, depth * rotor.Sin);
                var env = Smooth(0, 0.004f, t) * decay * (1 - Smooth(length, length + 0.15f, t));
                var v = tone * env * gain;
                dry[k] += v;
                send[k] += v * 0.5f;
            }
        }
    }

    /// <summary>The tune's voice: a mellow mallet tone, with a slight vibrato on long notes.</summary>
    sealed class Tune(float at, float length, float f, float gain) : Note(at, (int)((length + Release) * SampleRate))
    {
        const float Release = 0.3f, VibratoRate = 5;
        Rotor main, mallet, vibrato;
        float swing, decay, fall, second, secondFall, third, thirdFall;

        public override void Begin()
        {
            i = 0;
            main = new(f);
            mallet = new(f * 3.98f);
            vibrato = new(VibratoRate);
            // A vibrato of 0.4 % in pitch is a swing of the phase this far either way.
            swing = length > 1 ? 0.004f * f / VibratoRate : 0;
            decay = 1; fall = MathF.Exp(-1.2f / SampleRate); second = 0.3f; secondFall = MathF.Exp(-3f / SampleRate); third = 0.1f; thirdFall = MathF.Exp(-9f / SampleRate);
        }

        public override void Add(Span<float> dry, Span<float> send)
        {
            for (var k = 0; k < dry.Length; k++, i++)
            {
                var t = i / (float)SampleRate;
                main.Step(); mallet.Step(); vibrato.Step();
                decay *= fall; second *= secondFall; third *= thirdFall;
                var shift = swing == 0 ? 0 : swing * vibrato.Sin * Smooth(0.3f, 0.9f, t);
                var (sin, cos) = Turned(main.Sin, main.Cos, shift);
                var tone = sin + second * 2 * sin * cos + third * mallet.Sin;
                var env = Smooth(0, 0.01f, t) * decay * (1 - Smooth(length, length + Release, t));
                var v = tone * env * gain;
                dry[k] += v;
                send[k] += v * 0.5f;
            }
        }
    }

    /// <summary>A soft brush of high noise, from the piece's generator as it stood when the note was written.</summary>
    sealed class Shaker : Note
    {
        readonly float gain;
        readonly ArtRandom from;
        ArtRandom noise;
        float last, low;

        public Shaker(float at, float gain, ArtRandom random) : base(at, SampleRate / 12)
        {
            this.gain = gain;
            from = random.Copy();
        }

        public override Note Copy()
        {
            var voice = (Shaker)base.Copy();
            voice.noise = from.Copy();
            return voice;
        }

        public override void Begin()
        {
            i = 0;
            noise.Restart(from);
            last = low = 0;
        }

        public override void Add(Span<float> dry, Span<float> send)
        {
            for (var k = 0; k < dry.Length; k++, i++)
            {
                var t = i / (float)SampleRate;
                var n = noise.Signed();
                var high = n - last;
                last = n;
                low += (high - low) * 0.6f;
                dry[k] += low * Smooth(0, 0.003f, t) * MathF.Exp(-t * 55) * gain;
            }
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


    // ---- mixing as it plays ----

    /// <summary>
    /// A piece ready to play: its notes, its loop's length, the room's echoes as they stand at the loop's
    /// start (those of its end), and the offset and gain that centre it on zero and bring its loudest sample to
    /// <see cref="Peak"/>. These are found by mixing the loop once when the piece is made, a block at a time;
    /// no array of the loop's length is ever made.
    /// </summary>
    internal sealed class Piece
    {
        /// <summary>Seconds of the loop's end the room is run over first, so the echoes heard at its start are those of its end.</summary>
        internal const float RoomWarmSeconds = 8;

        public readonly Note[] Notes;
        /// <summary>The notes' indexes by start, for the mixer to find the next to start.</summary>
        public readonly int[] ByStart;
        public readonly int Length;
        public readonly Room StartRoom;
        public readonly float Mean, Gain;

        public Piece(Score score)
        {
            (Notes, Length) = Compose(score);
            ByStart = Enumerable.Range(0, Notes.Length).OrderBy(k => Notes[k].Start).ToArray();
            var warm = Math.Min(Length, (int)(RoomWarmSeconds * SampleRate));
            var mixer = new Mixer(this, Length - warm, new Room());
            for (var left = warm; left > 0;) left -= mixer.Next(left);
            StartRoom = mixer.Room.Copy();
            // The mean as the samples' own average (summed in double, in order), and the furthest sample from it.
            double sum = 0;
            float low = float.MaxValue, high = float.MinValue;
            for (var left = Length; left > 0;)
            {
                var count = mixer.Next(left);
                foreach (var sample in mixer.Mix.AsSpan(0, count))
                {
                    sum += sample;
                    low = MathF.Min(low, sample);
                    high = MathF.Max(high, sample);
                }
                left -= count;
            }
            Mean = (float)(sum / Length);
            Gain = Peak / MathF.Max(0, MathF.Max(high - Mean, Mean - low));
        }

        /// <summary>The sample as heard, from the mix.</summary>
        public float Heard(float mixed)
        {
            var centred = mixed - Mean;
            return centred * Gain;
        }
    }

    /// <summary>Plays a piece from its start, round and round: mixes a block and hands it over as 16-bit samples.</summary>
    sealed class Player(Piece piece) : SampleMaker
    {
        readonly Mixer mixer = new(piece, 0, piece.StartRoom.Copy());

        public override void Make(Span<short> into)
        {
            while (!into.IsEmpty)
            {
                var count = mixer.Next(into.Length);
                var mix = mixer.Mix;
                for (var i = 0; i < count; i++) into[i] = AudioClip.ToPcm16(piece.Heard(mix[i]));
                into = into[count..];
            }
        }
    }

    /// <summary>
    /// Mixes a piece a block at a time from any point of its loop: each note sounding there adds its samples
    /// in the order the notes are written, then the room adds its echoes of the send.
    /// </summary>
    internal sealed class Mixer
    {
        const int Block = 2048;

        readonly Piece piece;
        readonly Note[] voices;
        /// <summary>The voices sounding, by note index: the order their samples are added in.</summary>
        readonly int[] sounding;
        int soundingCount, position, nextByStart;
        readonly float[] send = new float[Block];
        /// <summary>The block last mixed.</summary>
        public readonly float[] Mix = new float[Block];
        public readonly Room Room;

        /// <summary>A mixer at sample <paramref name="from"/> of the loop: the notes sounding there (also those from the loop's end that go on at its start) are under way.</summary>
        public Mixer(Piece piece, int from, Room room)
        {
            this.piece = piece;
            Room = room;
            voices = piece.Notes.Select(note => note.Copy()).ToArray();
            sounding = new int[voices.Length];
            for (var k = 0; k < voices.Length; k++)
            {
                var voice = voices[k];
                // Samples it has sounded by then, counting back round the loop; one starting there starts in the first block.
                var into = from - voice.Start;
                if (into <= 0) into += piece.Length;
                if (into >= voice.Count) continue;
                voice.Begin();
                for (var skip = into; skip > 0;)
                {
                    var count = Math.Min(skip, Block);
                    voice.Add(Mix.AsSpan(0, count), send.AsSpan(0, count));
                    skip -= count;
                }
                voice.Left = voice.Count - into;
                voice.Delay = 0;
                sounding[soundingCount++] = k;
            }
            position = from == piece.Length ? 0 : from;
            while (nextByStart < piece.ByStart.Length && piece.Notes[piece.ByStart[nextByStart]].Start < position) nextByStart++;
        }

        /// <summary>Mixes the next block into <see cref="Mix"/>: at most <paramref name="wanted"/> samples, and none past the loop's end; returns how many.</summary>
        public int Next(int wanted)
        {
            var count = Math.Min(Math.Min(wanted, Block), piece.Length - position);
            var end = position + count;
            while (nextByStart < piece.ByStart.Length && piece.Notes[piece.ByStart[nextByStart]].Start < end)
            {
                var k = piece.ByStart[nextByStart++];
                var voice = voices[k];
                voice.Begin();
                voice.Left = voice.Count;
                voice.Delay = voice.Start - position;
                var at = soundingCount++;
                for (; at > 0 && sounding[at - 1] > k; at--) sounding[at] = sounding[at - 1];
                sounding[at] = k;
            }
            var mix = Mix.AsSpan(0, count);
            var sent = send.AsSpan(0, count);
            mix.Clear();
            sent.Clear();
            var kept = 0;
            for (var s = 0; s < soundingCount; s++)
            {
                var voice = voices[sounding[s]];
                var n = Math.Min(count - voice.Delay, voice.Left);
                voice.Add(mix.Slice(voice.Delay, n), sent.Slice(voice.Delay, n));
                voice.Left -= n;
                voice.Delay = 0;
                if (voice.Left > 0) sounding[kept++] = sounding[s];
            }
            soundingCount = kept;
            Room.Add(sent, mix);
            position = end;
            if (position == piece.Length)
            {
                position = 0;
                nextByStart = 0;
            }
            return count;
        }
    }

    // ---- space ----

    /// <summary>A small room: four damped echo lines into two diffusers, over the send, added to the mix.</summary>
    internal sealed class Room
    {
        const float Feedback = 0.8f, Damping = 0.35f, Diffusion = 0.5f, Wet = 0.3f / 4;
        readonly Echo[] combs, diffusers;

        public Room() : this(new[] { new Echo(558), new Echo(594), new Echo(639), new Echo(678) }, new[] { new Echo(278), new Echo(170) }) { }

        Room(Echo[] combs, Echo[] diffusers)
        {
            this.combs = combs;
            this.diffusers = diffusers;
        }

        /// <summary>A room whose echoes stand as this one's do now.</summary>
        public Room Copy() => new(combs.Select(e => e.Copy()).ToArray(), diffusers.Select(e => e.Copy()).ToArray());

        public void Add(ReadOnlySpan<float> send, Span<float> mix)
        {
            for (var i = 0; i < send.Length; i++)
            {
                var input = send[i];
                var sum = 0f;
                foreach (var comb in combs)
                {
                    var y = comb.Out;
                    comb.Low = y + (comb.Low - y) * Damping;
                    comb.In(input + comb.Low * Feedback);
                    sum += y;
                }
                foreach (var diffuser in diffusers)
                {
                    var delayed = diffuser.Out;
                    diffuser.In(sum + delayed * Diffusion);
                    sum = delayed - sum * Diffusion;
                }
                mix[i] += sum * Wet;
            }
        }
    }

    /// <summary>A delay line: what went in so many samples ago comes out.</summary>
    sealed class Echo(int length)
    {
        float[] line = new float[length];
        int at;
        /// <summary>The damped feedback of a comb.</summary>
        public float Low;
        public float Out => line[at];
        public void In(float value)
        {
            line[at] = value;
            if (++at == line.Length) at = 0;
        }

        public Echo Copy() => new(line.Length) { line = (float[])line.Clone(), at = at, Low = Low };
    }

    static float Smooth(float e0, float e1, float x) => ArtShapes.Smooth(e0, e1, x);
}
