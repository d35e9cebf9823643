namespace Engine.Tests;

/// <summary>Reading a file under a size cap: what is read, and what the read costs.</summary>
public class AtomicFileReadTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70_000)]
    [InlineData(1 << 20)]
    public void A_file_within_its_cap_is_read_whole_and_the_cap_is_not_allocated(int length)
    {
        // A cap of 256 MiB, as fonts have: a read made a buffer of the cap for every file before.
        const int cap = 256 << 20;
        var path = Path.Combine(Path.GetTempPath(), "bubble-read-" + Guid.NewGuid().ToString("N"));
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        try
        {
            AtomicFile.ReadCapped(path, cap);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var read = AtomicFile.ReadCapped(path, cap);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(bytes, read);
            // The file's bytes and the stream's own objects, never the cap.
            Assert.InRange(allocated, length, 2L * length + 64 * 1024);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_file_at_its_cap_is_read_and_one_byte_over_it_is_refused()
    {
        var path = Path.Combine(Path.GetTempPath(), "bubble-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(path, new byte[1000]);
            Assert.Equal(1000, AtomicFile.ReadCapped(path, 1000).Length);
            var refused = Assert.Throws<InvalidDataException>(() => AtomicFile.ReadCapped(path, 999));
            Assert.Equal("the file is larger than 999 bytes", refused.Message);
        }
        finally { File.Delete(path); }
    }
}
