/*
 * Turns the game's pictures and sounds into files on disk and composes two summary pages from the
 * same pictures. WriteAll drives it: it takes the named textures from Pictures and the clips from
 * Sounds, encodes each one, then adds the pages built by ContactSheet and Mockup. Both pages are
 * drawn on an ArtCanvas in painting order, so later calls cover earlier ones. The names given by
 * Pictures and Sounds become file names, so they must be unique and valid in a path. While
 * GameArt.SizesOnly is set, canvases skip their drawing and both pages keep their size but come
 * out blank.
 */
using Velmora.Levels;
using Velmora.Rules;

namespace Velmora.Art;

/// <summary>
/// Writes the game's pictures as PNG files and its sounds as 16-bit WAV files into a folder for
/// review, with a contact sheet of all pictures on one page.
/// </summary>
public static class ArtExport
{
    /// <summary>Every picture under a file-friendly name.</summary>
    public static IEnumerable<(string name, Texture texture)> Pictures()
    {
        // Bubble ids start at 1 while the name table starts at 0, hence the id - 1 in the name.
        for (var id = 1; id <= GameArt.BubbleColors.Length; id++)
            yield return ($"bubble_{id}_{GameArt.BubbleColorNames[id - 1]}", GameArt.Bubble(id).Texture);
        foreach (var id in new[] { PowerBubbles.Rainbow, PowerBubbles.Bomb, PowerBubbles.Stone })
            yield return ($"bubble_{id}_{PowerBubbles.NameOf(id)}", GameArt.PictureOf(GameArt.BubbleSprites, id).Texture);
        yield return ("tileset_bubbles", GameArt.TilesetPicture());
        yield return ("whirl", GameArt.Whirl.Texture);
        yield return ("launcher", GameArt.Launcher.Texture);
        yield return ("next_holder", GameArt.NextHolder.Texture);
        yield return ("aim_arrow", GameArt.AimArrow.Texture);
        yield return ("background", GameArt.Background.Texture);
        // Starts at 1, so there is no background_0; the plain "background" is yielded just before.
        for (var world = 1; world < Worlds.All.Length; world++) yield return ($"background_{world}", GameArt.WorldBackground(world).Texture);
        yield return ("line", GameArt.LineTexture);
        yield return ("dot", GameArt.Dot.Texture);
        yield return ("play_area_frame", GameArt.PlayAreaFrame.Texture);
        yield return ("panel", GameArt.Panel.Texture);
        yield return ("focus_ring", GameArt.FocusRing.Texture);
        yield return ("card", GameArt.Card.Texture);
        yield return ("slider_track", GameArt.SliderTrack.Texture);
        yield return ("slider_fill", GameArt.SliderFill.Texture);
        yield return ("slider_knob", GameArt.SliderKnob.Texture);
        foreach (var (name, color) in ButtonColors()) yield return ("button_" + name, GameArt.Button(color).Texture);
        foreach (var (name, color) in ButtonColors()) yield return ("round_button_" + name, GameArt.RoundButton(color).Texture);
        // Runs over the enum itself, so a new GameIcon value is exported here and as a round
        // button without a change; its enum name goes into the file name.
        foreach (var icon in Enum.GetValues<GameIcon>()) yield return ("icon_" + icon, GameArt.Icon(icon).Texture);
        foreach (var icon in Enum.GetValues<GameIcon>()) yield return ("icon_button_" + icon, GameArt.IconButton(icon, IconButtonColor(icon)).Texture);
        yield return ("badge", GameArt.Badge.Texture);
        yield return ("arrow", GameArt.Arrow.Texture);
        yield return ("hand", GameArt.Hand.Texture);
        yield return ("spinner", GameArt.Spinner.Texture);
        yield return ("banner_completed", GameArt.Banner(GameArt.BannerGold).Texture);
        yield return ("banner_failed", GameArt.Banner(GameArt.BannerRed).Texture);
        yield return ("star_gold", GameArt.StarGold.Texture);
        yield return ("star_empty", GameArt.StarEmpty.Texture);
        yield return ("logo", GameArt.Logo.Texture);
        yield return ("title", GameArt.Title.Texture);
        yield return ("flash", GameArt.Flash.Texture);
    }

    /// <summary>
    /// Each name becomes the end of two file names, one for the wide button and one for the round
    /// one, so a repeated name would overwrite a picture.
    /// </summary>
    static IEnumerable<(string, Color)> ButtonColors() => new[]
    {
        ("green", GameArt.ButtonGreen), ("blue", GameArt.ButtonBlue), ("orange", GameArt.ButtonOrange),
        ("red", GameArt.ButtonRed), ("purple", GameArt.ButtonPurple), ("pink", GameArt.ButtonPink),
    };

    /// <summary>The colour each round button has in the game's screens, for the review pictures.</summary>
    static Color IconButtonColor(GameIcon icon) => icon switch
    {
        GameIcon.Play or GameIcon.Next => GameArt.ButtonGreen,
        GameIcon.Close or GameIcon.SoundOff => GameArt.ButtonRed,
        GameIcon.Retry or GameIcon.Rate or GameIcon.Star => GameArt.ButtonOrange,
        GameIcon.MoreGames or GameIcon.Messages => GameArt.ButtonPink,
        GameIcon.Share or GameIcon.Camera => GameArt.ButtonPurple,
        _ => GameArt.ButtonBlue,
    };

    /// <summary>
    /// Every sound under a numbered file-friendly name: the effects by their event numbers, then the pop's
    /// higher pitches and the music pieces.
    /// </summary>
    public static IEnumerable<(string name, AudioClip clip)> Sounds()
    {
        // ToList makes a new list, so the additions below do not reach GameSounds.Effects. The
        // sounds and names lists run in parallel: whatever is added to one needs its partner in
        // the other at the same position.
        var sounds = GameSounds.Effects.ToList();
        var names = sounds.Select(clip => clip.Name).ToList();
        // The index is attached before Skip(1), so the first pop left over is called "_up_1";
        // skipping first would number it 0.
        foreach (var (pop, step) in GameSounds.Pops.Select((pop, step) => (pop, step)).Skip(1))
        {
            sounds.Add(pop);
            names.Add($"{pop.Name}_up_{step}");
        }
        foreach (var piece in GameMusic.Pieces)
        {
            sounds.Add(piece);
            names.Add(piece.Name);
        }
        // The number is the position in the joined list, so the effects keep their own indexes.
        // With 10 effects and 3 pops, the effects are 0 to 9, the two higher pops 10 and 11, and
        // the music starts at 12.
        return sounds.Select((clip, i) => ($"{i}_{names[i]}", clip));
    }

    /// <summary>Writes every picture, every sound and "contact_sheet.png" into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        // Does nothing if the folder exists. Files of the same name are overwritten, and other
        // files already there stay.
        Directory.CreateDirectory(folder);
        // Pictures is a lazy iterator; the list runs it once, for both the single files and the
        // contact sheet.
        var pictures = Pictures().ToList();
        foreach (var (name, texture) in pictures) File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png.Encode(texture));
        foreach (var (name, clip) in Sounds()) File.WriteAllBytes(Path.Combine(folder, name + ".wav"), EncodeWav(clip));
        File.WriteAllBytes(Path.Combine(folder, "contact_sheet.png"), Png.Encode(ContactSheet(pictures)));
        File.WriteAllBytes(Path.Combine(folder, "mockup.png"), Png.Encode(Mockup()));
    }

    /// <summary>
    /// Three sample screens side by side, composed from the pictures the way the game places them:
    /// a level being played, the win panel over the level-completed banner, and the home screen
    /// with the settings panel's slider.
    /// </summary>
    public static Texture Mockup()
    {
        // The width holds three screens and the two 16-pixel gaps between them, which is where the
        // 32 comes from.
        int w = GameArt.ReferenceWidth, h = GameArt.ReferenceHeight;
        var page = new ArtCanvas(w * 3 + 32, h);
        page.FillAll((_, _) => ArtColor.Hex("202030"));
        var background = ArtCanvas.From(GameArt.Background.Texture);
        // Converted once up front because the board draws them many times. Index 0 holds bubble id
        // 1.
        var bubbles = Enumerable.Range(1, GameArt.BubbleColors.Length).Select(id => ArtCanvas.From(GameArt.Bubble(id).Texture)).ToArray();
        // Places a picture by its centre, relative to the screen's left edge, and takes the height
        // from the texture's proportions: a 200x100 texture at width 50 becomes 25 high.
        void Sprite(Texture t, float cx, float cy, float width, Color? tint = null, int left = 0)
        {
            var height = width * t.Height / t.Width;
            page.Draw(ArtCanvas.From(t), left + cx - width / 2, cy - height / 2, width, height, tint ?? Color.White);
        }
        // The border counts in texture pixels and page pixels alike, which is what keeps the
        // corners unscaled. Texture and target must both be larger than twice the border, or the
        // middle slice has no size left.
        void Stretched(Texture t, float x, float y, float width, float height, int border, int left, Color? tint = null)
        {
            // Nine-slice: corners kept, edges and middle stretched.
            var src = ArtCanvas.From(t);
            // For a 64-wide texture with border 20 drawn at x 130 and width 220, the source cuts
            // are 0, 20, 44, 64 and the page cuts 130, 150, 330, 350, so the middle grows from 24
            // to 180 pixels.
            float[] sx = { 0, border, t.Width - border, t.Width }, dx = { x, x + border, x + width - border, x + width };
            float[] sy = { 0, border, t.Height - border, t.Height }, dy = { y, y + border, y + height - border, y + height };
            for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                // Each slice is first copied at scale 1 into its own canvas by drawing the whole
                // texture shifted up and left. Sampling then clamps at the slice's edge, so a
                // stretched slice does not pick up colour from its neighbour.
                var piece = new ArtCanvas((int)(sx[i + 1] - sx[i]), (int)(sy[j + 1] - sy[j]));
                piece.Draw(src, -sx[i], -sy[j], t.Width, t.Height);
                page.Draw(piece, left + dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j], tint ?? Color.White);
            }
        }

        // Screen 0 is the level, 1 the win panel and 2 the home screen. All three start with the
        // same board, and the last two darken it before drawing on top.
        for (var screen = 0; screen < 3; screen++)
        {
            var left = screen * (w + 16);
            page.Draw(background, left, 0, w, h);
            // A board of eight columns, packed like the game packs it.
            const float d = 56, top = 96;
            // Created anew for each screen with the same seed, so the three boards have identical
            // bubbles and gaps.
            var random = new ArtRandom(21);
            for (var row = 0; row < 9; row++)
            for (var col = 0; col < (row % 2 == 0 ? 8 : 7); col++)
            {
                // Rows 0 to 5 are full and use up no random number here; about 40% of the places
                // in rows 6 to 8 stay empty.
                if (row > 5 && random.Float() < 0.4f) continue;
                // Odd rows shift right by half a bubble, and rows are 0.866 (half the root of 3)
                // of a diameter apart, about 48.5 pixels for 56, so neighbouring circles touch.
                float cx = left + 16 + d / 2 + col * d + (row % 2) * d / 2, cy = top + d / 2 + row * d * 0.866f;
                page.Draw(bubbles[random.Next(bubbles.Length)], cx - d / 2, cy - d / 2, d, d);
            }
            var line = ArtCanvas.From(GameArt.LineTexture);
            page.Draw(line, left + 16, 676, w - 32, 10, ArtColor.Hex("FFD0F0").WithAlpha(0.8f));
            float lx = w / 2f, ly = 760;
            // Dividing by the seat fraction sizes the whole launcher so that its seat is d wide
            // and the bubble drawn at d fits it. The order matters: launcher, whirl, then bubble
            // on top.
            Sprite(GameArt.Launcher.Texture, lx, ly, d / GameArt.LauncherSeatFraction, left: left);
            Sprite(GameArt.Whirl.Texture, lx, ly, d * 1.7f, GameArt.WhirlColors[5], left);
            Sprite(GameArt.Bubble(6).Texture, lx, ly, d, left: left);
            Sprite(GameArt.NextHolder.Texture, 120, 790, d * 0.8f / GameArt.NextHolderSeatFraction, left: left);
            Sprite(GameArt.Bubble(3).Texture, 120, 790, d * 0.8f, left: left);
            Sprite(GameArt.IconButton(GameIcon.Swap, GameArt.ButtonBlue).Texture, 360, 790, 64, left: left);
            Sprite(GameArt.IconButton(GameIcon.Pause, GameArt.ButtonBlue).Texture, 44, 44, 60, left: left);
            if (screen == 0)
            {
                Sprite(GameArt.Arrow.Texture, lx + 40, 600, 40, Color.White.WithAlpha(0.8f), left);
                Sprite(GameArt.Hand.Texture, lx + 70, 560, 64, left: left);
                continue;
            }
            // Black at 0.55 leaves 45% of the colours beneath. The box limits keep the fill from
            // visiting the pixels of the other screens.
            page.Fill(ArtShapes.RoundBox(left + w / 2f, h / 2f, w / 2f, h / 2f, 0), Color.Black, opacity: 0.55f, x0: left, y0: 0, x1: left + w, y1: h);
            if (screen == 2)
            {
                Sprite(GameArt.Logo.Texture, w / 2f, 150, 340, left: left);
                Stretched(GameArt.Button(GameArt.ButtonGreen).Texture, 130, 280, 220, 90, GameArt.ButtonSliceBorder, left);
                Sprite(GameArt.Icon(GameIcon.Play).Texture, w / 2f, 322, 64, left: left);
                var row = new[] { (GameIcon.Settings, GameArt.ButtonBlue), (GameIcon.Messages, GameArt.ButtonPink), (GameIcon.Rate, GameArt.ButtonOrange), (GameIcon.MoreGames, GameArt.ButtonPurple) };
                for (var i = 0; i < row.Length; i++) Sprite(GameArt.IconButton(row[i].Item1, row[i].Item2).Texture, 105 + i * 90, 430, 72, left: left);
                // Sits 26 pixels right of and above the centre of the second button, which is at
                // (195, 430).
                Sprite(GameArt.Badge.Texture, 105 + 90 + 26, 404, 28, left: left);
                Stretched(GameArt.Panel.Texture, 60, 500, w - 120, 220, GameArt.PanelSliceBorder, left);
                Stretched(GameArt.SliderTrack.Texture, 100, 560, 280, 28, GameArt.SliderSliceBorder, left);
                // Fills 210 of the track's 280 pixels, three quarters. The knob is drawn
                // afterwards, centred near the fill's right end and at half the bar's height.
                Stretched(GameArt.SliderFill.Texture, 100, 560, 210, 28, GameArt.SliderSliceBorder, left, ArtColor.Hex("5FD0FF"));
                Sprite(GameArt.SliderKnob.Texture, 100 + 205, 574, 48, left: left);
                Stretched(GameArt.Card.Texture, 100, 620, 280, 70, GameArt.CardSliceBorder, left);
                Sprite(GameArt.IconButton(GameIcon.SoundOn, GameArt.ButtonBlue).Texture, 140, 655, 52, left: left);
                Sprite(GameArt.Spinner.Texture, w - 40, 40, 44, left: left);
                continue;
            }
            // Only screen 1 gets this far. The panel goes first so that the banner, centred at
            // 240, overlaps its top edge at 250.
            Stretched(GameArt.Panel.Texture, 50, 250, w - 100, 380, GameArt.PanelSliceBorder, left);
            Sprite(GameArt.Banner(GameArt.BannerGold).Texture, w / 2f, 240, 420, left: left);
            // The middle star is larger and 16 pixels higher; the first two are gold and the third
            // empty.
            for (var i = 0; i < 3; i++) Sprite((i < 2 ? GameArt.StarGold : GameArt.StarEmpty).Texture, w / 2f + (i - 1) * 90, 380 - (i == 1 ? 16 : 0), i == 1 ? 96 : 80, left: left);
            Stretched(GameArt.Button(GameArt.ButtonGreen).Texture, 130, 470, 220, 76, GameArt.ButtonSliceBorder, left);
            Sprite(GameArt.Icon(GameIcon.Next).Texture, w / 2f, 504, 56, left: left);
            Sprite(GameArt.IconButton(GameIcon.Retry, GameArt.ButtonOrange).Texture, 150, 600, 76, left: left);
            Sprite(GameArt.IconButton(GameIcon.Home, GameArt.ButtonBlue).Texture, 240, 600, 76, left: left);
            Sprite(GameArt.IconButton(GameIcon.Share, GameArt.ButtonPurple).Texture, 330, 600, 76, left: left);
        }
        return page.ToTexture("mockup");
    }

    /// <summary>All pictures on one dark page, each fitted into a cell; big pictures get a wider cell.</summary>
    public static Texture ContactSheet(IReadOnlyList<(string name, Texture texture)> pictures)
    {
        const int cell = 128, pad = 8, columns = 8;
        var places = new List<(Texture t, int x, int y, int w, int h)>();
        // Skyline packing on a grid of cells: each picture goes as high up as it fits, leftmost first.
        var skyline = new int[columns];
        // Each skyline entry is the first free row of its column. This pass only collects places,
        // because the sheet's height is known once every picture has one.
        foreach (var (_, t) in pictures)
        {
            // Wide pictures take several cells across, tall ones several cells down.
            int spanX = t.Width >= t.Height * 2.5f ? 4 : t.Width > t.Height * 1.5f ? 2 : 1;
            // Needs more than 1.5 times the width, so it cannot coincide with a wide span. A
            // 480x800 picture takes one column and three rows.
            int spanY = t.Height > t.Width * 1.5f ? 3 : 1;
            int bestCol = 0, bestRow = int.MaxValue;
            for (var c = 0; c + spanX <= columns; c++)
            {
                // The picture must clear the fullest column it covers. With a skyline of 2, 0, 1
                // and a span of 2, column 0 gives row 2 and column 1 gives row 1, so column 1
                // wins.
                var r = skyline.Skip(c).Take(spanX).Max();
                // The strict comparison keeps the leftmost column on a tie.
                if (r < bestRow) { bestRow = r; bestCol = c; }
            }
            // Raises all covered columns to the same row, so a gap left above the picture in a
            // lower column is not filled later.
            for (var c = bestCol; c < bestCol + spanX; c++) skyline[c] = bestRow + spanY;
            // Capped at 1, so small pictures are not enlarged. A 480x800 picture in 1x3 cells gets
            // min(120/480, 376/800) = 0.25 and is drawn at 120x200.
            float scale = MathF.Min(1f, MathF.Min((spanX * cell - pad) / (float)t.Width, (spanY * cell - pad) / (float)t.Height));
            int w = Math.Max(1, (int)(t.Width * scale)), h = Math.Max(1, (int)(t.Height * scale));
            places.Add((t, bestCol * cell + (spanX * cell - w) / 2, bestRow * cell + (spanY * cell - h) / 2, w, h));
        }
        // With no pictures this is 0, which the canvas raises to one pixel.
        var height = skyline.Max() * cell;
        var sheet = new ArtCanvas(columns * cell, height);
        // A checkerboard of 16-pixel squares lets transparent parts be told from drawn ones.
        sheet.FillAll((x, y) => ((int)(x / 16) + (int)(y / 16)) % 2 == 0 ? ArtColor.Hex("2A2A38") : ArtColor.Hex("33334A"));
        foreach (var (t, x, y, w, h) in places) sheet.Draw(ArtCanvas.From(t), x, y, w, h);
        return sheet.ToTexture("contact_sheet");
    }

    /// <summary>A clip as a 16-bit PCM mono WAV file.</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // Two bytes per sample. The header is written from this count before the samples, so
        // SampleCount must match the number of values ToPcm16 gives.
        var data = clip.SampleCount * 2;
        // The size field counts all bytes after itself: 36 of header plus the data. 1000 samples
        // give 2000 data bytes, 2036 here and a file of 2044. Tags are written as raw bytes
        // because BinaryWriter puts a length before a string.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        // The format block is 16 bytes long; the two ones mean uncompressed PCM and one channel.
        // The casts matter, since they make BinaryWriter write two bytes instead of four.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        // Sample rate, bytes per second, bytes per sample frame and bits per sample, so 44100 Hz
        // gives 88200 bytes per second. Going stereo would change the channel count, both byte
        // figures and the data size together.
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data);
        foreach (var s in clip.ToPcm16()) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }
}
