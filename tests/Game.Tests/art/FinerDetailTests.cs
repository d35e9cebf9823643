/*
 * Redraws code-drawn pictures at twice the detail and compares them with the ordinary ones, block
 * by block, by opacity and brightness. Texture.Redraw is a delegate that takes the scale, and it
 * is null on pictures that must keep one size, which the last test checks.
 */
using Velmora.Art;

/// <summary>Pictures drawn in code can be drawn again at a finer detail, for a screen that shows them larger than their pixels.</summary>
public class FinerDetailTests
{
    public static TheoryData<string> Pictures => new() { "bubble", "icon", "icon button", "star" };

    /// <summary>
    /// A name without its own arm falls through to the star, so a name added to Pictures needs an
    /// arm here or it tests the star again.
    /// </summary>
    static Texture Picture(string which) => which switch
    {
        "bubble" => GameArt.Bubble(3).Texture,
        "icon" => GameArt.Icon(GameIcon.Pause).Texture,
        "icon button" => GameArt.IconButton(GameIcon.Home, GameArt.BubbleColors[5]).Texture,
        _ => GameArt.StarGold.Texture,
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Twice_the_detail_is_the_same_picture_in_twice_the_pixels(string which)
    {
        var picture = Picture(which);
        var finer = picture.Redraw(2);
        Assert.Equal((picture.Width * 2, picture.Height * 2), (finer.Width, finer.Height));
        Assert.Equal(picture.Name, finer.Name);

        // Each 2 × 2 block of the finer picture averages to the pixel it refines.
        double total = 0, worst = 0;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var p = picture.GetPixel(x, y);
                float a = 0, lit = 0;
                for (var dy = 0; dy < 2; dy++)
                    for (var dx = 0; dx < 2; dx++)
                    {
                        var q = finer.GetPixel(2 * x + dx, 2 * y + dy);
                        a += q.A / 4;
                        // Brightness is weighted by alpha, so the colour stored in a fully clear
                        // pixel counts for nothing.
                        lit += q.A * ArtColor.Luminance(q) / 4;
                    }
                // Sums the opacity gap and the brightness gap: an opaque black pixel that turned
                // clear scores 1 + 0 = 1, well over the limit for a single pixel.
                var difference = Math.Abs(a - p.A) + Math.Abs(lit - p.A * ArtColor.Luminance(p));
                total += difference;
                worst = Math.Max(worst, difference);
            }
        // The mean catches a slight drift over the whole picture, and the worst pixel catches a
        // small misplaced detail that the mean would hide.
        Assert.True(total / (picture.Width * picture.Height) < 0.01, $"{which}: mean difference {total / (picture.Width * picture.Height):0.0000}");
        Assert.True(worst < 0.25, $"{which}: largest difference {worst:0.000}");
    }

    [Fact]
    public void Pictures_meant_for_stretching_keep_their_one_size()
    {
        Assert.Null(GameArt.Panel.Texture.Redraw);
        Assert.Null(GameArt.Button(GameArt.BubbleColors[3]).Texture.Redraw);
    }
}
