/// <summary>
/// Writes the game's pictures as PNG files and its sounds as 16-bit WAV files into a folder for
/// review, with a contact sheet of all pictures on one page.
/// </summary>
public static class ArtExport
{
    /// <summary>Every picture under a file-friendly name.</summary>
    public static IEnumerable<(string name, Texture texture)> Pictures()
    {
        for (var id = 1; id <= GameArt.BubbleColors.Length; id++)
            yield return ($"bubble_{id}_{GameArt.BubbleColorNames[id - 1]}", GameArt.Bubble(id).Texture);
        yield return ("tileset_bubbles", GameArt.TilesetPicture());
        yield return ("whirl", GameArt.Whirl.Texture);
        yield return ("launcher", GameArt.Launcher.Texture);
        yield return ("next_holder", GameArt.NextHolder.Texture);
        yield return ("background", GameArt.Background.Texture);
        yield return ("line", GameArt.LineTexture);
        yield return ("play_area_frame", GameArt.PlayAreaFrame.Texture);
        yield return ("panel", GameArt.Panel.Texture);
        foreach (var (name, color) in ButtonColors()) yield return ("button_" + name, GameArt.Button(color).Texture);
        foreach (var (name, color) in ButtonColors()) yield return ("round_button_" + name, GameArt.RoundButton(color).Texture);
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
        yield return ("flash", GameArt.Flash.Texture);
    }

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

    /// <summary>Writes every picture, every sound and "contact_sheet.png" into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var pictures = Pictures().ToList();
        foreach (var (name, texture) in pictures) File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png.Encode(texture));
        var sounds = GameSounds.Effects;
        for (var i = 0; i < sounds.Length; i++) File.WriteAllBytes(Path.Combine(folder, $"{i}_{sounds[i].Name}.wav"), EncodeWav(sounds[i]));
        File.WriteAllBytes(Path.Combine(folder, "contact_sheet.png"), Png.Encode(ContactSheet(pictures)));
    }

    /// <summary>All pictures on one dark page, each fitted into a cell; big pictures get a wider cell.</summary>
    public static Texture ContactSheet(IReadOnlyList<(string name, Texture texture)> pictures)
    {
        const int cell = 128, pad = 8, columns = 8;
        var places = new List<(Texture t, int x, int y, int w, int h)>();
        int col = 0, row = 0, rowHeight = 1;
        foreach (var (_, t) in pictures)
        {
            // Wide pictures take two cells across, tall ones two cells down.
            int spanX = t.Width >= t.Height * 2.5f ? 4 : t.Width > t.Height * 1.5f ? 2 : 1;
            int spanY = t.Height > t.Width * 1.5f ? 3 : 1;
            if (col + spanX > columns) { col = 0; row += rowHeight; rowHeight = 1; }
            float scale = MathF.Min((spanX * cell - pad) / (float)t.Width, (spanY * cell - pad) / (float)t.Height);
            scale = MathF.Min(scale, 1f);
            int w = Math.Max(1, (int)(t.Width * scale)), h = Math.Max(1, (int)(t.Height * scale));
            places.Add((t, col * cell + (spanX * cell - w) / 2, row * cell + (spanY * cell - h) / 2, w, h));
            col += spanX;
            rowHeight = Math.Max(rowHeight, spanY);
        }
        var height = (row + rowHeight) * cell;
        var sheet = new ArtCanvas(columns * cell, height);
        sheet.FillAll((x, y) => ((int)(x / 16) + (int)(y / 16)) % 2 == 0 ? ArtColor.Hex("2A2A38") : ArtColor.Hex("33334A"));
        foreach (var (t, x, y, w, h) in places) sheet.Draw(FromTexture(t), x, y, w, h);
        return sheet.ToTexture("contact_sheet");
    }

    static ArtCanvas FromTexture(Texture t)
    {
        var c = new ArtCanvas(t.Width, t.Height);
        for (var y = 0; y < t.Height; y++)
        for (var x = 0; x < t.Width; x++)
        {
            var p = t.GetPixel(x, y);
            if (p.A > 0) c.Blend(x, y, p, 1);
        }
        return c;
    }

    /// <summary>A clip as a 16-bit PCM mono WAV file.</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var data = clip.Samples.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data);
        foreach (var s in clip.Samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767), -32768, 32767));
        w.Flush();
        return stream.ToArray();
    }
}
