namespace Engine.Tests;

public sealed class LogTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "bubble-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A new host closes the log file; then the folder can go.
        new HeadlessHost().Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Closing a host forgets the data folder, as at program start, where the window and the sound
    /// device open before anything asks for the folder.
    /// </summary>
    void ForgetDataFolder()
    {
        new HeadlessHost(folder).Dispose();
        Log.ToStandardError = false;
    }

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
        Assert.EndsWith(" error: the sound device could not be opened", LogFile().TrimEnd());
        Log.Info("Files.txt data is null");
        Log.Format("The index ({0}, {1}) should be null.", 3, 4);

        var lines = LogFile().Split('\n', StringSplitOptions.RemoveEmptyEntries);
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
        File.WriteAllText(Path.Combine(folder, "log.txt"), new string('x', (int)Log.MaxFileBytes + 1));

        DataFolder.Use(folder);
        Log.Info("a new start");

        Assert.EndsWith(" a new start", LogFile().TrimEnd());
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
}
