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
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0)
            {
                problem = "not a PNG or JPEG picture";
                return null;
            }
            if (info.Value.Width > maxWidth || info.Value.Height > maxHeight)
            {
                problem = $"{info.Value.Width} × {info.Value.Height} pixels, more than {maxWidth} × {maxHeight}";
                return null;
            }
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            problem = null;
            return new Texture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e)
        {
            problem = "a damaged picture (" + e.Message + ")";
            return null;
        }
    }
}
