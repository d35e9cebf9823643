using System.IO.Compression;
using System.Text.RegularExpressions;

/// <summary>
/// What ./package.sh writes, as a player receives it: the Linux archive and Debian package with their
/// desktop files, and the Windows and macOS archives.
/// </summary>
public sealed class PackageTests : IClassFixture<Packages>
{
    const string Id = "com.velmora.bubblegame", Command = "velmora-bubbles";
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
    public void The_debian_package_installs_under_opt_puts_the_command_on_the_path_and_carries_valid_desktop_files()
    {
        var root = packages.DebRoot;
        var install = Path.Combine(root, "opt", Command);
        AssertNativeLinuxGame(install);

        // /usr/games is on the PATH of every Debian and Ubuntu user; the command there is the installed game.
        var onPath = new FileInfo(Path.Combine(root, "usr", "games", Command));
        Assert.Equal($"../../opt/{Command}/{Command}", onPath.LinkTarget);
        Assert.Equal(Path.Combine(install, Command), onPath.ResolveLinkTarget(returnFinalTarget: true)!.FullName);
        AssertDesktopFiles(Path.Combine(root, "usr", "share"));

        var (code, control) = Packages.Run("dpkg-deb", new[] { "-f", packages.File($"{Command}_{Program.Version}_amd64.deb") });
        Assert.Equal(0, code);
        Assert.Contains($"Package: {Command}\n", control);
        Assert.Contains($"Version: {Program.Version}\n", control);
        Assert.Contains("Architecture: amd64\n", control);
        Assert.Contains("Section: games\n", control);
        Assert.Matches(@"Depends: libc6 \(>= 2\.\d+\)", control);
    }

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
        var entries = zip.Entries.ToDictionary(e => e.FullName);
        foreach (var binary in new[] { executable, raylib })
        {
            Assert.True(entries.ContainsKey(binary), $"{platform}: no {binary} among {string.Join(", ", entries.Keys.Where(k => !k.Contains("/resources/")))}");
            Assert.Equal(magic, Head(entries[binary], magic.Length));
        }
        // Every packaged file the game reads ships, with the level catalogue among them.
        var shipped = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "resources"), "*", SearchOption.AllDirectories)
            .Select(f => resources + Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "resources"), f).Replace('\\', '/'));
        Assert.Contains(resources + "Levels/Files.txt", shipped);
        Assert.All(shipped, f => Assert.True(entries.ContainsKey(f), $"{platform}: {f} is missing"));

        if (platform.StartsWith("macos"))
        {
            // Unpacked on a Mac, the program must stay executable, and the bundle must name it and its icon.
            Assert.Equal(0b001_001_001, (entries[executable].ExternalAttributes >> 16) & 0b001_001_001);
            using var plist = new StreamReader(entries["Velmora Bubbles.app/Contents/Info.plist"].Open());
            var text = plist.ReadToEnd();
            Assert.Matches(@"<key>CFBundleExecutable</key>\s*<string>velmora-bubbles</string>", text);
            Assert.Matches($@"<key>CFBundleShortVersionString</key>\s*<string>{Regex.Escape(Program.Version)}</string>", text);
            Assert.Equal("icns"u8.ToArray(), Head(entries["Velmora Bubbles.app/Contents/Resources/velmora-bubbles.icns"], 4));
        }
    }

    static byte[] Head(ZipArchiveEntry entry, int count)
    {
        using var stream = entry.Open();
        var bytes = new byte[count];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The native Linux game in <paramref name="folder"/>: an ELF executable, raylib beside it, every packaged file.</summary>
    static void AssertNativeLinuxGame(string folder)
    {
        var executable = Path.Combine(folder, Command);
        Assert.True(File.Exists(executable), $"no {Command} in {folder}");
        Assert.True(File.GetUnixFileMode(executable).HasFlag(UnixFileMode.OtherExecute), $"{executable} is not executable");
        Assert.Equal("\x7f" + "ELF", File.ReadAllText(executable)[..4]);
        Assert.True(File.Exists(Path.Combine(folder, "libraylib.so")), $"no libraylib.so in {folder}");
        // Native: no managed assemblies and no runtime travel with it.
        Assert.Empty(Directory.GetFiles(folder, "*.dll"));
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
        Assert.Contains($"\nExec={Command}\n", text);
        Assert.Contains($"\nIcon={AppIcon.Name}\n", text);
        Assert.Contains("Categories=Game;", text);
        var desktopCheck = Packages.Run(Tools.Find("desktop-file-validate") ?? throw new InvalidOperationException("desktop-file-validate is missing: apt-get install desktop-file-utils (./test.sh installs it)"), new[] { entry });
        Assert.True(desktopCheck.code == 0 && desktopCheck.output.Trim() == "", $"desktop-file-validate: {desktopCheck.output}");
        var metadataCheck = Packages.Run(Tools.Find("appstreamcli") ?? throw new InvalidOperationException("appstreamcli is missing: apt-get install appstream (./test.sh installs it)"), new[] { "validate", "--no-net", metainfo });
        Assert.True(metadataCheck.code == 0, $"appstreamcli validate: {metadataCheck.output}");
        Assert.Contains($"<release version=\"{Program.Version}\"", File.ReadAllText(metainfo));

        foreach (var size in AppIcon.ThemeSizes)
        {
            var icon = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", AppIcon.Name + ".png");
            Assert.True(File.Exists(icon), $"no {size}×{size} icon");
            var picture = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(icon), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (picture.Width, picture.Height));
            // A rounded tile: its corners are transparent.
            Assert.Equal(0, picture.Data[3]);
        }
    }
}
