using System.Diagnostics;
using System.Text.Json;
using Velmora.Persistence;
using Velmora.Screens;

/// <summary>The game's music on a real sound device that writes into a file, while a level is played.</summary>
public sealed class MusicWindowTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "bubble-music-" + Guid.NewGuid().ToString("N"));

    public MusicWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Seconds of sound kept from each game, from its first sound on; the device goes on (drained, not kept) until the game is ended.</summary>
    const double Kept = 12;

    /// <summary>
    /// The game as a player starts it, at the sixth level (past the lessons), with the stored volumes, on
    /// a sound device whose output is captured; its outside addresses point at a closed local port.
    /// </summary>
    sealed class GameWithSound : IDisposable
    {
        public readonly SoundCapture Capture;
        readonly Process game;

        public GameWithSound(string home, string display, float music, float effects)
        {
            var data = Path.Combine(home, "data");
            Directory.CreateDirectory(data);
            using (var file = File.Create(Path.Combine(data, "settings.json")))
            using (var settings = new Utf8JsonWriter(file))
            {
                const string closed = "http://127.0.0.1:9/";
                settings.WriteStartObject();
                settings.WriteNumber(SettingsKeys.Level, PanelManager.InfoLevels + 1);
                settings.WriteNumber(SettingsKeys.MusicVolume, music);
                settings.WriteNumber(SettingsKeys.SoundEffectsVolume, effects);
                settings.WriteString(ServiceSettings.FeedKey, closed);
                settings.WriteString(ServiceSettings.ImagesKey, closed);
                for (var i = 1; i <= 4; i++) settings.WriteString(ServiceSettings.ProbeKeyPrefix + i, closed);
                settings.WriteEndObject();
            }

            var fifo = Path.Combine(home, "device.fifo");
            SoundCapture.Configure(home, fifo);
            Capture = new SoundCapture(fifo, (long)(Kept * SoundCapture.BytesPerSecond), fromFirstSound: true);
            game = GameProcess.StartGame(display, data, start => start.Environment["HOME"] = home);
        }

        public bool Exited => game.HasExited;

        public void Dispose()
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10000);
            game.Dispose();
            Capture.Dispose();
        }
    }

    /// <summary>The samples of the last seconds of what a capture kept.</summary>
    static float[] Tail(SoundCapture capture, double tailSeconds) =>
        capture.Samples()[^(int)(tailSeconds * SoundCapture.Rate * SoundCapture.Channels)..];

    /// <summary>The longest run of silent frames, in seconds.</summary>
    static double LongestSilence(float[] samples)
    {
        int run = 0, longest = 0;
        for (var i = 0; i + 1 < samples.Length; i += 2)
        {
            run = samples[i] == 0 && samples[i + 1] == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest / (double)SoundCapture.Rate;
    }

    [Fact]
    public void Music_plays_under_play_never_past_minus_one_dBFS_and_volume_0_silences_it()
    {
        // Each game on a screen of its own, so that neither takes the other's focus (which pauses play).
        var screens = new[] { VirtualScreen.StartXvfb("1024x1024x24"), VirtualScreen.StartXvfb("1024x1024x24") };
        try
        {
            using var playing = new GameWithSound(Path.Combine(folder, "music"), screens[0].display, music: 10, effects: 10);
            using var silent = new GameWithSound(Path.Combine(folder, "silent"), screens[1].display, music: 0, effects: 10);
            // Both start a level: its introduction is heard, and the captures keep what follows. Times here are
            // the devices' own (samples written), so a busy machine that starts the games late changes nothing;
            // the wait is only a guard against a game that never sounds.
            var kept = (long)(Kept * SoundCapture.BytesPerSecond);
            Assert.True(SpinWait.SpinUntil(() => playing.Exited || silent.Exited || (playing.Capture.KeptBytes >= kept && silent.Capture.KeptBytes >= kept), Patience.Limit),
                $"the sound devices kept only {playing.Capture.KeptBytes / SoundCapture.BytesPerSecond:F1} s and {silent.Capture.KeptBytes / SoundCapture.BytesPerSecond:F1} s " +
                $"from their first sound (first heard after {playing.Capture.FirstSoundSeconds:F1} s and {silent.Capture.FirstSoundSeconds:F1} s of their output)");
            Assert.False(playing.Exited || silent.Exited, "a game ended by itself");

            // The last three seconds, nine seconds after the first sound, are well past the introduction.
            const double tail = 3;
            var musicTail = Tail(playing.Capture, tail);
            var silentTail = Tail(silent.Capture, tail);

            // Under play the music goes on without a gap, well above silence, and the whole mix of
            // music and effects stays below −1 dBFS.
            Assert.True(LongestSilence(musicTail) < 0.01, $"the music stopped for {LongestSilence(musicTail):F3} s");
            var rms = MathF.Sqrt(musicTail.Sum(v => v * v) / musicTail.Length);
            Assert.InRange(rms, 0.01f, 0.2f);
            var peak = playing.Capture.Samples().Max(MathF.Abs);
            Assert.True(peak < ProcessTests.MinusOneDbfs, $"the mix reached {peak:F3}, past −1 dBFS");

            // At music volume 0, once the introduction has played, the device is given only silence.
            var sounding = silentTail.Count(v => v != 0);
            Assert.True(sounding == 0, $"{sounding} samples of the last {tail} s sounded at music volume 0");
        }
        finally
        {
            foreach (var (xvfb, _) in screens)
            {
                if (!xvfb.HasExited) xvfb.Kill();
                xvfb.WaitForExit(5000);
                xvfb.Dispose();
            }
        }
    }
}
