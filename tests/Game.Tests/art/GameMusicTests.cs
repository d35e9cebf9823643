using Velmora.Art;

public class GameMusicTests
{
    static readonly AudioClip[] pieces = GameMusic.Pieces;

    /// <summary>Each piece's first loop as played, from -1 to 1 (made once for the tests that listen to it).</summary>
    static readonly float[][] played = pieces.Select(piece => piece.ToPcm16().Select(s => s / 32767f).ToArray()).ToArray();

    static float[] Floats(AudioClip piece) => played[Array.IndexOf(pieces, piece)];

    [Fact]
    public void The_pieces_hold_no_samples_but_are_made_as_they_play()
    {
        foreach (var piece in pieces)
        {
            Assert.True(piece.MadeAsItPlays);
            Assert.Null(piece.Samples);
            Assert.Null(piece.Pcm16);
        }
    }

    /// <summary>
    /// The loop mixed whole, as the piece was made before it was mixed as it plays: each note added in order
    /// into arrays of the loop's length (wrapping past the end), the room run over the send twice and its
    /// second pass added, then centred on the average and scaled to the peak.
    /// </summary>
    static short[] MixedWhole(int index)
    {
        var piece = GameMusic.Prepare(index);
        var dry = new float[piece.Length];
        var send = new float[piece.Length];
        foreach (var note in piece.Notes)
        {
            var voice = note.Copy();
            voice.Begin();
            var first = Math.Min(note.Count, piece.Length - note.Start);
            voice.Add(dry.AsSpan(note.Start, first), send.AsSpan(note.Start, first));
            voice.Add(dry.AsSpan(0, note.Count - first), send.AsSpan(0, note.Count - first));
        }
        var room = new GameMusic.Room();
        room.Add(send, new float[piece.Length]);
        room.Add(send, dry);
        var mean = dry.Average();
        var peak = 0f;
        for (var i = 0; i < dry.Length; i++) peak = MathF.Max(peak, MathF.Abs(dry[i] -= mean));
        for (var i = 0; i < dry.Length; i++) dry[i] *= GameMusic.Peak / peak;
        return AudioClip.ToPcm16(dry);
    }

    [Theory]
    [InlineData(GameMusic.Home)]
    [InlineData(GameMusic.Play)]
    public void A_piece_as_it_plays_is_its_loop_mixed_whole_sample_for_sample_and_round_again(int index)
    {
        var whole = MixedWhole(index);
        var piece = pieces[index];
        Assert.Equal(whole.Length, piece.SampleCount);
        // Asked for in uneven spans, as a sound device asks, into the second time round.
        var again = 3 * piece.SampleRate;
        var heard = new short[whole.Length + again];
        var maker = piece.StartMaking();
        for (var (at, span) = (0, 1); at < heard.Length; at += span, span = span * 7 % 5003 + 1)
            maker.Make(heard.AsSpan(at, Math.Min(span, heard.Length - at)));
        Assert.True(whole.AsSpan().SequenceEqual(heard.AsSpan(0, whole.Length)), "the piece as it plays differs from its loop mixed whole");
        Assert.True(whole.AsSpan(0, again).SequenceEqual(heard.AsSpan(whole.Length)), "the second time round differs from the first");
        // Each play starts from the start.
        var replay = new short[again];
        piece.StartMaking().Make(replay);
        Assert.True(whole.AsSpan(0, again).SequenceEqual(replay), "a second play does not start from the start");
    }

    [Fact]
    public void There_are_two_pieces_of_over_a_minute_each_at_a_modest_rate()
    {
        Assert.Equal(GameMusic.Names, pieces.Select(p => p.Name));
        foreach (var piece in pieces)
        {
            Assert.Equal(22050, piece.SampleRate);
            // Over a minute, and under 8 MB of samples each.
            Assert.InRange(piece.Length, 60, 90);
            Assert.InRange(Floats(piece).Max(MathF.Abs), 0.79f, 0.8001f);
        }
        Assert.Same(pieces, GameMusic.Pieces);
        Assert.Same(pieces, GameMusic.PiecesIfReady);
    }

    [Fact]
    public void Each_piece_loops_without_a_seam()
    {
        foreach (var piece in pieces)
        {
            var s = Floats(piece);
            // From the last sample back to the first is no bigger a step than the piece takes anywhere.
            var steps = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(d => d).ToArray();
            Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[(int)(steps.Length * 0.99)], piece.Name + " jumps where it loops");
            // Nor do the two seconds around the join sound louder or quieter than any other two.
            var second = piece.SampleRate;
            var loudness = Loudness(s, 2 * second);
            var join = Rms(s[^second..].Concat(s[..second]).ToArray());
            Assert.InRange(join, loudness.Min(), loudness.Max());
        }
    }

    [Fact]
    public void Each_piece_is_calm_steady_and_mellow()
    {
        foreach (var piece in pieces)
        {
            var s = Floats(piece);
            var loudness = Loudness(s, piece.SampleRate * 2);
            // Never silent, never swelling to twice as loud: music to play by.
            Assert.True(loudness.Min() > 0.05f, piece.Name + " falls silent");
            Assert.True(loudness.Max() < 2 * loudness.Min(), piece.Name + " is not steady");
            // Mostly low and middle notes (a typical RMS frequency of speech is 1–2 kHz).
            Assert.InRange(Brightness(s, piece.SampleRate), 200, 800);
        }
    }

    [Fact]
    public void The_home_piece_is_slower_than_the_play_piece_and_different_music()
    {
        float home = Beat(pieces[GameMusic.Home]), play = Beat(pieces[GameMusic.Play]);
        Assert.InRange(home, 0.77f, 0.81f);   // 76 beats a minute
        Assert.InRange(play, 0.64f, 0.67f);   // 92 beats a minute
        double together = 0, a = 0, b = 0;
        var (first, second) = (Floats(pieces[0]), Floats(pieces[1]));
        var n = Math.Min(first.Length, second.Length);
        for (var i = 0; i < n; i++)
        {
            float x = first[i], y = second[i];
            together += x * y; a += x * x; b += y * y;
        }
        Assert.InRange(together / Math.Sqrt(a * b), -0.1, 0.1);
    }

    /// <summary>Seconds between beats: the lag, between half a second and 0.9 s, at which the notes' onsets repeat best.</summary>
    static float Beat(AudioClip piece)
    {
        var block = piece.SampleRate / 100;
        var samples = Floats(piece);
        var envelope = new float[samples.Length / block];
        for (var k = 0; k < envelope.Length; k++)
            for (var i = k * block; i < (k + 1) * block; i++) envelope[k] += MathF.Abs(samples[i]);
        var onsets = envelope.Select((e, k) => k == 0 ? 0 : MathF.Max(0, e - envelope[k - 1])).ToArray();
        return Enumerable.Range(50, 41).MaxBy(lag =>
        {
            double sum = 0;
            for (var k = 0; k + lag < onsets.Length; k++) sum += onsets[k] * onsets[k + lag];
            return sum;
        }) / 100f;
    }

    /// <summary>The RMS of each whole window of the piece, in order.</summary>
    static float[] Loudness(float[] s, int window) =>
        Enumerable.Range(0, s.Length / window).Select(k => Rms(s[(k * window)..((k + 1) * window)])).ToArray();

    static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    static float Brightness(float[] s, int rate)
    {
        double e = 0, d = 0;
        for (var i = 1; i < s.Length; i++) { e += s[i] * s[i]; d += (s[i] - s[i - 1]) * (s[i] - s[i - 1]); }
        return (float)(rate / (2 * Math.PI) * Math.Sqrt(d / e));
    }
}
