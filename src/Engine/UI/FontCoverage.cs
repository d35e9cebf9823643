/*
 * Turns a font file's character map into sorted, separate codepoint ranges and answers lookups by
 * binary search over them. A request by path goes through a locked cache to the parser, which
 * picks one subtable, expands it into ranges with the reader for its format, and merges these
 * before building the object. Instances do not change after construction, so one can be shared by
 * all who ask for the same path.
 */
namespace Engine;

/// <summary>
/// Which characters a TrueType or OpenType font file maps to glyphs, read from its character map
/// (formats 4 and 12), so text is drawn only with fonts that hold its letters. Managed, read-only;
/// a damaged or unknown file covers nothing.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Both ends are inclusive. The search relies on the ranges being in ascending order without
    /// overlap, which Merge provides.
    /// </summary>
    readonly (int start, int end)[] ranges;

    public static readonly FontCoverage Empty = new(Array.Empty<(int, int)>());

    FontCoverage((int, int)[] ranges) { this.ranges = ranges; }

    public bool Covers(int codepoint)
    {
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (codepoint < ranges[mid].start) hi = mid - 1;
            else if (codepoint > ranges[mid].end) lo = mid + 1;
            else return true;
        }
        return false;
    }

    static readonly Dictionary<string, FontCoverage> cache = new();
    /// <summary>The largest font file read; the largest collections a desktop ships are a few tens of megabytes.</summary>
    const int MaxFontBytes = 256 << 20;

    /// <summary>The coverage of a font file, read once per path; <see cref="Empty"/> for a missing or unreadable file.</summary>
    public static FontCoverage Of(string path)
    {
        // The lock is held through the file read, so two threads asking for one path do not both
        // parse it. Failures are stored as Empty too, and such a path is not tried again.
        lock (cache)
        {
            if (cache.TryGetValue(path, out var known)) return known;
            FontCoverage coverage;
            try { coverage = File.Exists(path) ? Read(AtomicFile.ReadCapped(path, MaxFontBytes)) : Empty; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { coverage = Empty; }
            cache[path] = coverage;
            return coverage;
        }
    }

    /// <summary>Reads the character map of a font held in memory (the first font of a collection).</summary>
    public static FontCoverage Read(byte[] font)
    {
        // Offsets and counts come straight from the file; one that points outside the array raises
        // an index or argument exception, which ends as Empty.
        try
        {
            var b = new Reader(font);
            var start = 0;
            // A collection begins with its own header; the offset of its first font is at byte 12.
            if (b.Tag(0) == "ttcf") start = (int)b.U32(12);
            var tables = b.U16(start + 4);
            var cmap = -1;
            for (var i = 0; i < tables; i++)
            {
                var record = start + 12 + i * 16;
                if (b.Tag(record) == "cmap") { cmap = (int)b.U32(record + 8); break; }
            }
            if (cmap < 0) return Empty;
            var encodings = b.U16(cmap + 2);
            // Only a strictly higher rank replaces the choice, so the first of equals wins and
            // rank 0 is never picked. Format 12 goes first because format 4 holds only 16-bit
            // codepoints.
            int best = -1, bestRank = 0;
            for (var i = 0; i < encodings; i++)
            {
                var rec = cmap + 4 + i * 8;
                int platform = b.U16(rec), encoding = b.U16(rec + 2);
                // Subtable offsets count from the start of the cmap table, not of the file.
                var sub = cmap + (int)b.U32(rec + 4);
                var format = b.U16(sub);
                var rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                         : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2
                         : 0;
                if (rank > bestRank) { bestRank = rank; best = sub; }
            }
            if (best < 0) return Empty;
            var list = b.U16(best) == 12 ? Format12(b, best) : Format4(b, best);
            return new FontCoverage(Merge(list));
        }
        catch (IndexOutOfRangeException) { return Empty; }
        catch (ArgumentOutOfRangeException) { return Empty; }
    }

    static List<(int, int)> Format12(Reader b, int sub)
    {
        // The cap bounds the list allocated from a count the file supplies.
        var groups = (int)Math.Min(b.U32(sub + 12), 1_000_000);
        var list = new List<(int, int)>(groups);
        for (var i = 0; i < groups; i++)
        {
            var g = sub + 16 + i * 12;
            list.Add(((int)b.U32(g), (int)b.U32(g + 4)));
        }
        return list;
    }

    static List<(int, int)> Format4(Reader b, int sub)
    {
        var segments = b.U16(sub + 6) / 2;
        var ends = sub + 14;
        // The extra 2 skips a padding field between the end codes and the start codes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var offsets = deltas + segments * 2;
        var list = new List<(int, int)>();
        for (var s = 0; s < segments; s++)
        {
            int end = b.U16(ends + s * 2), begin = b.U16(starts + s * 2), delta = b.U16(deltas + s * 2), offset = b.U16(offsets + s * 2);
            // A segment starting at 0xFFFF is the table's end marker, not a character.
            if (begin == 0xFFFF) continue;
            for (var c = begin; c <= end; c++)
            {
                int glyph;
                // The sum wraps at 16 bits, so a large delta acts as a negative one: 65 + 65507 =
                // 65572, which becomes glyph 36.
                if (offset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A nonzero offset counts in bytes from its own entry's position in the
                    // offsets array.
                    var at = offsets + s * 2 + offset + (c - begin) * 2;
                    glyph = b.U16(at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 means the font lacks the character.
                if (glyph != 0) list.Add((c, c));
            }
        }
        return list;
    }

    static (int, int)[] Merge(List<(int start, int end)> list)
    {
        list.Sort((a, c) => a.start.CompareTo(c.start));
        var merged = new List<(int start, int end)>();
        foreach (var r in list)
        {
            // The + 1 joins neighbours as well as overlaps: (65,65) and (66,66) become (65,66), so
            // Format4's single characters collapse into runs.
            if (merged.Count > 0 && r.start <= merged[^1].end + 1)
                merged[^1] = (merged[^1].start, Math.Max(merged[^1].end, r.end));
            else merged.Add(r);
        }
        return merged.ToArray();
    }

    readonly struct Reader(byte[] data)
    {
        /// <summary>
        /// Font files are big-endian, so the high byte comes first.
        /// </summary>
        public int U16(int at) => data[at] << 8 | data[at + 1];
        public uint U32(int at) => (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]);
        public string Tag(int at) => System.Text.Encoding.ASCII.GetString(data, at, 4);
    }
}
