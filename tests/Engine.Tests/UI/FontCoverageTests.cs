/*
 * Builds tiny font files in memory and checks which characters the coverage reader finds in them.
 * Each file has one character map with a single range, so the characters just inside and just
 * outside its ends show whether the limits are read exactly. Unreadable input must give empty
 * coverage instead of an exception.
 */
using Engine;

public class FontCoverageTests
{
    /// <summary>A font file holding only a character map, with one format-4 or format-12 subtable.</summary>
    static byte[] FontWithMap(bool format12, int first, int last)
    {
        var sub = new List<byte>();
        // Font files store numbers with the high byte first.
        void U16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
        void U32(List<byte> b, long v) { U16(b, (int)(v >> 16)); U16(b, (int)(v & 0xFFFF)); }
        if (format12)
        {
            // The length of 28 is a 16-byte header plus one 12-byte group, which maps the range to
            // glyphs from 1 upwards.
            U16(sub, 12); U16(sub, 0); U32(sub, 28); U32(sub, 0); U32(sub, 1);
            U32(sub, first); U32(sub, last); U32(sub, 1);
        }
        else
        {
            U16(sub, 4); U16(sub, 32); U16(sub, 0); U16(sub, 4); U16(sub, 4); U16(sub, 1); U16(sub, 0);
            // Format 4 lists its range ends before its starts and must close with a segment at
            // 0xFFFF.
            U16(sub, last); U16(sub, 0xFFFF); U16(sub, 0);
            U16(sub, first); U16(sub, 0xFFFF);
            // The delta is added modulo 65536: for 'A' (65) it is 0xFFC0, which gives glyph 1. The
            // closing segment wraps to glyph 0, the missing glyph.
            U16(sub, (1 - first) & 0xFFFF); U16(sub, 1);
            U16(sub, 0); U16(sub, 0);
        }
        var cmap = new List<byte>();
        U16(cmap, 0); U16(cmap, 1); U16(cmap, 3); U16(cmap, format12 ? 10 : 1); U32(cmap, 12);
        cmap.AddRange(sub);
        var font = new List<byte>();
        U32(font, 0x00010000); U16(font, 1); U16(font, 16); U16(font, 0); U16(font, 0);
        // The table starts at byte 28, after the 12-byte header and this 16-byte entry.
        font.AddRange("cmap"u8.ToArray()); U32(font, 0); U32(font, 28); U32(font, cmap.Count);
        font.AddRange(cmap);
        return font.ToArray();
    }

    [Theory]
    [InlineData(false, 'A', 'Z')]
    [InlineData(true, 0x4E00, 0x9FFF)]
    public void A_font_covers_exactly_the_characters_of_its_map(bool format12, int first, int last)
    {
        var coverage = FontCoverage.Read(FontWithMap(format12, first, last));
        Assert.True(coverage.Covers(first));
        Assert.True(coverage.Covers(last));
        Assert.False(coverage.Covers(first - 1));
        Assert.False(coverage.Covers(last + 1));
    }

    [Fact]
    public void A_damaged_or_missing_font_covers_nothing()
    {
        // Thirty bytes keep the directory but only two bytes of the map it points to.
        var cut = FontWithMap(false, 'A', 'Z')[..30];
        Assert.False(FontCoverage.Read(cut).Covers('A'));
        Assert.False(FontCoverage.Of("/nonexistent/font.ttf").Covers('A'));
    }
}
