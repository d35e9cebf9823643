/*
 * Checks the pictures that the game draws in code: size, opacity, how well the bubble colours can
 * be told apart, and that making them on several threads at once gives the same bytes. Most tests
 * read pixels from GameArt's textures and measure them with ArtColor; the two helpers at the end
 * of the first class reduce a bubble to an average colour or a lightness profile. The threaded
 * tests call Forget first, so that the threads start with nothing made. WorldsTests covers the
 * five worlds: their names, lesson levels and backdrops.
 */
using Velmora.Art;
using Velmora.Levels;
using Velmora.Scenes;
using Velmora.Screens;

public class GameArtTests
{
    [Fact]
    public void Colours_asked_for_on_many_threads_at_once_from_nothing_come_back_right()
    {
        // The red byte equals the index, so a result tells which string it came from: 16 gives
        // "10EF08" and a red of 16/255. The 256 strings all differ.
        var hexes = Enumerable.Range(0, 256).Select(i => $"{i:X2}{255 - i:X2}{i / 2:X2}").ToArray();
        for (var round = 0; round < 200; round++)
        {
            ArtColor.Forget();
            Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, thread =>
            {
                for (var k = 0; k < hexes.Length; k++)
                {
                    // Threads start 31 entries apart, thread 7 at 217, so they ask for different
                    // colours at the same moment while each still covers all 256.
                    var i = (k + thread * 31) % hexes.Length;
                    Assert.Equal(i / 255f, ArtColor.Hex(hexes[i]).R, 3);
                }
            });
        }
    }

    [Fact]
    public void Making_the_art_on_many_threads_at_once_from_nothing_never_faults_and_always_draws_the_same()
    {
        // Reads the sprites afresh at each call, so a call after Forget sees the newly made
        // pictures and not the first set.
        static byte[][] Pictures() => GameArt.BubbleSprites.Select(s => s.Texture.Pixels)
            .Concat(new[] { GameArt.Launcher, GameArt.Whirl, GameArt.Panel, GameArt.StarGold, GameArt.Logo }.Select(s => s.Texture.Pixels))
            .Append(GameArt.LineTexture.Pixels).ToArray();
        GameArt.Prepare();
        var first = Pictures();
        var sounds = GameSounds.Effects.Select(e => e.Pcm16).ToArray();
        for (var round = 0; round < 6; round++)
        {
            GameArt.Forget();
            // Two full preparations race with each other and with two single requests. An
            // exception in one of them comes out of Invoke and fails the test.
            Parallel.Invoke(GameArt.Prepare, GameArt.Prepare, () => _ = GameArt.Button(GameArt.ButtonGreen), () => _ = GameArt.TilesetPicture());
            Assert.Equal(first, Pictures());
            Assert.Equal(sounds, GameSounds.Effects.Select(e => e.Pcm16));
        }
    }

    public static TheoryData<int> BubbleIds() => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(BubbleIds))]
    public void Every_bubble_is_one_world_unit_wide_solid_in_the_middle_and_clear_in_the_corners(int id)
    {
        var sprite = GameArt.Bubble(id);
        // Ids start at 1 and the array at 0, so bubble 8 is entry 7.
        Assert.Same(sprite, GameArt.BubbleSprites[id - 1]);
        Assert.Equal(1f, sprite.WorldWidth, 4);
        Assert.Equal(1f, sprite.WorldHeight, 4);

        var t = sprite.Texture;
        Assert.Equal(1f, t.GetPixel(t.Width / 2, t.Height / 2).A);
        foreach (var (x, y) in new[] { (0, 0), (t.Width - 1, 0), (0, t.Height - 1), (t.Width - 1, t.Height - 1), (4, 4) })
            Assert.Equal(0f, t.GetPixel(x, y).A);
    }

    [Fact]
    public void The_launcher_pieces_are_one_world_unit_across_with_their_seat_in_the_middle()
    {
        foreach (var sprite in new[] { GameArt.Whirl, GameArt.Launcher, GameArt.NextHolder })
        {
            Assert.Equal(1f, sprite.WorldWidth, 4);
            Assert.Equal(1f, sprite.WorldHeight, 4);
        }
        // A bubble scaled into the seat covers the seat's dark socket and no more.
        foreach (var (sprite, fraction) in new[] { (GameArt.Launcher, GameArt.LauncherSeatFraction), (GameArt.NextHolder, GameArt.NextHolderSeatFraction) })
        {
            var t = sprite.Texture;
            // The fraction is the seat's diameter relative to the picture's width, so half of it
            // is the radius in pixels. With a width of 200 and a fraction of 0.5 the radius is 50,
            // and the samples fall 46 and 56 pixels right of the centre, one on each side of the
            // edge.
            int c = t.Width / 2, seat = (int)(t.Width * fraction / 2);
            Assert.True(t.GetPixel(c, c).A > 0.5f);
            Assert.True(ArtColor.Luminance(t.GetPixel(c + seat - 4, c)) < 0.15f, "inside the seat is dark");
            Assert.True(ArtColor.Luminance(t.GetPixel(c + seat + 6, c)) > 0.15f, "the rim around the seat is lit");
        }
    }

    [Fact]
    public void There_are_eight_bubble_colours_with_a_whirl_tint_each_and_no_other_ids()
    {
        Assert.Equal(8, GameArt.BubbleSprites.Length);
        Assert.Equal(GameArt.BubbleColors.Length, GameArt.WhirlColors.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Bubble(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Bubble(9));
    }

    [Fact]
    public void The_bubble_colours_are_pairwise_clearly_distinct_as_declared_and_as_drawn()
    {
        // ΔE above 30 is a plainly different colour, not a shade of the same one.
        var drawn = GameArt.BubbleSprites.Select(s => AverageOpaqueColour(s.Texture)).ToArray();
        // Starting b after a visits the 28 pairs once each and never compares a colour with
        // itself.
        for (var a = 0; a < 8; a++)
        for (var b = a + 1; b < 8; b++)
        {
            Assert.True(ArtColor.Difference(GameArt.BubbleColors[a], GameArt.BubbleColors[b]) > 30, $"colours {a + 1} and {b + 1} are too alike");
            // The drawn average includes everything painted on the bubble, not just its declared
            // colour, and its limit is 25 where the declared colours need 30.
            Assert.True(ArtColor.Difference(drawn[a], drawn[b]) > 25, $"drawn bubbles {a + 1} and {b + 1} look too alike");
        }
    }

    [Fact]
    public void The_colour_symbols_set_the_bubbles_apart_without_colour()
    {
        // Compare brightness-only pictures (as a player without colour vision sees them), each
        // normalised to its own average: the symbols must make every pair differ somewhere inside.
        var shapes = GameArt.BubbleSprites.Select(s => NormalisedLightness(s.Texture)).ToArray();
        for (var a = 0; a < 8; a++)
        for (var b = a + 1; b < 8; b++)
        {
            // Values are paired by position, so the bubble textures must share one size for a pair
            // to mean the same spot. A pixel counts when the two differ by more than 6% of the
            // average lightness.
            var differing = shapes[a].Zip(shapes[b]).Count(p => MathF.Abs(p.First - p.Second) > 0.06f);
            Assert.True(differing > 150, $"bubbles {a + 1} and {b + 1} differ in only {differing} pixels without colour");
        }
    }

    [Fact]
    public void The_tileset_strip_shows_the_colours_in_id_order()
    {
        var strip = GameArt.TilesetPicture();
        Assert.Equal(GameArt.TileSize * 8, strip.Width);
        Assert.Equal(GameArt.TileSize, strip.Height);
        for (var id = 1; id <= 8; id++)
        {
            // The lower right of each tile's bubble is its plain body colour.
            var c = strip.GetPixel((id - 1) * GameArt.TileSize + GameArt.TileSize * 2 / 3, GameArt.TileSize * 3 / 5);
            // Takes the closest of the eight colours instead of an exact match, so shading on the
            // body is tolerated as long as no other colour is nearer.
            var nearest = Enumerable.Range(1, 8).MinBy(k => ArtColor.Difference(c, GameArt.BubbleColors[k - 1]));
            Assert.Equal(id, nearest);
        }
        // PNG is lossless, so encoding and decoding must give back the same bytes.
        var decoded = Png.Decode(Png.Encode(strip), "bubbles");
        Assert.Equal(strip.Pixels, decoded.Pixels);
    }

    [Fact]
    public void Nine_slice_pictures_leave_room_for_their_border()
    {
        var panel = GameArt.Panel.Texture;
        // The border is cut from both sides, and the strict comparison keeps at least one pixel
        // between them to stretch: a border of 20 needs a width of 41 or more.
        Assert.True(GameArt.PanelSliceBorder * 2 < panel.Width && GameArt.PanelSliceBorder * 2 < panel.Height);
        var button = GameArt.Button(GameArt.ButtonGreen).Texture;
        Assert.True(GameArt.ButtonSliceBorder * 2 < button.Width && GameArt.ButtonSliceBorder * 2 < button.Height);
        // The middle of a panel is solid, so stretched text sits on an opaque face.
        Assert.Equal(1f, panel.GetPixel(panel.Width / 2, panel.Height / 2).A);
        // Asking twice for the same colour must return the same texture object, not an equal copy.
        Assert.Same(button, GameArt.Button(GameArt.ButtonGreen).Texture);
    }

    [Fact]
    public void Every_picture_has_something_drawn()
    {
        foreach (var (name, texture) in ArtExport.Pictures())
        {
            var alpha = 0L;
            // Pixels take four bytes with alpha last, so the sum starts at 3 and steps by 4. The
            // limit equals 16 fully opaque pixels.
            for (var i = 3; i < texture.Pixels.Length; i += 4) alpha += texture.Pixels[i];
            Assert.True(alpha > 255 * 16, name + " is empty");
        }
    }

    static Color AverageOpaqueColour(Texture t)
    {
        float r = 0, g = 0, b = 0; var n = 0;
        for (var y = 0; y < t.Height; y++)
        for (var x = 0; x < t.Width; x++)
        {
            var p = t.GetPixel(x, y);
            // Partly clear edge pixels are left out so they don't tint the average. The picture
            // needs at least one opaque pixel, or the division by n gives NaN.
            if (p.A < 1) continue;
            r += p.R; g += p.G; b += p.B; n++;
        }
        return new Color(r / n, g / n, b / n);
    }

    static float[] NormalisedLightness(Texture t)
    {
        // The inner disc only, where the symbol is; lightness divided by the disc's mean.
        var values = new List<float>();
        // The disc's radius is 30% of the width, and the same centre serves both axes, so the
        // picture is taken to be square. Adding 0.5 below measures from pixel centres, which keeps
        // the disc symmetrical.
        float c = t.Width / 2f, r = t.Width * 0.3f;
        for (var y = 0; y < t.Height; y++)
        for (var x = 0; x < t.Width; x++)
        {
            if ((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c) > r * r) continue;
            values.Add(ArtColor.Lab(t.GetPixel(x, y)).L);
        }
        var mean = values.Average();
        // Dividing by the mean removes how light the colour is overall: 60 in a disc averaging 50
        // becomes 1.2, and a flat disc is 1 throughout whatever its colour.
        return values.Select(v => v / mean).ToArray();
    }
}

/// <summary>The five worlds: their names by level, where their lessons open, and backdrops a player tells apart.</summary>
public class WorldsTests
{
    [Fact]
    public void TwentyLevelsAWorldEachWithItsNameAndTheLaterWorldsLessonAtTheirStart()
    {
        var names = Enumerable.Range(0, 100).Select(Worlds.NameOf).ToArray();
        Assert.Equal(5, names.Distinct().Count());
        // Five names in total and one name within each block of 20 together mean that no two
        // worlds share a name.
        for (var world = 0; world < 5; world++) Assert.Single(names.Skip(world * 20).Take(20).Distinct());
        // Levels past the hundredth keep the last world's name.
        Assert.Equal(Worlds.NameOf(99), Worlds.NameOf(130));
        // A negative result marks a level without a lesson. The rest must come out as 0 to 8 in
        // level order, with no gap or repeat.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, Enumerable.Range(0, 100).Select(PanelManager.LessonOf).Where(l => l >= 0));
        // Lessons numbered from InfoLevels up are the ones that open a later world. Four of the
        // nine must qualify, which makes InfoLevels 5 and the number of panels 9.
        Assert.Equal(new[] { 20, 40, 60, 80 }, Enumerable.Range(0, 100).Where(l => PanelManager.LessonOf(l) >= PanelManager.InfoLevels));
        Assert.Equal(PanelManager.InfoLevels + 4, InterfaceSceneValues.InfoPanels.Length);
    }

    [Fact]
    public void EveryWorldsBackdropDiffersFromEveryOthers()
    {
        var pictures = Enumerable.Range(0, Worlds.All.Length).Select(w => ArtCanvas.From(GameArt.WorldBackground(w).Texture)).ToArray();
        // World 0 must share the default background's sprite, not hold a second drawing of it.
        Assert.Same(GameArt.Background, GameArt.WorldBackground(0));
        for (var a = 0; a < pictures.Length; a++)
            for (var b = a + 1; b < pictures.Length; b++)
            {
                // The mean colour difference over a grid of samples: the same picture gives 0, two skies of other hues far more.
                double sum = 0;
                var samples = 0;
                // Samples every 16th pixel both ways, so a 640 × 320 picture gives 40 × 20 = 800
                // samples. Both pictures are read at the same coordinates within the first one's
                // size, so the backdrops are expected to match in size.
                for (var y = 0; y < pictures[a].Height; y += 16)
                    for (var x = 0; x < pictures[a].Width; x += 16)
                    {
                        sum += ArtColor.Difference(pictures[a].Get(x, y), pictures[b].Get(x, y));
                        samples++;
                    }
                Assert.True(sum / samples > 10, $"the backdrops of worlds {a} and {b} differ by {sum / samples:0.0} on average");
            }
    }
}
