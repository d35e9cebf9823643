using System.Runtime.InteropServices;

/// <summary>
/// A file-backed sound device for a child process, and what it played. <see cref="Configure"/> writes an
/// ALSA configuration whose default device converts whatever it is given to 32-bit float, two channels,
/// 48 kHz, and writes it into a fifo. The device has no clock of its own (it would run thousands of
/// times faster than real time), so the reader takes the fifo at real-time pace; it keeps the first
/// <c>limit</c> bytes and drains the rest, so the device goes on as usual for as long as it is open.
/// </summary>
public sealed partial class SoundCapture : IDisposable
{
    public const int Rate = 48000, Channels = 2;
    public const double BytesPerSecond = Rate * Channels * sizeof(float);

    readonly string fifo;
    readonly byte[] kept;
    readonly Thread reader;
    long captured;
    bool stop;

    /// <summary>Writes <paramref name="home"/>/.asoundrc: the default device writes its samples into <paramref name="fifo"/>.</summary>
    public static void Configure(string home, string fifo) => File.WriteAllText(Path.Combine(home, ".asoundrc"),
        "pcm.!default {\n  type plug\n  slave { pcm \"capture\"; format FLOAT_LE; rate " + Rate + "; channels " + Channels + " }\n}\n" +
        "pcm.capture {\n  type file\n  slave.pcm \"null\"\n  file \"" + fifo + "\"\n  format \"raw\"\n}\n");

    /// <summary>Makes the fifo and starts reading it; at most <paramref name="limit"/> bytes are kept.</summary>
    public SoundCapture(string fifo, long limit)
    {
        this.fifo = fifo;
        kept = new byte[limit];
        if (mkfifo(fifo, 0x180) != 0) throw new IOException($"could not make the fifo {fifo}");
        reader = new Thread(Read) { IsBackground = true, Name = "sound capture" };
        reader.Start();
    }

    /// <summary>Bytes the device has written so far, kept or not.</summary>
    public long Captured => Interlocked.Read(ref captured);

    /// <summary>Seconds of sound the device has written so far.</summary>
    public double Seconds => Captured / BytesPerSecond;

    void Read()
    {
        var buffer = new byte[4096];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Volatile.Read(ref stop))
        {
            // The device may open and close its output more than once; each opening is read to its end.
            using var input = new FileStream(fifo, FileMode.Open, FileAccess.Read);
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                var at = Captured;
                if (at < kept.Length) Array.Copy(buffer, 0, kept, at, Math.Min(n, kept.Length - at));
                Interlocked.Add(ref captured, n);
                while (Captured > clock.Elapsed.TotalSeconds * BytesPerSecond + 16384 && !Volatile.Read(ref stop))
                    Thread.Sleep(2);
            }
        }
    }

    /// <summary>The samples kept so far, channels interleaved, from <paramref name="fromByte"/> on.</summary>
    public float[] Samples(long fromByte = 0)
    {
        var end = Math.Min(Captured, kept.Length) / sizeof(float) * sizeof(float);
        var start = Math.Clamp(fromByte / sizeof(float) * sizeof(float), 0, end);
        var samples = new float[(end - start) / sizeof(float)];
        Buffer.BlockCopy(kept, (int)start, samples, 0, (int)(end - start));
        return samples;
    }

    /// <summary>Stops reading; a reader still waiting for the device to open the fifo is let go.</summary>
    public void Dispose()
    {
        Volatile.Write(ref stop, true);
        if (!reader.Join(100))
        {
            // Opening the fifo for writing lets a reader that waits in its open return (and see the end).
            try { using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { } } catch (IOException) { }
            reader.Join(2000);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);
}
