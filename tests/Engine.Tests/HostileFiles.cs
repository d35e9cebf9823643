using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// Things other than a small regular file standing where the game keeps one of its files, and a bound
/// on a start that meets one: a start that waits on a named pipe fails the test instead of hanging it.
/// </summary>
public static class HostileFiles
{
    public const string NamedPipe = "named pipe", Directory = "directory", EndlessDevice = "link to /dev/zero", OverCap = "over the size cap";
    /// <summary>The file the directory case holds, which must survive whatever the game does with the directory.</summary>
    public const string InsideDirectory = "notes.txt";

    public static void Make(string path, string kind, int capBytes)
    {
        switch (kind)
        {
            case NamedPipe:
                using (var mkfifo = Process.Start("mkfifo", new[] { path }))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case Directory:
                System.IO.Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, InsideDirectory), "the player's own");
                break;
            case EndlessDevice:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case OverCap:
                File.WriteAllBytes(path, new byte[capBytes + 1]);
                break;
            default:
                throw new ArgumentException("no hostile file " + kind);
        }
    }

    /// <summary>Whether what stands at the path is what <see cref="Make"/> made of that kind.</summary>
    public static bool IsMadeAs(string path, string kind) => kind switch
    {
        NamedPipe => FileKind.NotRegular(path) == "a named pipe",
        Directory => File.ReadAllText(Path.Combine(path, InsideDirectory)) == "the player's own",
        EndlessDevice => new FileInfo(path).LinkTarget == "/dev/zero",
        _ => File.Exists(path) && FileKind.NotRegular(path) == null,
    };

    /// <summary>Whether the path holds a plain regular file, not a link, pipe, device or directory.</summary>
    public static bool IsRegularFile(string path) =>
        File.Exists(path) && new FileInfo(path).LinkTarget == null && FileKind.NotRegular(path) == null;

    /// <summary>
    /// Runs <paramref name="start"/> and passes on what it threw. Past the bound the test fails, after the
    /// pipe at <paramref name="path"/> (if it is one) is opened so that a read or a write waiting on it ends.
    /// </summary>
    public static void WithinTimeLimit(string path, Action start)
    {
        var run = Task.Run(start);
        if (Task.WhenAny(run, Task.Delay(Patience.Limit)).GetAwaiter().GetResult() == run)
        {
            run.GetAwaiter().GetResult();
            return;
        }
        // Opened both ways, a named pipe lets go of a reader and of a writer waiting on it.
        var release = Task.Run(() => { using var both = new FileStream(path, FileMode.Open, FileAccess.ReadWrite); });
        Task.WaitAny(new[] { run, release }, TimeSpan.FromSeconds(5));
        Assert.Fail($"the start waited on {path} for {Patience.Seconds} s");
    }
}
