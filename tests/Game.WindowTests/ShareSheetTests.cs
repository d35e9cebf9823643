using Engine.Desktop;

/// <summary>The desktop's share sheet: the picture is kept where the player finds pictures, and the player is told where.</summary>
public sealed class ShareSheetTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "bubble-share-" + Guid.NewGuid().ToString("N"));
    readonly string previousPictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", previousPictures);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Sharing_copies_the_picture_to_the_pictures_folder_and_shows_where_with_the_share_texts()
    {
        var pictures = Path.Combine(root, "Pictures");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "velmora-bubble-game.png");
        File.WriteAllBytes(file, Png.Encode(new Texture("p", 2, 2)));
        (string title, string[] lines)? notice = null;
        Application.Notice += (t, l) => notice = (t, l);

        new DesktopSystemServices().Share(file, "Velmora Bubble Game", "https://play.google.com/store/apps/details?id=com.velmora.bubblegame", "Share with Family and Friends");

        var saved = Path.Combine(pictures, "velmora-bubble-game.png");
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(saved));
        Assert.NotNull(notice);
        Assert.Equal("Share with Family and Friends", notice.Value.title);
        Assert.Equal(new[] { "Saved to " + saved, "Velmora Bubble Game", "https://play.google.com/store/apps/details?id=com.velmora.bubblegame" }, notice.Value.lines);
    }
}
