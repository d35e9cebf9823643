/*
 * Shares a small picture through the desktop services and checks the copy on disk, the notice
 * raised and, on failure, the logged error. Further tests call the two path helpers directly: one
 * chooses the pictures folder, the other shortens a path for display. Sharing finds its folder
 * through XDG_PICTURES_DIR, so tests set that variable before calling Share and Dispose puts the
 * old value back. Every file the tests write lies under one temporary root.
 */
using Engine.Desktop;

/// <summary>The desktop's share sheet: the picture is kept where the player finds pictures, and the player is told where.</summary>
public sealed class ShareSheetTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "bubble-share-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the instance is built, before a test changes the variable. Null means it was
    /// unset, and setting null in Dispose removes it again.
    /// </summary>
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
        // Only the root is made here. The Pictures folder inside it does not exist yet, so Share
        // has to create it.
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "velmora-bubble-game.png");
        File.WriteAllBytes(file, Png.Encode(new Texture("p", 2, 2)));
        (string title, string[] lines)? notice = null;
        Application.Notice += (t, l) => notice = (t, l);

        new DesktopSystemServices().Share(file, "Velmora Bubble Game", "https://play.google.com/store/apps/details?id=com.velmora.bubblegame", "Share with Family and Friends");

        var saved = Path.Combine(pictures, "velmora-bubble-game.png");
        // The source is read after sharing, so this also shows that the picture was copied and not
        // moved.
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(saved));
        Assert.NotNull(notice);
        Assert.Equal("Share with Family and Friends", notice.Value.title);
        // The notice names the folder, then where the picture is, then what it was shared with.
        Assert.Equal(new[] { "Saved in Pictures:", DesktopSystemServices.HomeShortened(saved), "Velmora Bubble Game", "https://play.google.com/store/apps/details?id=com.velmora.bubblegame" }, notice.Value.lines);
    }

    [Fact]
    public void Without_a_named_pictures_folder_the_picture_goes_to_a_pictures_folder_in_the_home_even_one_not_yet_made()
    {
        var home = Path.Combine(root, "home");
        var config = Path.Combine(root, "config");
        Directory.CreateDirectory(home);
        // With no named folder and no config folder on disk, the answer is Pictures in the home,
        // although nothing has made that folder.
        Assert.Equal(Path.Combine(home, "Pictures"), DesktopSystemServices.PicturesFolder(home, null, config));
        // A relative value is passed over as if none were given, not resolved against the working
        // directory.
        Assert.Equal(Path.Combine(home, "Pictures"), DesktopSystemServices.PicturesFolder(home, "relative/Pictures", config));

        // The folder the desktop's user-dirs file names comes first.
        Directory.CreateDirectory(config);
        // $HOME in the file stands for the home passed to the method, not the one of the user
        // running the tests. The comment line above the entry must be skipped.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(home + "/Bilder", DesktopSystemServices.PicturesFolder(home, null, config));
        // The file still names Bilder here, yet the absolute path wins. The order is an absolute
        // named folder, then the user-dirs file, then Pictures in the home.
        Assert.Equal("/elsewhere/Photos", DesktopSystemServices.PicturesFolder(home, "/elsewhere/Photos", config));
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_written_is_logged_and_named_in_the_notice()
    {
        Directory.CreateDirectory(root);
        // A folder inside a plain file can never be made, whoever runs the game.
        var blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "");
        var pictures = Path.Combine(blocker, "Pictures");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        var file = Path.Combine(root, "velmora-bubble-game.png");
        File.WriteAllBytes(file, Png.Encode(new Texture("p", 2, 2)));
        (string title, string[] lines)? notice = null;
        var errors = new List<string>();
        // Named functions, not lambdas written in place, so the same handlers can be taken off the
        // events again below.
        void Listen(Log.Level level, string line) { if (level == Log.Level.Error) errors.Add(line); }
        void Notice(string t, string[] l) => notice = (t, l);
        Log.Written += Listen;
        Application.Notice += Notice;
        var services = new DesktopSystemServices();
        // Share is expected to return normally when saving fails and to report it through the log
        // and the notice. The finally block detaches the handlers even if it throws.
        try { services.Share(file, "Velmora Bubble Game", "https://example.com/store", "Share with Family and Friends"); }
        finally
        {
            Log.Written -= Listen;
            Application.Notice -= Notice;
        }

        Assert.Null(services.LastShare);
        Assert.Contains(errors, e => e.Contains("could not save the picture to share in " + pictures) && e.Contains(file));
        Assert.NotNull(notice);
        // The share texts are absent here. The notice gives the folder that failed and the place
        // where the picture still is.
        Assert.Equal(new[] { "Could not save in Pictures:", DesktopSystemServices.HomeShortened(pictures), "The picture stays at:", DesktopSystemServices.HomeShortened(file) }, notice.Value.lines);
        // The notice sends the player to this file, so a failed share must leave it in place.
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void A_path_under_the_home_folder_is_written_from_a_tilde()
    {
        // Without a trailing separator, the paths joined below have exactly one slash after the
        // home.
        var home = Path.TrimEndingDirectorySeparator(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Assert.Equal("~/Pictures/a.png", DesktopSystemServices.HomeShortened(home + "/Pictures/a.png"));
        Assert.Equal("~", DesktopSystemServices.HomeShortened(home));
        Assert.Equal("/srv/Pictures/a.png", DesktopSystemServices.HomeShortened("/srv/Pictures/a.png"));
        // A matching prefix is not enough: with the home /home/me, the path /home/mex/a.png lies
        // outside it and stays whole.
        Assert.Equal(home + "x/a.png", DesktopSystemServices.HomeShortened(home + "x/a.png"));
    }
}
