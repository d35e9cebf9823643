/// <summary>A clip's samples made ahead on their own thread and taken by the frame: every sample once, in order.</summary>
public class SamplesAheadTests
{
    /// <summary>Counts up from zero, a sample at a time, in whatever spans it is asked for.</summary>
    sealed class Counting : SampleMaker
    {
        int next;
        public override void Make(Span<short> into)
        {
            for (var i = 0; i < into.Length; i++) into[i] = (short)(next++ % 30000);
        }
    }

    /// <summary>Takes samples in uneven spans until <paramref name="count"/> are taken or all that comes has come.</summary>
    static List<short> TakeAll(SamplesAhead ahead, int count)
    {
        var taken = new List<short>();
        var span = new short[3000];
        var ask = 1;
        while (taken.Count < count)
        {
            Assert.True(SpinWait.SpinUntil(() => ahead.Available > 0 || ahead.AllMade, Patience.Limit), "no samples were made");
            if (ahead.Available == 0) break;
            var got = ahead.Take(span.AsSpan(0, Math.Min(ask, count - taken.Count)));
            taken.AddRange(span.AsSpan(0, got).ToArray());
            ask = ask * 7 % 2999 + 1;
            Assert.InRange(ahead.Available, 0, ahead.Capacity);
        }
        return taken;
    }

    [Fact]
    public void A_clip_without_end_comes_in_order_through_many_turns_of_the_ring()
    {
        using var ahead = new SamplesAhead(new Counting(), 4096, long.MaxValue, "counting");
        var taken = TakeAll(ahead, 100_000);
        Assert.Equal(Enumerable.Range(0, 100_000).Select(k => (short)(k % 30000)), taken);
        Assert.False(ahead.Ended);
    }

    [Fact]
    public void A_clip_with_an_end_comes_whole_and_then_ends()
    {
        using var ahead = new SamplesAhead(new Counting(), 4096, 10_001, "counting");
        var taken = TakeAll(ahead, int.MaxValue);
        Assert.Equal(Enumerable.Range(0, 10_001).Select(k => (short)k), taken);
        Assert.True(ahead.AllMade);
        Assert.True(ahead.Ended);
    }
}
