using System.Text;

namespace Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("bubble-settings-").FullName;
    public void Dispose() { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }

    string SettingsFile => Path.Combine(folder, Settings.FileName);

    [Fact]
    public void ValuesReadBackWithTheirKindsAndFallbacks()
    {
        using var host = new HeadlessHost(folder);
        Settings.SetInt("Level", 12);
        Settings.SetFloat("Sound Effects Volume", 0.35f);

        Assert.True(Settings.HasKey("Level"));
        Assert.False(Settings.HasKey("Rate"));
        Assert.Equal(12, Settings.GetInt("Level"));
        Assert.Equal(0.35f, Settings.GetFloat("Sound Effects Volume"));
        Assert.Equal(12f, Settings.GetFloat("Level"));
        Assert.Equal(7, Settings.GetInt("Rate", 7));
        Assert.Equal(0.5f, Settings.GetFloat("Message", 0.5f));
        Assert.Equal(-1, Settings.GetInt("Sound Effects Volume", -1)); // a float is not an integer
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyFlushedWritesSurviveARestart(bool flush)
    {
        using (var first = new HeadlessHost(folder))
        {
            Settings.SetInt("Level", 4);
            Settings.SetFloat("Sound Effects Volume", 0.8f);
            if (flush) Settings.Flush();
            first.Step();
        }

        using var second = new HeadlessHost(folder);
        Assert.Equal(flush, Settings.HasKey("Level"));
        Assert.Equal(flush ? 4 : 0, Settings.GetInt("Level"));
        Assert.Equal(flush ? 0.8f : 0, Settings.GetFloat("Sound Effects Volume"));
        Assert.Empty(second.Errors);
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("Level=3 Flip=1") },
        { "not text", new byte[] { 0xff, 0xfe, 0x00, 0x81, 0x7b, 0x22 } },
        { "empty", Array.Empty<byte>() },
        { "truncated", Encoding.UTF8.GetBytes("{\"Level\": 3, \"Flip\"") },
        { "boolean", Encoding.UTF8.GetBytes("{\"Level\": true}") },
        { "nested", Encoding.UTF8.GetBytes("{\"Level\": {\"value\": 3}}") },
        { "null value", Encoding.UTF8.GetBytes("{\"Level\": null}") },
        { "array", Encoding.UTF8.GetBytes("[3, 1]") },
        { "just null", Encoding.UTF8.GetBytes("null") },
        { "just a number", Encoding.UTF8.GetBytes("3") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideAndTheGameStartsAfresh(string kind, byte[] content)
    {
        File.WriteAllBytes(SettingsFile, content);

        using (var host = new HeadlessHost(folder))
        {
            Assert.False(Settings.HasKey("Level"), kind);
            Assert.Equal(0, Settings.GetInt("Level"));
            Assert.Single(host.Errors);
            Assert.Equal(content, File.ReadAllBytes(SettingsFile + ".damaged"));
            Assert.False(File.Exists(SettingsFile));

            Settings.SetInt("Level", 2);
            Settings.Flush();
            Assert.Single(host.Errors);
        }

        using var restarted = new HeadlessHost(folder);
        Assert.Equal(2, Settings.GetInt("Level"));
        Assert.Empty(restarted.Errors);
        Assert.Equal(content, File.ReadAllBytes(SettingsFile + ".damaged"));
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeLeavesTheGameRunningOnSettingsKeptInMemory()
    {
        // A file stands where the data folder would have to be made.
        var blocked = Path.Combine(folder, "share");
        File.WriteAllText(blocked, "");
        var before = Environment.GetEnvironmentVariable("BUBBLE_GAME_DATA");
        var errors = new List<string>();
        new HeadlessHost(folder).Dispose(); // forgets the data folder, as at program start
        Log.Written += (level, line) => { if (level == Log.Level.Error) errors.Add(line); };
        Environment.SetEnvironmentVariable("BUBBLE_GAME_DATA", Path.Combine(blocked, DataFolder.AppFolderName));
        try
        {
            Settings.Reload();
            Assert.False(Settings.HasKey("Level"));
            Settings.SetInt("Level", 3);
            Settings.Flush();
            Assert.Equal(3, Settings.GetInt("Level"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("BUBBLE_GAME_DATA", before);
            new HeadlessHost(folder).Dispose();
        }
        Assert.Contains(errors, e => e.StartsWith("data folder ") && e.Contains("could not be made"));
        Assert.Contains(errors, e => e.Contains("settings could not be saved"));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileWholeAndNoLeftovers()
    {
        var target = Path.Combine(folder, "data.so");
        File.WriteAllBytes(target, new byte[] { 1, 2, 3 });

        Assert.Throws<IOException>(() => AtomicFile.Write(target, stream =>
        {
            stream.Write(new byte[] { 9, 9, 9, 9 });
            throw new IOException("disk full");
        }));

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(folder));
    }

    [Fact]
    public void AWriteThatCannotReplaceItsTargetLeavesNoLeftovers()
    {
        var target = Path.Combine(folder, "photo.png");
        Directory.CreateDirectory(target);
        File.WriteAllBytes(Path.Combine(target, "inside"), new byte[] { 7 });

        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(target, new byte[] { 1, 2 }));

        Assert.Empty(Directory.GetFiles(folder));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(Path.Combine(target, "inside")));
    }

    [Fact]
    public void AFlushThatCannotWriteIsLoggedAndKeepsTheOldFile()
    {
        using (new HeadlessHost(folder))
        {
            Settings.SetInt("Level", 3);
            Settings.Flush();
        }
        using var host = new HeadlessHost(folder);
        Settings.SetInt("Level", 9);
        var aside = Path.Combine(folder, "aside");
        Directory.CreateDirectory(aside);
        // The data folder's file is replaced by a directory of the same name: the rename must fail.
        File.Move(SettingsFile, Path.Combine(aside, Settings.FileName));
        Directory.CreateDirectory(SettingsFile);

        Settings.Flush();

        Assert.Contains(host.Errors, e => e.Contains("settings could not be saved"));
        Assert.True(Directory.Exists(SettingsFile));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }
}
