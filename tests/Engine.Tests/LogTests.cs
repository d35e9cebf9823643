/*
 * Checks how the log finds, opens and keeps its file: lines written before the data folder is
 * known, a log grown too large, and a pipe, device or directory standing where the log belongs.
 * The log and the data folder are static state shared by the whole process, so a test first calls
 * ForgetDataFolder, then lays out the folder, and only then calls DataFolder.Use, after which the
 * log file is in use. Watch collects what listeners and standard error receive, and LogFile reads
 * what reached the disk.
 */
namespace Engine.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so leftovers from one run cannot affect
    /// another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "bubble-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A new host closes the log file; then the folder can go.
        new HeadlessHost().Dispose();
        // A folder that was never created also ends up here, since DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Closing a host forgets the data folder, as at program start, where the window and the sound
    /// device open before anything asks for the folder.
    /// </summary>
    void ForgetDataFolder()
    {
        new HeadlessHost(folder).Dispose();
        // Keeps ordinary lines off standard error. The last test depends on this when it expects a
        // single notice there.
        Log.ToStandardError = false;
    }

    /// <summary>
    /// The log can still hold the file open for writing, so the reader has to allow shared writing
    /// or the open could fail.
    /// </summary>
    string LogFile()
    {
        using var stream = new FileStream(Path.Combine(folder, "log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void EveryLineReachesTheLogFileEvenThoseWrittenBeforeTheDataFolderIsKnown()
    {
        ForgetDataFolder();
        Log.Error("the sound device could not be opened");

        DataFolder.Use(folder);
        // The line was logged before any folder was known, so it must have been held and written
        // out by now, ahead of the lines that follow.
        Assert.EndsWith(" error: the sound device could not be opened", LogFile().TrimEnd());
        Log.Info("Files.txt data is null");
        Log.Format("The index ({0}, {1}) should be null.", 3, 4);

        var lines = LogFile().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly three lines: the held line must not be written a second time. Only line ends are
        // compared, because each line starts with a prefix that the test does not fix.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" error: the sound device could not be opened", lines[0]);
        Assert.EndsWith(" Files.txt data is null", lines[1]);
        Assert.EndsWith(" The index (3, 4) should be null.", lines[2]);
    }

    [Fact]
    public void ALargeLogIsSetAsideAtStartAndOnlyTheOneBeforeIsKept()
    {
        ForgetDataFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "log.old.txt"), "the oldest log");
        // One byte over the limit, as each x is a single byte in UTF-8.
        File.WriteAllText(Path.Combine(folder, "log.txt"), new string('x', (int)Log.MaxFileBytes + 1));

        DataFolder.Use(folder);
        Log.Info("a new start");

        Assert.EndsWith(" a new start", LogFile().TrimEnd());
        // The length shows which file was kept: the large log has replaced the 14 bytes of "the
        // oldest log".
        Assert.Equal(Log.MaxFileBytes + 1, new FileInfo(Path.Combine(folder, "log.old.txt")).Length);
    }

    [Fact]
    public void ASmallLogIsAppendedTo()
    {
        ForgetDataFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "log.txt"), "an earlier start\n");

        DataFolder.Use(folder);
        Log.Info("a new start");

        Assert.StartsWith("an earlier start\n", LogFile());
        Assert.False(File.Exists(Path.Combine(folder, "log.old.txt")));
    }

    string LogPath => Path.Combine(folder, "log.txt");

    /// <summary>The lines the log tells its listeners, and what it writes to standard error, while <paramref name="run"/> runs.</summary>
    static (List<string> lines, string standardError) Watch(Action run)
    {
        var lines = new List<string>();
        // WithinTimeLimit runs its action on another thread, so lines can arrive from there; the
        // lock guards the list.
        void Listen(Log.Level level, string line) { lock (lines) lines.Add(line); }
        var standardError = new StringWriter();
        var before = Console.Error;
        Console.SetError(standardError);
        Log.Written += Listen;
        try { run(); }
        finally
        {
            Log.Written -= Listen;
            Console.SetError(before);
        }
        return (lines, standardError.ToString());
    }

    [Theory]
    [InlineData(HostileFiles.NamedPipe, "a named pipe")]
    [InlineData(HostileFiles.EndlessDevice, "a character device")]
    [InlineData(HostileFiles.Directory, "a directory")]
    public void SomethingOtherThanAFileWhereTheLogBelongsIsSetAsideUnopenedAndANewLogBegins(string kind, string what)
    {
        ForgetDataFolder();
        Directory.CreateDirectory(folder);
        HostileFiles.Make(LogPath, kind, (int)Log.MaxFileBytes);

        // Opening a named pipe can block forever, so the start runs under a time limit that turns
        // a hang into a failure.
        var (lines, _) = Watch(() => HostileFiles.WithinTimeLimit(LogPath, () =>
        {
            DataFolder.Use(folder);
            Log.Info("a new start");
        }));

        var notice = $"log file {LogPath} was {what}, not a regular file; kept aside as {LogPath}.damaged";
        Assert.Equal(new[] { notice, "a new start" }, lines);
        Assert.True(HostileFiles.IsRegularFile(LogPath));
        var written = LogFile().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, written.Length);
        // Listeners get the bare text, while the file has the error mark before it. The notice
        // comes first in the new log because setting aside happens before the line is logged.
        Assert.EndsWith(" error: " + notice, written[0]);
        Assert.EndsWith(" a new start", written[1]);
        Assert.True(HostileFiles.IsMadeAs(LogPath + ".damaged", kind));
    }

    [Fact]
    public void ALargeLogThatCannotBeSetAsideIsSaidSoAndWrittenOn()
    {
        ForgetDataFolder();
        Directory.CreateDirectory(folder);
        var old = Path.Combine(folder, "log.old.txt");
        // A directory with a file in it cannot be overwritten by a renamed log, which forces the
        // failure.
        HostileFiles.Make(old, HostileFiles.Directory, 0);
        // The closing newline keeps the long run of x on a line of its own, so the two new lines
        // can be read from the end.
        File.WriteAllText(LogPath, new string('x', (int)Log.MaxFileBytes + 1) + "\n");

        var (lines, _) = Watch(() =>
        {
            DataFolder.Use(folder);
            Log.Info("a new start");
        });

        Assert.Equal(2, lines.Count);
        // The text in the brackets is the system's own reason and varies, so only what surrounds
        // it is compared.
        Assert.StartsWith($"log file {LogPath} could not be set aside as {old} (", lines[0]);
        Assert.EndsWith("); it is written on", lines[0]);
        Assert.Equal("a new start", lines[1]);
        var written = LogFile().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.EndsWith(" error: " + lines[0], written[^2]);
        Assert.EndsWith(" a new start", written[^1]);
        Assert.True(HostileFiles.IsMadeAs(old, HostileFiles.Directory));
    }

    [Fact]
    public void ALogThatCannotBeWrittenIsSaidSoOnceOnStandardError()
    {
        ForgetDataFolder();
        Directory.CreateDirectory(folder);
        // Enough damaged logs are kept aside already: the directory standing for the log stays, and nothing can be logged to a file.
        for (var n = 1; n <= AtomicFile.MaxDamagedKept; n++) File.WriteAllText(LogPath + ".damaged" + (n == 1 ? "" : "." + n), "kept");
        HostileFiles.Make(LogPath, HostileFiles.Directory, 0);

        var (lines, standardError) = Watch(() =>
        {
            DataFolder.Use(folder);
            Log.Info("a new start");
            Log.Error("something went wrong");
            Log.Info("and on");
        });

        var notice = $"log file {LogPath} was a directory, not a regular file; it stays where it is, as {AtomicFile.MaxDamagedKept} earlier damaged files are kept aside already; the log goes to standard error only";
        Assert.Equal(new[] { notice, "a new start", "something went wrong", "and on" }, lines);
        // Three lines are logged after the failure, yet standard error holds only the one notice;
        // listeners still receive every line.
        Assert.Equal("error: " + notice + Environment.NewLine, standardError);
        Assert.True(HostileFiles.IsMadeAs(LogPath, HostileFiles.Directory));
    }
}
