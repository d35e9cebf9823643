using System.Runtime.InteropServices;
using Engine.Desktop;

// Plays synthesised effects through the sound manager on the real sound device.
//
// Usage: AudioProbe <fifo> <capture file>
// The sound device (ALSA, configured by the caller's ~/.asoundrc) writes its output into <fifo>.
// A file-backed device with no clock would otherwise run thousands of times faster than real time,
// so this process reads the fifo at about real-time pace and copies what it reads into <capture file>.
// It prints "ready true|false" and, at each step, "mark <name> <bytes captured so far>".
if (args.Length < 2) { Console.Error.WriteLine("usage: AudioProbe <fifo> <capture file>"); return 2; }
var fifo = args[0];
var capture = args[1];
if (Native.mkfifo(fifo, 0x180) != 0) { Console.Error.WriteLine($"could not make the fifo {fifo}"); return 1; }

long captured = 0;
var stop = false;
var reader = new Thread(() =>
{
    const double bytesPerSecond = 48000 * 2 * 4;
    using var output = File.Create(capture);
    var buffer = new byte[4096];
    var clock = System.Diagnostics.Stopwatch.StartNew();
    while (!Volatile.Read(ref stop))
    {
        // The device may open and close its output more than once; each opening is read to its end.
        using var input = new FileStream(fifo, FileMode.Open, FileAccess.Read);
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, n);
            output.Flush();
            Interlocked.Add(ref captured, n);
            while (Interlocked.Read(ref captured) > clock.Elapsed.TotalSeconds * bytesPerSecond + 16384 && !Volatile.Read(ref stop))
                Thread.Sleep(2);
        }
    }
}) { IsBackground = true };
reader.Start();

void Mark(string name) => Console.WriteLine($"mark {name} {Interlocked.Read(ref captured)}");

var device = new RaylibAudioDevice();
Console.WriteLine($"ready {device.IsReady.ToString().ToLowerInvariant()}");
var loop = new GameLoop(new ProbeBackend(device));
var frameClock = System.Diagnostics.Stopwatch.StartNew();
var last = 0.0;
void Frames(double seconds)
{
    var until = frameClock.Elapsed.TotalSeconds + seconds;
    while (frameClock.Elapsed.TotalSeconds < until)
    {
        var now = frameClock.Elapsed.TotalSeconds;
        loop.Frame((float)(now - last));
        last = now;
        Thread.Sleep(10);
    }
}

static AudioClip Tone(string name, float seconds, float frequency)
{
    const int rate = 44100;
    var samples = new float[(int)(seconds * rate)];
    for (var i = 0; i < samples.Length; i++) samples[i] = 0.6f * MathF.Sin(2 * MathF.PI * frequency * i / rate);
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
Volatile.Write(ref stop, true);
device.Dispose();
reader.Join(2000);
Console.WriteLine("done");
return 0;

static partial class Native
{
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int mkfifo(string path, uint mode);
}

sealed class ProbeBackend(RaylibAudioDevice device) : IBackend
{
    public void Poll(Input.State input, out bool focused, out int width, out int height)
    {
        device.Update();
        focused = true; width = 480; height = 854;
    }
    public void Draw(DrawList frame) { }
    public void Present() { }
    public bool CloseRequested => false;
    public IAudioDevice Audio => device;
    public ISystemServices System { get; } = new RecordingSystemServices();
    public Engine.Texture Capture(int x, int y, int width, int height) => new("capture", Math.Max(1, width), Math.Max(1, height));
    public void Screenshot(string path) { }
}
