using System.Runtime.InteropServices;

/// <summary>
/// A file-backed sound device for a child process, and what it played. <see cref="Configure"/> writes an
/// ALSA configuration whose default device converts whatever it is given to 32-bit float, two channels,
/// 48 kHz, and writes it into a fifo. The device has no clock of its own (it would run thousands of
/// times faster than real time), so the reader is its clock: it takes the fifo at real-time pace from the
/// device's first bytes on, and never lets it catch up faster after the reader itself was held up (a busy
/// machine), so the device never runs ahead of the player it stands for. It keeps <c>limit</c> bytes, from
/// the first byte or from the first sound, and drains the rest, so the device goes on as usual for as long
/// as it is open. Times in what it kept are counted in samples the device wrote, never on the wall clock.
/// </summary>
public sealed partial class SoundCapture : IDisposable
{
    public const int Rate = 48000, Channels = 2;
    public const double BytesPerSecond = Rate * Channels * sizeof(float);

    readonly string fifo;
    readonly byte[] kept;
    readonly bool fromFirstSound;
    readonly Thread reader;
    long captured, keptBytes, firstSound = -1;
    bool stop;

    /// <summary>Most bytes the device may write ahead of real time: about 20 ms.</summary>
    const long Slack = 16384;

    /// <summary>Writes <paramref name="home"/>/.asoundrc: the default device writes its samples into <paramref name="fifo"/>.</summary>
    public static void Configure(string home, string fifo) => File.WriteAllText(Path.Combine(home, ".asoundrc"),
        "pcm.!default {\n  type plug\n  slave { pcm \"capture\"; format FLOAT_LE; rate " + Rate + "; channels " + Channels + " }\n}\n" +
        "pcm.capture {\n  type file\n  slave.pcm \"null\"\n  file \"" + fifo + "\"\n  format \"raw\"\n}\n");

    /// <summary>Makes the fifo and starts reading it; at most <paramref name="limit"/> bytes are kept, from the first sound on when <paramref name="fromFirstSound"/>.</summary>
    public SoundCapture(string fifo, long limit, bool fromFirstSound = false)
    {
        this.fifo = fifo;
        this.fromFirstSound = fromFirstSound;
        kept = new byte[limit];
        if (mkfifo(fifo, 0x180) != 0) throw new IOException($"could not make the fifo {fifo}");
        reader = new Thread(Read) { IsBackground = true, Name = "sound capture" };
        reader.Start();
    }

    /// <summary>Bytes the device has written so far, kept or not.</summary>
    public long Captured => Interlocked.Read(ref captured);

    /// <summary>Seconds of sound the device has written so far.</summary>
    public double Seconds => Captured / BytesPerSecond;

    /// <summary>Bytes kept so far (at most the limit).</summary>
    public long KeptBytes => Interlocked.Read(ref keptBytes);

    /// <summary>Seconds of the device's output before its first sound, or NaN while it has written only silence.</summary>
    public double FirstSoundSeconds { get { var at = Interlocked.Read(ref firstSound); return at < 0 ? double.NaN : at / BytesPerSecond; } }

    void Read()
    {
        var buffer = new byte[4096];
        System.Diagnostics.Stopwatch clock = null;
        long pacedFrom = 0;
        while (!Volatile.Read(ref stop))
        {
            // The device may open and close its output more than once; each opening is read to its end.
            using var input = new FileStream(fifo, FileMode.Open, FileAccess.Read);
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                Keep(buffer, n);
                Interlocked.Add(ref captured, n);
                if (clock == null) { clock = System.Diagnostics.Stopwatch.StartNew(); pacedFrom = Captured; }
                // Behind real time (this reader was held up): the pace starts again from here instead of letting the device rush.
                var allowed = clock.Elapsed.TotalSeconds * BytesPerSecond;
                if (Captured - pacedFrom < allowed - Slack) { clock.Restart(); pacedFrom = Captured; }
                while (Captured - pacedFrom > clock.Elapsed.TotalSeconds * BytesPerSecond + Slack && !Volatile.Read(ref stop))
                    Thread.Sleep(2);
            }
        }
    }

    void Keep(byte[] buffer, int n)
    {
        var from = 0;
        if (fromFirstSound && Interlocked.Read(ref firstSound) < 0)
        {
            // The first sample frame (both channels) that is not silent; the keeping starts with it.
            const int frame = Channels * sizeof(float);
            var start = (int)((frame - Captured % frame) % frame);
            for (from = start; from + frame <= n; from += frame)
                if (BitConverter.ToSingle(buffer, from) != 0 || BitConverter.ToSingle(buffer, from + sizeof(float)) != 0) break;
            if (from + frame > n) return;
            Interlocked.Exchange(ref firstSound, Captured + from);
        }
        else if (!fromFirstSound && Interlocked.Read(ref firstSound) < 0)
        {
            for (var i = 0; i + sizeof(float) <= n; i += sizeof(float))
                if (BitConverter.ToSingle(buffer, i) != 0) { Interlocked.Exchange(ref firstSound, Captured + i); break; }
        }
        var at = KeptBytes;
        var count = (int)Math.Min(n - from, kept.Length - at);
        if (count <= 0) return;
        Array.Copy(buffer, from, kept, at, count);
        Interlocked.Add(ref keptBytes, count);
    }

    /// <summary>The samples kept so far, channels interleaved, from <paramref name="fromByte"/> of what was kept on.</summary>
    public float[] Samples(long fromByte = 0)
    {
        var end = KeptBytes / sizeof(float) * sizeof(float);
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
