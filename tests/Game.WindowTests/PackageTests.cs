/*
 * Checks the finished release packages by running system tools on them and reading the files
 * inside. The tests share one Packages fixture, which gives the unpacked archive and Debian tree
 * and the folder of package files, so a test must leave those as it found them; the install test
 * works in a scratch folder for that reason. AssertNativeLinuxGame and AssertDesktopFiles hold
 * what both Linux packages must satisfy, each given the folder where that package keeps its game
 * or its share files. The zip archives for the other systems are checked from one table of
 * expected paths and leading bytes. The resources folder beside the test program is the reference
 * for which game files must ship.
 */
using System.IO.Compression;
using System.Text.RegularExpressions;
using Velmora.Art;

/// <summary>
/// What ./package.sh writes, as a player receives it: the Linux archive and Debian package with their
/// desktop files, and the Windows and macOS archives.
/// </summary>
public sealed class PackageTests : IClassFixture<Packages>
{
    /// <summary>
    /// Id names the desktop entry and the metainfo file, while Command names the executable, the
    /// Debian package, its folders and its downloads.
    /// </summary>
    const string Id = "com.velmora.bubblegame", Command = "velmora-bubbles";
    /// <summary>
    /// xUnit makes a new PackageTests for each test but hands each the same fixture, so what one
    /// test changed in it the next would see.
    /// </summary>
    readonly Packages packages;

    public PackageTests(Packages packages) { this.packages = packages; }

    [Fact]
    public void The_linux_archive_holds_the_native_game_beside_raylib_and_its_files_and_the_desktop_files()
    {
        var top = packages.Archive;
        AssertNativeLinuxGame(top);
        AssertDesktopFiles(Path.Combine(top, "share"));
    }

    [Fact]
    public void The_debian_package_installs_in_the_layout_debian_has_for_games_and_carries_valid_desktop_files()
    {
        var root = packages.DebRoot;
        var install = Path.Combine(root, "usr", "lib", Command);
        AssertNativeLinuxGame(install);

        // /usr/games is on the PATH of every Debian and Ubuntu user; the command there is the installed game.
        var onPath = new FileInfo(Path.Combine(root, "usr", "games", Command));
        // The link has to be relative: from usr/games, ../lib leads to usr/lib both in this
        // unpacked tree and on an installed system, where an absolute one would miss the unpacked
        // copy.
        Assert.Equal($"../lib/{Command}/{Command}", onPath.LinkTarget);
        Assert.Equal(Path.Combine(install, Command), onPath.ResolveLinkTarget(returnFinalTarget: true)!.FullName);
        AssertDesktopFiles(Path.Combine(root, "usr", "share"));
        var doc = Path.Combine(root, "usr", "share", "doc", Command);
        Assert.True(File.Exists(Path.Combine(doc, "copyright")), "no copyright file");
        Assert.True(File.Exists(Path.Combine(doc, "changelog.gz")), "no changelog");

        // With -f and no field names, dpkg-deb prints the whole control file, one "Name: value"
        // line per simple field.
        var (code, control) = Packages.Run("dpkg-deb", new[] { "-f", packages.File($"{Command}_{Program.Version}_amd64.deb") });
        Assert.Equal(0, code);
        // The line break after each value makes it match to its end: with version 1.2, a package
        // marked 1.2.3 would not pass.
        Assert.Contains($"Package: {Command}\n", control);
        Assert.Contains($"Version: {Program.Version}\n", control);
        Assert.Contains("Architecture: amd64\n", control);
        Assert.Contains("Section: games\n", control);
        Assert.Matches(@"Depends: libc6 \(>= 2\.\d+\)", control);
        // Outside links open through xdg-open.
        Assert.Matches(@"\nRecommends: [^\n]*\bxdg-utils\b", control);
    }

    /// <summary>The folders Debian's own packages make, which a package may put its files into and leave behind.</summary>
    static readonly string[] SystemFolders =
    {
        "usr", "usr/games", "usr/lib", "usr/share", "usr/share/applications", "usr/share/doc", "usr/share/icons", "usr/share/icons/hicolor",
        "usr/share/lintian", "usr/share/lintian/overrides", "usr/share/man", "usr/share/man/man6", "usr/share/metainfo",
    };

    [Fact]
    public void The_debian_package_installs_and_removes_without_a_warning_keeping_the_players_data()
    {
        // Every folder it ships is its own or one of the system's (the icon theme's size folders among them):
        // a folder of its own outside these, such as /opt, is one that removing it would warn of.
        var folders = Directory.GetDirectories(packages.DebRoot, "*", SearchOption.AllDirectories).Select(d => Path.GetRelativePath(packages.DebRoot, d));
        var own = new[] { $"usr/lib/{Command}", $"usr/share/doc/{Command}" };
        // The slash in o + "/" keeps a mere name prefix from counting as the package's own:
        // usr/lib/velmora-bubbles/resources passes, usr/lib/velmora-bubbles-old does not.
        Assert.All(folders, f => Assert.True(SystemFolders.Contains(f) || own.Any(o => f == o || f.StartsWith(o + "/")) || f.StartsWith("usr/share/icons/hicolor/"),
            $"the package ships the folder /{f}, neither its own nor the system's"));

        // Installed and removed by dpkg into a folder of its own, beside a player's data folder.
        var scratch = Path.Combine(Path.GetTempPath(), "bubble-dpkg-" + Guid.NewGuid().ToString("N"));
        try
        {
            var admin = Path.Combine(scratch, "dpkg");
            var system = Path.Combine(scratch, "root");
            // dpkg expects its database to exist already: the updates and info folders and a
            // status file. The empty status file written next means that no package is installed
            // yet.
            foreach (var dir in new[] { Path.Combine(admin, "updates"), Path.Combine(admin, "info"), system }) Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(admin, "status"), "");
            var data = Path.Combine(system, "home", "player", ".local", "share", "velmora-bubble-game");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Level\": 7}");

            // Its dependencies are this machine's, not of the scratch folder: only they are not checked.
            string[] Dpkg(params string[] action) => new[] { $"--admindir={admin}", $"--instdir={system}", "--force-not-root", "--force-depends", "--force-script-chrootless" }.Concat(action).ToArray();
            // --admindir and --instdir point dpkg at the scratch database and root instead of the
            // machine's own, and --force-not-root lets an ordinary user run it.
            var installed = Packages.Run("dpkg", Dpkg("--install", packages.File($"{Command}_{Program.Version}_amd64.deb")));
            Assert.True(installed.code == 0, $"dpkg --install: {installed.output}");
            Assert.True(File.Exists(Path.Combine(system, "usr", "games", Command)), "the command was not installed");
            var removed = Packages.Run("dpkg", Dpkg("--remove", Command));
            Assert.True(removed.code == 0, $"dpkg --remove: {removed.output}");
            Assert.DoesNotContain("warning", removed.output);
            // The scratch root held only the player's home folder before the install, so usr came
            // from the package. dpkg removes a folder only once it is empty, so one stray file
            // would keep usr there.
            Assert.False(Directory.Exists(Path.Combine(system, "usr")), "removing the package left files behind");
            Assert.Equal("{\"Level\": 7}", File.ReadAllText(Path.Combine(data, "settings.json")));
        }
        finally
        {
            // A scratch folder that can't be deleted is left behind, since an exception thrown
            // here would replace the test's real failure.
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void Lintian_finds_no_error_and_every_warning_it_still_has_is_explained()
    {
        // A missing tool fails the test instead of skipping it, so a pass means that the check did
        // run.
        var lintian = Tools.Find("lintian") ?? throw new InvalidOperationException("lintian is missing: apt-get install lintian (./test.sh installs it)");
        var (code, report) = Packages.Run(lintian, new[] { "--no-cfg", packages.File($"{Command}_{Program.Version}_amd64.deb") });
        Assert.True(code == 0, $"lintian failed ({code}):\n{report}");
        // Overridden tags (packaging/debian/lintian-overrides, each with its reason) are not reported.
        var findings = report.Split('\n').Where(l => l.StartsWith("E: ") || l.StartsWith("W: ")).ToArray();
        // The report is read as well as the exit code, so a warning fails the test even when
        // lintian ends with 0.
        Assert.True(findings.Length == 0, "lintian:\n" + string.Join('\n', findings));
        var overrides = File.ReadAllLines(Path.Combine(packages.DebRoot, "usr", "share", "lintian", "overrides", Command));
        // The reason must stand on the line directly above each override: two overrides in a row
        // under a single # line fail at the second, and an override on the first line fails
        // because nothing precedes it.
        for (var i = 0; i < overrides.Length; i++)
            if (overrides[i].StartsWith(Command + ":"))
                Assert.True(i > 0 && overrides[i - 1].StartsWith('#'), $"the override \"{overrides[i]}\" gives no reason");
    }

    [Fact]
    public void The_man_page_ships_in_both_linux_packages_renders_and_names_every_command_and_the_data_folder()
    {
        var man = Tools.Find("man") ?? throw new InvalidOperationException("man is missing: apt-get install man-db (./test.sh installs it)");
        // One page is plain and the other gzipped; man reads both forms, so the same checks serve
        // for each.
        foreach (var page in new[] { Path.Combine(packages.Archive, "share", "man", "man6", Command + ".6"), Path.Combine(packages.DebRoot, "usr", "share", "man", "man6", Command + ".6.gz") })
        {
            Assert.True(File.Exists(page), $"no man page {page}");
            // The fixed width keeps line wrapping independent of the terminal the tests run in,
            // and the empty MAN_KEEP_FORMATTING leaves formatting codes out of the captured
            // output. With --warnings a flaw in the page's source is reported on the error stream,
            // which must stay empty.
            var (code, output, errors) = GameProcess.RunProgram(man, new[] { "--warnings", "-l", page }, s => { s.Environment["MANWIDTH"] = "100"; s.Environment["MAN_KEEP_FORMATTING"] = ""; });
            Assert.True(code == 0 && errors.Trim() == "", $"man -l {page} ({code}): {errors}");
            Assert.StartsWith("VELMORA-BUBBLES(6)", output.TrimStart());
            // Drops overstrikes, in which a character is followed by a backspace and printed
            // again: "p", backspace, "p" becomes "p". The pattern is an ordinary string, so \b is
            // the backspace character itself; in a verbatim string it would mean a word boundary.
            var text = Regex.Replace(output, ".\b", "");
            // Every command the game's usage lists.
            foreach (var command in new[] { "play", "levels import", "levels renumber", "levels check", "levels design", "levels grant", "dump", "art", "icons", "bench", "--installed", "--version", "--help" })
                Assert.Contains(command, text);
            foreach (var named in new[] { "BUBBLE_GAME_DATA", "XDG_DATA_HOME", "~/.local/share/velmora-bubble-game", "settings.json", "window.json", "log.txt" })
                Assert.Contains(named, text);
            Assert.Contains($"Velmora Bubbles {Program.Version}", text);
        }
    }

    [Fact]
    public void The_changelog_starts_with_the_version_packaged()
    {
        using var gzip = new GZipStream(File.OpenRead(Path.Combine(packages.DebRoot, "usr", "share", "doc", Command, "changelog.gz")), CompressionMode.Decompress);
        var first = new StreamReader(gzip).ReadLine();
        // The newest entry stands first in a Debian changelog, in the form "name (version)
        // distribution", so the first line is enough.
        Assert.StartsWith($"{Command} ({Program.Version}) ", first);
    }

    [Fact]
    public void SHA256SUMS_holds_the_checksum_of_every_package()
    {
        var sums = packages.File("SHA256SUMS");
        // As a player checks a download: in the folder that holds the packages and the file.
        var (code, output, errors) = GameProcess.RunProgram("sha256sum", new[] { "--check", "--strict", "SHA256SUMS" }, s => s.WorkingDirectory = packages.Dist);
        Assert.True(code == 0, output + errors);
        // A line is a checksum, two spaces and the file name; the limit of 2 keeps a name whole
        // even if it has two spaces in it.
        var listed = File.ReadAllLines(sums).Select(l => l.Split("  ", 2)[1]).Order().ToArray();
        var written = Directory.GetFiles(packages.Dist).Select(Path.GetFileName).Where(n => n != "SHA256SUMS").Order().ToArray();
        // sha256sum checks just the files that are listed, so a package left out of the list would
        // pass it; comparing the names both ways catches that.
        Assert.Equal(written, listed);
    }

    /// <summary>
    /// The two macOS rows differ in their fifth byte, 0x0C against 0x07, so an archive holding the
    /// other one's binaries fails.
    /// </summary>
    public static TheoryData<string, string, string, string, byte[]> ForeignArchives => new()
    {
        // archive, executable, native raylib, folder of the packaged files, first bytes of an executable of that platform
        { "windows-x64", "Velmora Bubbles/Velmora Bubbles.exe", "Velmora Bubbles/raylib.dll", "Velmora Bubbles/resources/", "MZ"u8.ToArray() },
        { "macos-arm64", "Velmora Bubbles.app/Contents/MacOS/velmora-bubbles", "Velmora Bubbles.app/Contents/MacOS/libraylib.dylib", "Velmora Bubbles.app/Contents/MacOS/resources/", new byte[] { 0xCF, 0xFA, 0xED, 0xFE, 0x0C, 0x00, 0x00, 0x01 } },
        { "macos-x64", "Velmora Bubbles.app/Contents/MacOS/velmora-bubbles", "Velmora Bubbles.app/Contents/MacOS/libraylib.dylib", "Velmora Bubbles.app/Contents/MacOS/resources/", new byte[] { 0xCF, 0xFA, 0xED, 0xFE, 0x07, 0x00, 0x00, 0x01 } },
    };

    [Theory]
    [MemberData(nameof(ForeignArchives))]
    public void The_windows_and_macos_archives_hold_their_executable_their_raylib_and_the_packaged_files(
        string platform, string executable, string raylib, string resources, byte[] magic)
    {
        using var zip = ZipFile.OpenRead(packages.File($"{Command}-{Program.Version}-{platform}.zip"));
        // ToDictionary throws on a repeated key, so an archive with two entries of the same name
        // fails here.
        var entries = zip.Entries.ToDictionary(e => e.FullName);
        foreach (var binary in new[] { executable, raylib })
        {
            // The message leaves out the resources entries, which would bury the few names that
            // help.
            Assert.True(entries.ContainsKey(binary), $"{platform}: no {binary} among {string.Join(", ", entries.Keys.Where(k => !k.Contains("/resources/")))}");
            Assert.Equal(magic, Head(entries[binary], magic.Length));
        }
        // Every packaged file the game reads ships, with the level catalogue among them.
        var shipped = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "resources"), "*", SearchOption.AllDirectories)
            .Select(f => resources + Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "resources"), f).Replace('\\', '/'));
        // Naming one file that must be there also guards the next check, which would pass on an
        // empty list.
        Assert.Contains(resources + "Levels/Files.txt", shipped);
        Assert.All(shipped, f => Assert.True(entries.ContainsKey(f), $"{platform}: {f} is missing"));

        // A zip made for Unix keeps the file mode in the upper 16 bits of the external attributes,
        // and the mask leaves the three execute bits. Mode 755 is 111_101_101 and gives
        // 001_001_001, which passes; 744 gives 001_000_000 and fails.
        if (platform.StartsWith("macos"))
        {
            // Unpacked on a Mac, the program must stay executable, and the bundle must name it and its icon.
            Assert.Equal(0b001_001_001, (entries[executable].ExternalAttributes >> 16) & 0b001_001_001);
            using var plist = new StreamReader(entries["Velmora Bubbles.app/Contents/Info.plist"].Open());
            var text = plist.ReadToEnd();
            Assert.Matches(@"<key>CFBundleExecutable</key>\s*<string>velmora-bubbles</string>", text);
            // Escaped so that the dots in the version match only dots.
            Assert.Matches($@"<key>CFBundleShortVersionString</key>\s*<string>{Regex.Escape(Program.Version)}</string>", text);
            Assert.Equal("icns"u8.ToArray(), Head(entries["Velmora Bubbles.app/Contents/Resources/velmora-bubbles.icns"], 4));
        }
    }

    static byte[] Head(ZipArchiveEntry entry, int count)
    {
        using var stream = entry.Open();
        var bytes = new byte[count];
        // One Read from a compressed entry may return fewer bytes than asked; ReadExactly goes on
        // until the array is full and throws if the entry ends before that.
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The native Linux game in <paramref name="folder"/>: an ELF executable, raylib beside it, every packaged file.</summary>
    static void AssertNativeLinuxGame(string folder)
    {
        var executable = Path.Combine(folder, Command);
        Assert.True(File.Exists(executable), $"no {Command} in {folder}");
        // The execute bit for others is the one that counts once the files belong to root and a
        // player starts the game.
        Assert.True(File.GetUnixFileMode(executable).HasFlag(UnixFileMode.OtherExecute), $"{executable} is not executable");
        // The string is in two parts because \x takes up to four hex digits and would swallow the
        // E of ELF. All four bytes are ASCII, so reading the file as text leaves them unchanged.
        Assert.Equal("\x7f" + "ELF", File.ReadAllText(executable)[..4]);
        var raylib = Path.Combine(folder, "libraylib.so");
        Assert.True(File.Exists(raylib), $"no libraylib.so in {folder}");
        // A library is loaded, not run, and needs no symbol table beside its dynamic symbols.
        Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(raylib));
        // -S lists the section headers and -W keeps each on one line; the dynamic symbols are in
        // .dynsym, which the search for .symtab doesn't match.
        var (code, sections) = Packages.Run(Tools.Find("readelf") ?? throw new InvalidOperationException("readelf is missing: apt-get install binutils"), new[] { "-S", "-W", raylib });
        Assert.Equal(0, code);
        Assert.DoesNotContain(".symtab", sections);
        // Native: no managed assemblies and no runtime travel with it.
        Assert.Empty(Directory.GetFiles(folder, "*.dll"));
        // The comparison runs one way: a file missing from the package fails, an extra one there
        // does not.
        var shippedRoot = Path.Combine(AppContext.BaseDirectory, "resources");
        foreach (var file in Directory.GetFiles(shippedRoot, "*", SearchOption.AllDirectories))
            Assert.True(File.Exists(Path.Combine(folder, "resources", Path.GetRelativePath(shippedRoot, file))), $"{file} is not packaged in {folder}");
    }

    /// <summary>The desktop entry, the icons at every size and the AppStream metadata under a share folder, accepted by the desktop's own checkers.</summary>
    static void AssertDesktopFiles(string share)
    {
        var entry = Path.Combine(share, "applications", Id + ".desktop");
        var metainfo = Path.Combine(share, "metainfo", Id + ".metainfo.xml");
        var text = File.ReadAllText(entry);
        // The line breaks on both sides demand the whole line, so neither a TryExec line nor an
        // Exec with arguments would do.
        Assert.Contains($"\nExec={Command}\n", text);
        Assert.Contains($"\nIcon={AppIcon.Name}\n", text);
        Assert.Contains("Categories=Game;", text);
        var desktopCheck = Packages.Run(Tools.Find("desktop-file-validate") ?? throw new InvalidOperationException("desktop-file-validate is missing: apt-get install desktop-file-utils (./test.sh installs it)"), new[] { entry });
        // The output must be empty too, so a warning given with exit code 0 still fails.
        Assert.True(desktopCheck.code == 0 && desktopCheck.output.Trim() == "", $"desktop-file-validate: {desktopCheck.output}");
        // --no-net keeps the result from depending on whether the addresses in the metadata can be
        // reached.
        var metadataCheck = Packages.Run(Tools.Find("appstreamcli") ?? throw new InvalidOperationException("appstreamcli is missing: apt-get install appstream (./test.sh installs it)"), new[] { "validate", "--no-net", metainfo });
        Assert.True(metadataCheck.code == 0, $"appstreamcli validate: {metadataCheck.output}");
        Assert.Contains($"<release version=\"{Program.Version}\"", File.ReadAllText(metainfo));

        foreach (var size in AppIcon.ThemeSizes)
        {
            var icon = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", AppIcon.Name + ".png");
            Assert.True(File.Exists(icon), $"no {size}×{size} icon");
            // Asking for four channels fixes the layout at four bytes a pixel whatever the PNG
            // stores, so Data[3] below is the alpha of the top left pixel.
            var picture = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(icon), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (picture.Width, picture.Height));
            // A rounded tile: its corners are transparent.
            Assert.Equal(0, picture.Data[3]);
        }
    }
}
