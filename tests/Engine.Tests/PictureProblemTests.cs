/*
 * Feeds the PNG decoder a picture that is too large and one cut short, and checks that it returns
 * null with a readable problem text.
 */
using System.Buffers.Binary;

namespace Engine.Tests;

/// <summary>What a player reads when a downloaded picture cannot be shown: a reason in words, never bytes.</summary>
public sealed class PictureProblemTests
{
    static byte[] PngHeader(int width, int height)
    {
        var png = new List<byte>(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a });
        // Four bytes of chunk type and 13 of data: width at 4, height at 8, then five single
        // bytes, the last three left zero.
        var chunk = new byte[4 + 13];
        "IHDR"u8.CopyTo(chunk);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(8), height);
        chunk[12] = 8; // bit depth
        chunk[13] = 6; // RGBA
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, 13);
        // The decoder does not check chunk sums.
        var crc = new byte[4];
        png.AddRange(length);
        png.AddRange(chunk);
        png.AddRange(crc);
        return png.ToArray();
    }

    [Fact]
    public void A_huge_picture_is_reported_by_its_size()
    {
        // There is no pixel data after the header, so the size has to be refused from the header
        // alone.
        Assert.Null(Png.Decode(PngHeader(60000, 60000), "huge", 4096, 4096, out var problem));
        Assert.Equal("60000 × 60000 pixels, more than 4096 × 4096", problem);
    }

    [Fact]
    public void A_truncated_picture_says_why_in_readable_words()
    {
        var whole = Png.Encode(new Texture("t", 64, 64, Enumerable.Range(0, 64 * 64 * 4).Select(k => (byte)(k * 7)).ToArray()));
        Assert.Null(Png.Decode(whole[..(whole.Length / 2)], "cut", 4096, 4096, out var problem));
        Assert.StartsWith("a damaged picture (", problem);
        Assert.DoesNotContain('\0', problem);
        // Inside the brackets only letters, punctuation and spaces may stand, with at least one
        // letter; digits and control characters fail.
        Assert.Matches(@"^a damaged picture \([\p{L}\p{P} ]*\p{L}[\p{L}\p{P} ]*\)$", problem);
    }
}
