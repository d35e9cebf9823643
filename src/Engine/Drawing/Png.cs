using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>PNG encoding and picture decoding with managed codecs.</summary>
public static class Png
{
    public static byte[] Encode(Texture texture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Decodes a PNG or JPEG; null (never an exception) for anything damaged or larger than allowed.</summary>
    public static Texture Decode(byte[] bytes, string name, int maxWidth = 4096, int maxHeight = 4096) =>
        Decode(bytes, name, maxWidth, maxHeight, out _);

    /// <summary>As <see cref="Decode(byte[], string, int, int)"/>, saying why when there is no picture.</summary>
    public static Texture Decode(byte[] bytes, string name, int maxWidth, int maxHeight, out string problem)
    {
        try
        {
            using var stream = new MemoryStream(bytes);
            var info = ImageInfo.FromStream(stream);
            // The decoder refuses to describe a picture too large for it; its PNG header still says how large.
            var (width, height) = info is { } known ? (known.Width, known.Height) : PngHeaderSize(bytes);
            if (width <= 0 || height <= 0)
            {
                problem = "not a PNG or JPEG picture";
                return null;
            }
            if (width > maxWidth || height > maxHeight)
            {
                problem = $"{width} × {height} pixels, more than {maxWidth} × {maxHeight}";
                return null;
            }
            if (info == null)
            {
                problem = "not a PNG or JPEG picture";
                return null;
            }
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            problem = null;
            return new Texture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e)
        {
            // The decoder's own reason may be blank (a buffer of NUL bytes): only its readable part is shown.
            var reason = new string(e.Message.Where(c => !char.IsControl(c)).ToArray()).Trim();
            problem = "a damaged picture (" + (reason.Any(char.IsLetter) ? reason : "its data ends early or cannot be decoded") + ")";
            return null;
        }
    }

    static readonly byte[] pngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a };

    /// <summary>The width and height of a PNG's header chunk, or zeros when the bytes start no PNG.</summary>
    static (int width, int height) PngHeaderSize(byte[] bytes)
    {
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(pngSignature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return (0, 0);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
