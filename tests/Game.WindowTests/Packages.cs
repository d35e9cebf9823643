/// <summary>
/// The packages ./package.sh writes, built once for the package tests: those in VELMORA_DIST when
/// ./test.sh has built them already, else built here into a temporary folder. The Linux archive and
/// the Debian package are unpacked side by side.
/// </summary>
public sealed class Packages : IDisposable
{
    readonly string temp = Path.Combine(Path.GetTempPath(), "bubble-packages-" + Guid.NewGuid().ToString("N"));
    public string Dist { get; }
    /// <summary>Where the Debian package was unpacked (dpkg-deb -x): the root of the layout it installs.</summary>
    public string DebRoot => Path.Combine(temp, "deb");
    /// <summary>The folder the Linux archive unpacks to.</summary>
    public string Archive => Path.Combine(temp, "tar", $"velmora-bubbles-{Program.Version}");

    public Packages()
    {
        Directory.CreateDirectory(temp);
        var given = Environment.GetEnvironmentVariable("VELMORA_DIST");
        if (!string.IsNullOrEmpty(given)) Dist = given;
        else
        {
            Dist = Path.Combine(temp, "dist");
            var (code, output) = Run(Path.Combine(RepositoryRoot, "package.sh"), new[] { Dist }, timeoutSeconds: 1200);
            if (code != 0) throw new InvalidOperationException($"./package.sh failed ({code}):\n{output}");
        }
        Directory.CreateDirectory(Path.Combine(temp, "tar"));
        Require(Run("tar", new[] { "-xzf", File($"velmora-bubbles-{Program.Version}-linux-x64.tar.gz"), "-C", Path.Combine(temp, "tar") }), "tar");
        Require(Run("dpkg-deb", new[] { "-x", File($"velmora-bubbles_{Program.Version}_amd64.deb"), DebRoot }), "dpkg-deb -x");
    }

    /// <summary>A package in the output folder, by its file name.</summary>
    public string File(string name)
    {
        var path = Path.Combine(Dist, name);
        Assert.True(System.IO.File.Exists(path), $"./package.sh wrote no {name}; it wrote: {string.Join(", ", Directory.GetFiles(Dist).Select(Path.GetFileName))}");
        return path;
    }

    /// <summary>The checkout this test was built from: the folder holding package.sh above the test's output folder.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (System.IO.File.Exists(Path.Combine(dir.FullName, "package.sh"))) return dir.FullName;
            throw new InvalidOperationException("no package.sh above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Runs a tool to its end; its exit code and everything it wrote.</summary>
    public static (int code, string output) Run(string tool, IEnumerable<string> arguments, int timeoutSeconds = Patience.Seconds)
    {
        var (code, output, error) = GameProcess.RunProgram(tool, arguments, timeoutSeconds: timeoutSeconds);
        return (code, output + error);
    }

    static void Require((int code, string output) result, string what)
    {
        if (result.code != 0) throw new InvalidOperationException($"{what} failed ({result.code}): {result.output}");
    }

    public void Dispose()
    {
        // The installed-game test makes folders read-only; they are made writable again to be removed.
        if (Directory.Exists(temp))
            foreach (var dir in Directory.GetDirectories(temp, "*", SearchOption.AllDirectories))
                try { System.IO.File.SetUnixFileMode(dir, System.IO.File.GetUnixFileMode(dir) | UnixFileMode.UserWrite); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
