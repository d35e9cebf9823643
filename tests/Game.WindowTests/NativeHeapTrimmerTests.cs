using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Desktop;

/// <summary>The C heap's free memory goes back to the system.</summary>
public class NativeHeapTrimmerTests
{
    [Fact]
    public unsafe void Memory_freed_into_the_C_heap_stops_being_resident_once_trimmed()
    {
        using var trimmer = NativeHeapTrimmer.Start(Timeout.InfiniteTimeSpan);
        Assert.NotNull(trimmer);
        // 64 MiB in blocks small enough to come from the heap itself rather than mappings of their own, each
        // written so it is resident; the last stays, so the freed ones are inside the heap, where only a trim
        // gives them back. What is judged is the resident memory, so a trim by another window's trimmer in
        // this process between the frees and this one comes to the same.
        const int blockBytes = 4096, count = 16384;
        var blocks = new IntPtr[count];
        for (var i = 0; i < count; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(blockBytes);
            new Span<byte>((void*)blocks[i], blockBytes).Fill(1);
        }
        var withBlocks = Resident();
        for (var i = 0; i < count - 1; i++) Marshal.FreeHGlobal(blocks[i]);
        trimmer.TrimNow();
        var afterTrim = Resident();
        Marshal.FreeHGlobal(blocks[^1]);
        Assert.True(withBlocks - afterTrim > 32L << 20, $"resident {withBlocks >> 20} MiB with the blocks, {afterTrim >> 20} MiB after the trim");
    }

    static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
