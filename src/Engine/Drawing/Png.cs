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
    public static Texture Decode(byte[] bytes, string name, int maxWidth = 4096, int maxHeight = 4096)
    {
        try
        {
            using var stream = new MemoryStream(bytes);
            var info = ImageInfo.FromStream(stream);
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxWidth || info.Value.Height > maxHeight) return null;
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
