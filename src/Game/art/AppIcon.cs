using System.Buffers.Binary;
using static Velmora.Art.ArtShapes;

namespace Velmora.Art;

/// <summary>
/// The game's application icon for desktop menus, task bars and the packages: three of the board's
/// bubbles packed as on the board, on a rounded tile in the colours of the game's background. Each size
/// is drawn anew, so that small icons stay crisp.
/// </summary>
public static class AppIcon
{
    /// <summary>The icon's name in the desktop's icon theme, as the desktop entry names it.</summary>
    public const string Name = "velmora-bubbles";

    /// <summary>The sizes of the freedesktop icon theme ("hicolor") the packages carry.</summary>
    public static readonly int[] ThemeSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>The size of the picture given to the window itself; desktops scale it for their bars.</summary>
    public const int WindowSize = 64;

    static readonly Color TileTop = ArtColor.Hex("1D0F4A"), TileBottom = ArtColor.Hex("7A2385"), Glow = ArtColor.Hex("FF62C8");

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels.</summary>
    public static Texture Draw(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is at least 8 pixels across");
        var canvas = new ArtCanvas(size, size);
        float s = size, edge = MathF.Max(1f, s / 96);
        canvas.Fill(RoundBox(s / 2, s / 2, s * 0.47f, s * 0.47f, s * 0.21f), (_, y) => ArtColor.Lerp(TileTop, TileBottom, y / s), soft: edge);
        canvas.Fill(Circle(s * 0.5f, s * 0.58f, s * 0.12f), Glow, soft: s * 0.22f, opacity: 0.35f);

        // Two bubbles resting side by side and one on top of them, touching as on the board.
        var d = MathF.Round(s * 0.4f);
        var bottom = s * 0.5f + d * 0.47f;
        foreach (var (cx, cy, id) in new[] { (s / 2 - d / 2, bottom, 1), (s / 2 + d / 2, bottom, 6), (s / 2, bottom - d * 0.87f, 3) })
            canvas.Draw(GameArt.DrawBubble(id, (int)d), MathF.Round(cx - d / 2), MathF.Round(cy - d / 2), d, d);
        return canvas.ToTexture($"{Name}_{size}");
    }

    /// <summary>
    /// Writes the icon in every form the packages use: "hicolor/N×N/apps/velmora-bubbles.png" for each theme
    /// size, "velmora-bubbles.ico" (Windows) and "velmora-bubbles.icns" (macOS).
    /// </summary>
    public static void WriteAll(string folder)
    {
        var png = new Dictionary<int, byte[]>();
        foreach (var size in ThemeSizes.Append(1024).Distinct()) png[size] = Png.Encode(Draw(size));
        foreach (var size in ThemeSizes)
        {
            var dir = Path.Combine(folder, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(Path.Combine(dir, Name + ".png"), png[size]);
        }
        AtomicFile.WriteAllBytes(Path.Combine(folder, Name + ".ico"), Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(n => (n, png[n]))));
        AtomicFile.WriteAllBytes(Path.Combine(folder, Name + ".icns"),
            Icns(new[] { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) }.Select(e => (e.Item1, png[e.Item2]))));
    }

    /// <summary>A Windows icon file whose images are PNG pictures (sizes up to 256).</summary>
    static byte[] Ico(IEnumerable<(int size, byte[] png)> images)
    {
        var list = images.ToList();
        using var stream = new MemoryStream();
        var header = new byte[6 + 16 * list.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)list.Count);
        var offset = header.Length;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = header.AsSpan(6 + 16 * i);
            entry[0] = entry[1] = (byte)(list[i].size >= 256 ? 0 : list[i].size); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)list[i].png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            offset += list[i].png.Length;
        }
        stream.Write(header);
        foreach (var (_, data) in list) stream.Write(data);
        return stream.ToArray();
    }

    /// <summary>An Apple icon file: the "icns" header, then one typed, length-prefixed PNG picture per size.</summary>
    static byte[] Icns(IEnumerable<(string type, byte[] png)> images)
    {
        using var body = new MemoryStream();
        var head = new byte[8];
        foreach (var (type, data) in images)
        {
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)(8 + data.Length));
            body.Write(head);
            body.Write(data);
        }
        var file = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }
}
