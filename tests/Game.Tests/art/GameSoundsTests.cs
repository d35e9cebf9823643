/*
 * Checks the game's sound clips by measuring their samples: peak, loudness, length, pitch and
 * where the energy sits. Floats turns a clip into samples from -1 to 1, and Rms, Brightness and
 * LoudnessCentre each reduce those to one number for the tests to compare. Two further tests cover
 * the art command: the order and names of the sounds it exports, and the bytes of one encoded wave
 * file.
 */
using Velmora.Art;

public class GameSoundsTests
{
    [Fact]
    public void There_are_eleven_effects_each_audible_short_and_free_of_clicks_at_the_ends()
    {
        var effects = GameSounds.Effects;
        Assert.Equal(11, effects.Length);
        foreach (var clip in effects.Concat(GameSounds.Pops))
        {
            Assert.Equal(44100, clip.SampleRate);
            Assert.InRange(clip.Length, 0.05f, 1.5f);
            // The loudest sample must reach 0.75 to 0.8 of full scale; the extra 0.0001 leaves
            // room for rounding.
            Assert.InRange(Floats(clip).Max(MathF.Abs), 0.75f, 0.8001f);
            Assert.True(Rms(Floats(clip)) > 0.03f, clip.Name + " is nearly silent");
            Assert.True(MathF.Abs(clip.SampleAt(0)) < 0.01f && MathF.Abs(clip.SampleAt(clip.SampleCount - 1)) < 0.01f, clip.Name + " starts or ends with a jump");
        }
        Assert.Same(effects, GameSounds.Effects);
    }

    [Fact]
    public void Every_two_effects_sound_different()
    {
        // Each pair must differ plainly in length (half as long again), in brightness (half as high
        // again) or in where its loudness sits (a fifth of its length apart).
        var f = GameSounds.Effects.Select(c => (c.Name, length: c.Length, bright: Brightness(c), centre: LoudnessCentre(Floats(c)))).ToArray();
        for (var a = 0; a < f.Length; a++)
        for (var b = a + 1; b < f.Length; b++)
        {
            // Each distance is scaled so that 1 means just far enough, and the largest counts, so
            // one clear difference suffices. The absolute logarithm makes the order irrelevant:
            // 0.3 s against 0.2 s gives ln 1.5 / ln 1.5 = 1, and so does 0.2 s against 0.3 s.
            var apart = Math.Max(Math.Max(
                MathF.Abs(MathF.Log(f[a].length / f[b].length)) / MathF.Log(1.5f),
                MathF.Abs(MathF.Log(f[a].bright / f[b].bright)) / MathF.Log(1.5f)),
                MathF.Abs(f[a].centre - f[b].centre) / 0.2f);
            Assert.True(apart >= 1, $"{f[a].Name} and {f[b].Name} are too alike");
        }
    }

    [Fact]
    public void The_level_completed_tune_rises_and_the_level_failed_tune_falls()
    {
        // Brightness of the first and last thirds.
        var up = Floats(GameSounds.Effects[GameSounds.LevelCompleted]);
        var down = Floats(GameSounds.Effects[GameSounds.LevelFailed]);
        Assert.True(Brightness(up[..(up.Length / 3)]) < Brightness(up[(up.Length * 2 / 3)..]));
        Assert.True(Brightness(down[..(down.Length / 3)]) > Brightness(down[(down.Length * 2 / 3)..]));
    }

    [Fact]
    public void The_pop_rises_a_semitone_at_each_of_its_pitches_and_keeps_its_length()
    {
        var pops = GameSounds.Pops;
        Assert.Equal(GameSounds.PopPitches, pops.Length);
        Assert.Same(GameSounds.Effects[GameSounds.Pop], pops[0]);
        for (var step = 1; step < pops.Length; step++)
        {
            Assert.Equal(pops[0].SampleCount, pops[step].SampleCount);
            // Each pitch is brighter than the last, by about a semitone (6 % in frequency).
            var rise = Brightness(pops[step]) / Brightness(pops[step - 1]);
            // A semitone is a factor of 2^(1/12), about 1.059. The range allows for measuring
            // error yet rejects an unchanged pitch (1.0) and a whole tone (1.122).
            Assert.InRange(rise, 1.03f, 1.09f);
        }
    }

    [Fact]
    public void The_art_command_names_every_effect_the_pops_higher_pitches_and_the_music()
    {
        var names = ArtExport.Sounds().Select(s => s.name).ToArray();
        Assert.Equal(GameSounds.Names.Select((n, i) => $"{i}_{n}"), names.Take(11));
        Assert.Equal(new[] { "11_pop_up_1", "12_pop_up_2", "13_pop_up_3", "14_pop_up_4", "15_pop_up_5", "16_music_home", "17_music_play" }, names.Skip(11));
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.Same(GameMusic.Pieces[GameMusic.Play], ArtExport.Sounds().Last().clip);
    }

    [Fact]
    public void An_effect_exports_as_a_16_bit_mono_wave_file()
    {
        var clip = GameSounds.Effects[GameSounds.Click];
        var wav = ArtExport.EncodeWav(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));      // mono
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));     // bits per sample
        // The size at offset 40 is in bytes, two per mono sample; the samples follow at offset 44.
        Assert.Equal(clip.SampleCount * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(clip.Pcm16, Enumerable.Range(0, clip.SampleCount).Select(i => BitConverter.ToInt16(wav, 44 + i * 2)));
    }

    static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    static float Brightness(AudioClip c) => Brightness(Floats(c));

    /// <summary>An effect's samples from -1 to 1.</summary>
    static float[] Floats(AudioClip c) => Enumerable.Range(0, c.SampleCount).Select(c.SampleAt).ToArray();

    /// <summary>RMS frequency in Hz: how fast the wave moves for its size.</summary>
    static float Brightness(float[] s)
    {
        // For a sine, sqrt(d / e) is close to 2 pi f / 44100, and the factor below turns that back
        // into Hz, so a 440 Hz tone measures about 440. The sample rate is fixed here, so a clip
        // at another rate would be misjudged. Silence gives 0 / 0, which is NaN.
        double e = 0, d = 0;
        for (var i = 1; i < s.Length; i++) { e += s[i] * s[i]; d += (s[i] - s[i - 1]) * (s[i] - s[i - 1]); }
        return (float)(44100 / (2 * Math.PI) * Math.Sqrt(d / e));
    }

    /// <summary>Where the energy sits, as a fraction of the length.</summary>
    static float LoudnessCentre(float[] s)
    {
        // The mean sample index, weighted by energy, is divided by the length: samples 0, 0, 1, 1
        // give e = 2, t = 5 and 2.5 / 4 = 0.625.
        double e = 0, t = 0;
        for (var i = 0; i < s.Length; i++) { e += s[i] * s[i]; t += i * (double)s[i] * s[i]; }
        return (float)(t / e / s.Length);
    }
}
