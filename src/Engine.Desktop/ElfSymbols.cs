/*
 * Finds the values of named symbols by walking the section headers of an ELF image in memory, then
 * the entries of each full symbol table, whose names lie in a separate string section. An image of
 * another format gives an empty result, and a name that is not found is left out, so callers must
 * check for each key.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
static class ElfSymbols
{
    const int SymbolTable = 2;

    public static Dictionary<string, ulong> Read(byte[] file, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var span = file.AsSpan();
        // The offsets below fit only the 64-bit (2), little-endian (1) layout, whose header takes
        // 64 bytes.
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return found;
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice(sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var tableAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var tableSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            // The link field is the index of the section holding the names: index 5 with 64-byte
            // headers lies 320 bytes past the first.
            var names0 = span.Slice(sectionsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]) * sectionSize, sectionSize);
            var namesAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(names0[0x18..]);
            // A 64-bit symbol takes 24 bytes; a size of zero would also keep the loop below from
            // advancing.
            if (entrySize < 24) continue;
            for (var at = tableAt; at + entrySize <= tableAt + tableSize; at += entrySize)
            {
                var symbol = span.Slice(at, entrySize);
                var nameAt = namesAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var length = span[nameAt..].IndexOf((byte)0);
                if (length <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, length));
                // The first entry wins when a name repeats.
                if (wanted.Contains(name) && !found.ContainsKey(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }
}
