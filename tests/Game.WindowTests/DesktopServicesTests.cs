/*
 * Checks how the desktop's system services name a language, open links and share pictures. The
 * link tests that expect a launch install a small shell script as the opener, which writes down
 * what it was given; it runs as its own process, so they wait for its file up to Patience.Limit.
 * Each test has a temporary folder of its own. Log.Written, Application.Notice and the environment
 * are shared by the whole process, so handlers come off in finally blocks and Dispose puts the
 * pictures variable back.
 */
using System.Runtime.Versioning;
using Engine.Desktop;

// The openers these tests install are shell scripts made executable.
[SupportedOSPlatform("linux")]
public sealed class DesktopServicesTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "bubble-services-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read as the test object is built, before a test body changes it. It is null when the
    /// variable was unset, and setting null in Dispose removes the variable again.
    /// </summary>
    readonly string savedPictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");

    public DesktopServicesTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", savedPictures);
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The cases cover a locale with and without an encoding or a modifier. For Chinese the region
    /// decides: CN is simplified, TW traditional, and a bare zh stays plain Chinese. An unlisted
    /// language gives "Unknown", while C and POSIX count as English.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "Russian")]
    [InlineData("ja_JP.UTF-8", "Japanese")]
    [InlineData("en_GB", "English")]
    [InlineData("pt_BR.utf8", "Portuguese")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW.Big5", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("he_IL", "Hebrew")]
    [InlineData("nb_NO.UTF-8", "Norwegian")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("", "English")]
    [InlineData("xx_YY", "Unknown")]
    public void The_language_is_named_from_the_locale(string locale, string language) =>
        Assert.Equal(language, DesktopSystemServices.LanguageFromLocale(locale));

    [Fact]
    public void An_address_reaches_the_opener_as_one_argument_and_is_never_run_by_a_shell()
    {
        var record = Path.Combine(folder, "arguments.txt");
        var marker = Path.Combine(folder, "ran");
        var opener = Path.Combine(folder, "opener.sh");
        // Writes the argument count and the first argument, a line each. The text goes to a .tmp
        // file that is then renamed, because the wait below looks only for the file's existence
        // and could otherwise read it half written.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}.tmp' && mv '{record}.tmp' '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var services = new DesktopSystemServices { Opener = opener };
        // A shell would split this at the spaces and the ampersand and run either touch, leaving
        // the marker file behind.
        var url = $"https://example.com/a b?x=1&y=2;touch {marker} $(touch {marker})";

        services.OpenUrl(url);

        var deadline = DateTime.UtcNow + Patience.Limit;
        while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // If the opener never ran, the wait ends at the deadline and this read throws, which fails
        // the test.
        var lines = File.ReadAllLines(record);
        // The count shows that the spaces did not split the address; the next line shows that it
        // arrived unchanged.
        Assert.Equal("1", lines[0]);
        Assert.Equal(url, lines[1]);
        Assert.False(File.Exists(marker));
    }

    /// <summary>
    /// Two addresses with schemes other than the web's, and one that a command would take for an
    /// option.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("-h")]
    public void Only_web_addresses_are_opened(string url)
    {
        // The opener records every address it is given; a web address opened after the refused one
        // shows when the opener has had its chance to run.
        var record = Path.Combine(folder, "opened.txt");
        var opener = Path.Combine(folder, "opener.sh");
        // Appends, so a refused address that did reach the opener would stay in the file beside
        // the web address and break the comparison below.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const string web = "https://example.com/after";
        var lines = new List<string>();
        void Listen(Log.Level level, string line) => lines.Add(line);
        Log.Written += Listen;
        try
        {
            var services = new DesktopSystemServices { Opener = opener };
            services.OpenUrl(url);
            services.OpenUrl(web);
        }
        finally
        {
            Log.Written -= Listen;
        }
        // Waits for the address and not just for the file, since the shell creates the file before
        // printf has written to it.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(record) && File.ReadAllText(record).Contains(web), Patience.Limit), "the web address never reached the opener");
        Assert.Equal(new[] { web }, File.ReadAllLines(record));
        Assert.Contains(lines, l => l.Contains("refused to open") && l.Contains(url));
    }

    [Fact]
    public void Sharing_copies_the_picture_into_the_pictures_folder_and_keeps_what_it_was_shared_with()
    {
        var pictures = Path.Combine(folder, "Pictures");
        // Points the pictures folder into the test's own folder, so the copy does not land among
        // the user's pictures.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        var photo = Path.Combine(folder, "2026-03-04-170607.png");
        File.WriteAllBytes(photo, new byte[] { 1, 2, 3 });
        var services = new DesktopSystemServices();

        services.Share(photo, "Velmora Bubble Game", "https://example.com/store", "Share with Family and Friends");

        var target = Path.Combine(pictures, "2026-03-04-170607.png");
        // Three bytes are no valid PNG, so this passes only if the file is copied as it is,
        // without being decoded.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.True(File.Exists(photo));
        // The path kept is that of the copy, not of the photo that was passed in.
        Assert.Equal((target, "Velmora Bubble Game", "https://example.com/store", "Share with Family and Friends"), services.LastShare);
    }

    [Fact]
    public void Sharing_a_missing_file_is_logged_and_returns()
    {
        var pictures = Path.Combine(folder, "Pictures");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        var missing = Path.Combine(folder, "missing.png");
        var errors = new List<string>();
        var notices = 0;
        void Listen(Log.Level level, string line) { if (level == Log.Level.Error) errors.Add(line); }
        void Notice(string title, string[] lines) => notices++;
        Log.Written += Listen;
        Application.Notice += Notice;
        try
        {
            var services = new DesktopSystemServices();
            services.Share(missing, "s", "t", "u");
            // Nothing was shared earlier on this new instance, so null means that the failed share
            // left no record.
            Assert.Null(services.LastShare);
        }
        finally
        {
            Log.Written -= Listen;
            Application.Notice -= Notice;
        }
        // The log names the file; the player is told of no saved picture, and none is there.
        Assert.Contains(errors, e => e.Contains("could not save the picture to share") && e.Contains(missing));
        Assert.Equal(0, notices);
        // Passes when the folder is absent or empty. Existence is tested first because listing an
        // absent folder throws.
        Assert.False(Directory.Exists(pictures) && Directory.EnumerateFileSystemEntries(pictures).Any());
    }

    /// <summary>With no opener to hand the address to, the player is shown it, and it is on the clipboard where there is one.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_that_cannot_be_opened_is_named_in_a_notice_and_copied_where_a_clipboard_exists(bool clipboard)
    {
        const string url = "https://play.google.com/store/apps/details?id=com.velmora.torvane";
        var copied = new List<string>();
        var notices = new List<(string title, string[] lines)>();
        void Notice(string title, string[] lines) => notices.Add((title, lines));
        Application.Notice += Notice;
        try
        {
            var services = new DesktopSystemServices
            {
                Opener = Path.Combine(folder, "no-such-opener"),
                CopyToClipboard = text => { copied.Add(text); return clipboard; },
            };
            services.OpenUrl(url);
        }
        finally { Application.Notice -= Notice; }

        // The copy is tried once in both cases; only its result differs.
        Assert.Equal(new[] { url }, copied);
        var (title, lines) = Assert.Single(notices);
        Assert.Equal(DesktopSystemServices.LinkNoticeTitle, title);
        // The address, whole, over two lines that each fit the notice.
        Assert.Equal(url, string.Concat(lines.Take(2)));
        // The address has 65 characters, so the two lines can hold it only if one takes at least
        // 33.
        Assert.All(lines.Take(2), l => Assert.True(l.Length <= DesktopSystemServices.NoticeAddressCharacters, l));
        // The last line follows the clipboard's answer: it must not claim a copy that was not
        // made.
        Assert.Equal(clipboard ? "It is copied to the clipboard." : "Type it into a web browser.", lines[^1]);
    }
}
