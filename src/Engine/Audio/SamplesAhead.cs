namespace Engine;

/// <summary>
/// A clip's samples made a little ahead of the sound device, on a thread of their own: the maker fills a
/// small ring (<see cref="Capacity"/> samples) and waits while it is full; the frame thread only copies out
/// of it (<see cref="Take"/>), so making the samples costs the frame nothing and steady play allocates nothing.
/// </summary>
public sealed class SamplesAhead : IDisposable
{
    /// <summary>Samples the maker makes at a time.</summary>
    const int Block = 2048;

    readonly SampleMaker maker;
    readonly short[] ring;
    readonly long total;
    readonly object gate = new();
    /// <summary>Samples made and taken since the start; only the maker's thread writes <see cref="made"/>, only the reader <see cref="taken"/>.</summary>
    long made, taken;
    volatile bool stopping, failed;

    /// <summary>Starts making <paramref name="total"/> samples (<see cref="long.MaxValue"/>: without end) ahead into a ring of <paramref name="capacity"/>.</summary>
    public SamplesAhead(SampleMaker maker, int capacity, long total, string name)
    {
        this.maker = maker ?? throw new ArgumentNullException(nameof(maker));
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, Block);
        ring = new short[capacity];
        this.total = total;
        new Thread(Run) { IsBackground = true, Name = "sound " + name, Priority = ThreadPriority.AboveNormal }.Start();
    }

    public int Capacity => ring.Length;

    /// <summary>Samples made and not yet taken.</summary>
    public int Available => (int)(Volatile.Read(ref made) - taken);

    /// <summary>Every sample there is to make has been made (or the maker failed): what is available is all that comes.</summary>
    public bool AllMade => failed || Volatile.Read(ref made) >= total;

    /// <summary>Every sample there is to make has been taken (never, for a clip without end, unless its maker failed).</summary>
    public bool Ended => taken >= total || (failed && Available == 0);

    /// <summary>Copies up to <paramref name="into"/>'s length of the next samples; returns how many there were.</summary>
    public int Take(Span<short> into)
    {
        var count = Math.Min(into.Length, Available);
        var at = (int)(taken % ring.Length);
        var first = Math.Min(count, ring.Length - at);
        ring.AsSpan(at, first).CopyTo(into);
        ring.AsSpan(0, count - first).CopyTo(into[first..]);
        Volatile.Write(ref taken, taken + count);
        if (count > 0)
            lock (gate) Monitor.Pulse(gate);
        return count;
    }

    void Run()
    {
        try
        {
            while (true)
            {
                int count;
                lock (gate)
                {
                    while (!stopping && made < total && ring.Length - (made - Volatile.Read(ref taken)) < Block) Monitor.Wait(gate);
                    if (stopping || made >= total) return;
                }
                var at = (int)(made % ring.Length);
                count = (int)Math.Min(Math.Min(Block, ring.Length - at), total - made);
                maker.Make(ring.AsSpan(at, count));
                Volatile.Write(ref made, made + count);
            }
        }
        catch (Exception e)
        {
            failed = true;
            Log.Error($"sound stopped being made: {e.Message}");
        }
    }

    /// <summary>Ends the maker's thread (it finishes the block it is making, if any, and stops).</summary>
    public void Dispose()
    {
        stopping = true;
        lock (gate) Monitor.Pulse(gate);
    }
}
