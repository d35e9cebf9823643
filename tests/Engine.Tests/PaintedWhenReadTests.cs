/*
 * Counts the runs of a paint function to show when a lazily painted texture really paints.
 */
namespace Engine.Tests;

/// <summary>A picture painted only when its pixels are read.</summary>
public class PaintedWhenReadTests
{
    [Fact]
    public void Its_pixels_are_painted_at_the_first_read_and_again_after_they_were_let_go_of()
    {
        var paintings = 0;
        Texture Paint()
        {
            paintings++;
            var t = new Texture("sky", 2, 1);
            t.SetPixel(1, 0, Color.White);
            return t;
        }
        var picture = Texture.PaintedWhenRead("sky", 2, 1, Paint);
        // Size is known from the arguments, so asking for it, or for HasPixels, must leave the
        // count at 0.
        Assert.Equal((2, 1, false, 0), (picture.Width, picture.Height, picture.HasPixels, paintings));
        Assert.Equal(Color.White, picture.GetPixel(1, 0));
        Assert.Equal((true, 1), (picture.HasPixels, paintings));
        Assert.True(picture.ReleasePixels());
        Assert.False(picture.HasPixels);
        // The pixels were released, so this read has to paint a second time.
        Assert.Equal(Color.White, picture.GetPixel(1, 0));
        Assert.Equal(2, paintings);
    }
}
