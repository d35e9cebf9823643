using Engine.Desktop;
using Velmora.Audio;

// Plays synthesised effects through the sound manager on the real sound device.
//
// Usage: AudioProbe <fifo> <capture file>
// The sound device (ALSA, configured by the caller with SoundCapture.Configure) writes its output into
// <fifo>; this process reads it at real-time pace and, at the end, writes what it read (32-bit float,
// two channels, 48 kHz) into <capture file>.
// It prints "ready true|false", at each step "mark <name> <bytes captured so far>", and at the end whether
// a game effect's samples were still held once the device had them, and made the same again.
if (args.Length < 2) { Console.Error.WriteLine("usage: AudioProbe <fifo> <capture file>"); return 2; }
var capture = new SoundCapture(args[0], (long)(SoundCapture.BytesPerSecond * 30));

void Mark(string name) => Console.WriteLine($"mark {name} {capture.Captured}");

var device = new RaylibAudioDevice();
Console.WriteLine($"ready {device.IsReady.ToString().ToLowerInvariant()}");
var loop = new GameLoop(new ProbeBackend(device));
var frameClock = System.Diagnostics.Stopwatch.StartNew();
var last = 0.0;
// Each step lasts a span of the device's own output (samples written), not of the wall clock, so a busy
// machine that holds the probe up moves no mark against the sound; only a device that never writes meets
// the guard, and without a device the wall clock is all there is.
void Frames(double seconds)
{
    var until = capture.Captured + (long)(seconds * SoundCapture.BytesPerSecond);
    var wallUntil = frameClock.Elapsed.TotalSeconds + (device.IsReady ? 180 : seconds);
    while (frameClock.Elapsed.TotalSeconds < wallUntil && (!device.IsReady || capture.Captured < until))
    {
        var now = frameClock.Elapsed.TotalSeconds;
        loop.Frame((float)(now - last));
        last = now;
        Thread.Sleep(10);
    }
}

static AudioClip Tone(string name, float seconds, float frequency, float peak = 0.6f)
{
    const int rate = 44100;
    var samples = new float[(int)(seconds * rate)];
    for (var i = 0; i < samples.Length; i++) samples[i] = peak * MathF.Sin(2 * MathF.PI * frequency * i / rate);
    return new AudioClip(name, samples, rate);
}

var manager = new SceneObject("Sound").AddComponent<SoundManager>();
manager.playFX = true;
manager.soundEffectsVolume = 1;
Frames(0.3);
Mark("quiet");
manager.Play(Tone("shot", 0.3f, 660), 1);
manager.Play(Tone("swap", 30, 440), 1);
Frames(0.4);
Mark("playing");
Frames(0.4);
manager.PauseFX();
Mark("pause");
Frames(0.5);
Mark("paused");
Frames(0.5);
Mark("paused-end");
manager.UnpauseFX();
Frames(0.4);
Mark("resumed");
Frames(0.4);
Mark("resumed-end");
// Two loud effects at once, over the long one: together they would pass full scale.
manager.Play(Tone("loud", 0.6f, 330, peak: 0.95f), 1);
manager.Play(Tone("louder", 0.6f, 495), 1);
Frames(0.1);
Mark("loud");
Frames(0.4);
Mark("loud-end");
// A game effect: once the device holds its own copy the game holds none, and makes the same again when read.
var click = Velmora.Art.GameSounds.Effects[Velmora.Art.GameSounds.Click];
var madeFirst = (short[])click.Pcm16.Clone();
manager.Play(click, 1);
Frames(0.1);
Console.WriteLine($"effect held {click.HasPcm16.ToString().ToLowerInvariant()}");
Console.WriteLine($"effect made again {click.Pcm16.AsSpan().SequenceEqual(madeFirst).ToString().ToLowerInvariant()}");
device.Dispose();
capture.Dispose();
var samples = capture.Samples();
var bytes = new byte[samples.Length * sizeof(float)];
Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
File.WriteAllBytes(args[1], bytes);
Console.WriteLine("done");
return 0;
