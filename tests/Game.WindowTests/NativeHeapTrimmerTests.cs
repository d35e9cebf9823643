using System.Runtime.InteropServices;
using Engine.Desktop;

/// <summary>The C heap's free memory goes back to the system.</summary>
public class NativeHeapTrimmerTests
{
    [Fact]
    public void Memory_freed_into_the_C_heap_is_given_back()
    {
        // Its timer never fires here, so no trim of its own can come between the frees and this one.
        using var trimmer = NativeHeapTrimmer.Start(Timeout.InfiniteTimeSpan);
        Assert.NotNull(trimmer);
        // Blocks small enough to come from the heap itself rather than mappings of their own; the last stays,
        // so the freed ones are inside the heap, where only a trim reaches them.
        var blocks = new IntPtr[4096];
        for (var i = 0; i < blocks.Length; i++) blocks[i] = Marshal.AllocHGlobal(4096);
        for (var i = 0; i < blocks.Length - 1; i++) Marshal.FreeHGlobal(blocks[i]);
        Assert.True(trimmer.TrimNow());
        Marshal.FreeHGlobal(blocks[^1]);
    }
}
