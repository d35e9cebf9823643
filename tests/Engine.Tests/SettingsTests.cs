/*
 * Checks the settings store against real files in a temporary folder: what reads back, what
 * survives a restart, and what becomes of files that are damaged, misplaced or cannot be written.
 * Settings is static, so making a HeadlessHost on the folder stands for a program start, and
 * making another after disposing the first for a restart. Tests that look at the file or the
 * errors after a Flush call WaitUntilWritten first. Trouble with the settings file is reported as
 * error lines instead of exceptions, and many tests count those lines. Two tests call AtomicFile
 * directly to check that a failed write leaves nothing behind.
 */
using System.Text;

namespace Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Made fresh for each test case, because xUnit builds the class anew for it; no case sees
    /// another's files.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("bubble-settings-").FullName;
    /// <summary>
    /// Runs after the hosts in the test body have been disposed. An IOException, such as from a
    /// file still in use, is swallowed so that cleanup cannot fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }

    string SettingsFile => Path.Combine(folder, Settings.FileName);

    /// <summary>
    /// Numbers convert one way: the integer 12 reads as 12f, but the float 0.35 does not read as an
    /// integer, so GetInt returns the fallback -1. A missing key gives the fallback as well.
    /// </summary>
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

    /// <summary>
    /// Neither a frame nor disposing the host saves anything: without Flush both keys are gone
    /// after the restart and read as 0. With it they are there, although the test does not wait for
    /// the write, so it has to be finished by the time the second host reads.
    /// </summary>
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

    /// <summary>
    /// Level is flushed, while Message is set after the flush and depends on the program's end.
    /// Each of the three ways out must lead to that last save; merely disposing the host, as the
    /// unflushed case above shows, would lose Message.
    /// </summary>
    [Theory]
    [InlineData("quit")]
    [InlineData("close button")]
    [InlineData("stop request")]
    public void A_normal_end_of_the_program_saves_the_writes_never_flushed(string way)
    {
        using (var first = new HeadlessHost(folder))
        {
            Settings.SetInt("Level", 4);
            Settings.Flush();
            Settings.SetInt("Message", 2);
            first.Step();
            if (way == "quit") Application.Quit();
            else if (way == "close button") first.PressCloseButton();
            else first.Loop.RequestStop();
            // True means the program came to its end. The save must be done by then, hence the
            // check for unsaved changes before the host is disposed.
            Assert.True(first.RunUntilProgramEnd());
            Assert.False(Settings.HasUnsavedChanges);
        }

        using var second = new HeadlessHost(folder);
        Assert.Equal(4, Settings.GetInt("Level"));
        Assert.Equal(2, Settings.GetInt("Message"));
        Assert.Empty(second.Errors);
    }

    /// <summary>
    /// The save at the program's end fails because its target has become a directory. The end must
    /// still come, with an error line instead of an exception, the change still counted as unsaved
    /// and the temporary file removed.
    /// </summary>
    [Fact]
    public void A_program_end_that_cannot_write_logs_it_and_leaves_no_half_written_file()
    {
        using var host = new HeadlessHost(folder);
        Settings.SetInt("Level", 4);
        Settings.Flush();
        // Without this wait, a write still under way could put the file back after it is deleted
        // below.
        Settings.WaitUntilWritten();
        Settings.SetInt("Level", 5);
        // A folder where the file belongs: the replace fails.
        var target = SettingsFile;
        File.Delete(target);
        Directory.CreateDirectory(target);
        host.Loop.RequestStop();
        Assert.True(host.RunUntilProgramEnd());
        Assert.Contains(host.Errors, e => e.StartsWith("settings could not be saved", StringComparison.Ordinal));
        Assert.True(Settings.HasUnsavedChanges);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>
    /// Contents that make the whole file unusable. The last three are valid JSON without an object
    /// at the top. The one over the cap is valid too: its padding string alone takes MaxFileBytes,
    /// so its size is its one fault.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("Level=3 Flip=1") },
        { "not text", new byte[] { 0xff, 0xfe, 0x00, 0x81, 0x7b, 0x22 } },
        { "empty", Array.Empty<byte>() },
        { "truncated", Encoding.UTF8.GetBytes("{\"Level\": 3, \"Flip\"") },
        { "over the size cap", Encoding.UTF8.GetBytes("{\"Level\": 3, \"Padding\": \"" + new string(' ', Settings.MaxFileBytes) + "\"}") },
        { "array", Encoding.UTF8.GetBytes("[3, 1]") },
        { "just null", Encoding.UTF8.GetBytes("null") },
        { "just a number", Encoding.UTF8.GetBytes("3") },
    };

    /// <summary>
    /// A damaged file is moved, byte for byte, to its name with .damaged added, and yields one
    /// error line. Even where a Level could be made out, as in the truncated row, it is not used.
    /// The freed name lets the next flush write a good file, and a restart neither complains nor
    /// touches the copy.
    /// </summary>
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
            Settings.WaitUntilWritten();
            // Still the one line from loading: the flush must add none.
            Assert.Single(host.Errors);
        }

        using var restarted = new HeadlessHost(folder);
        Assert.Equal(2, Settings.GetInt("Level"));
        Assert.Empty(restarted.Errors);
        Assert.Equal(content, File.ReadAllBytes(SettingsFile + ".damaged"));
    }

    /// <summary>
    /// The kind has to be learned from the file system before opening, since opening a named pipe
    /// to read waits for a writer and an endless device has no end to read to. The thing is moved
    /// aside as it is, and the error line gives the reason.
    /// </summary>
    [Theory]
    [InlineData(HostileFiles.NamedPipe, "it is a named pipe, not a regular file")]
    [InlineData(HostileFiles.Directory, "it is a directory, not a regular file")]
    [InlineData(HostileFiles.EndlessDevice, "it is a character device, not a regular file")]
    public void SomethingOtherThanAFileWhereTheSettingsBelongIsSetAsideUnopenedAndTheNextFlushWritesARealFile(string kind, string reason)
    {
        HostileFiles.Make(SettingsFile, kind, Settings.MaxFileBytes);

        // Turns a hang into a failed test, should loading open the pipe or the device after all.
        HostileFiles.WithinTimeLimit(SettingsFile, () =>
        {
            using (var host = new HeadlessHost(folder))
            {
                Assert.False(Settings.HasKey("Level"));
                Assert.Equal(
                    $"settings file {SettingsFile} is damaged ({reason}); kept aside as {SettingsFile}.damaged, starting with defaults",
                    Assert.Single(host.Errors));
                Settings.SetInt("Level", 6);
                Settings.Flush();
                Settings.WaitUntilWritten();
                Assert.Single(host.Errors);
            }
            Assert.True(HostileFiles.IsRegularFile(SettingsFile));
            using var restarted = new HeadlessHost(folder);
            Assert.Equal(6, Settings.GetInt("Level"));
            Assert.Empty(restarted.Errors);
        });
        // The thing under the new name must still be of its own kind, which shows that it was
        // renamed and not read and copied.
        Assert.True(HostileFiles.IsMadeAs(SettingsFile + ".damaged", kind));
    }

    /// <summary>
    /// With no name left to move it to, the directory stays and the game starts on defaults with
    /// one error line. A damaged regular file in the same position is removed instead, as
    /// OnceEnoughDamagedFilesAreKeptTheOldestStay shows.
    /// </summary>
    [Fact]
    public void ADirectoryWhereTheSettingsBelongStaysPutOnceEnoughDamagedFilesAreKept()
    {
        // Takes up the names used for keeping damaged files: .damaged for the first, which has no
        // number, then .damaged.2 and so on up to MaxDamagedKept.
        for (var n = 1; n <= Settings.MaxDamagedKept; n++) File.WriteAllText(SettingsFile + ".damaged" + (n == 1 ? "" : "." + n), "damaged " + n);
        HostileFiles.Make(SettingsFile, HostileFiles.Directory, Settings.MaxFileBytes);

        using var host = new HeadlessHost(folder);
        Assert.False(Settings.HasKey("Level"));
        Assert.Contains("it stays where it is", Assert.Single(host.Errors));
        Assert.True(HostileFiles.IsMadeAs(SettingsFile, HostileFiles.Directory));
    }

    /// <summary>
    /// Five keys are dropped, each with its own error line: Level and Cross Promo Feed clash with
    /// their declared kinds, while Flip, Rate and First Start hold a boolean, a null and an object,
    /// which no setting can be. The integer 1 is fine for a float key, and the undeclared Unknown
    /// is kept.
    /// </summary>
    [Fact]
    public void AValueOfTheWrongKindIsDroppedAloneAndNamed()
    {
        // Declared before the host is made, so the kinds have to outlast its start.
        Settings.Declare("Level", SettingKind.Integer);
        Settings.Declare("Sound Effects Volume", SettingKind.Float);
        Settings.Declare("Cross Promo Feed", SettingKind.Text);
        File.WriteAllText(SettingsFile, """
            {"Level": "7", "Flip": true, "Message": 2, "Sound Effects Volume": 1, "Rate": null,
             "First Start": {"value": 1}, "Cross Promo Feed": 5, "Internet Probe 1": "http://127.0.0.1/", "Unknown": 2.5}
            """);

        using var host = new HeadlessHost(folder);
        // The answer is dropped: the call makes sure the file has been read before the errors are
        // counted.
        Settings.HasKey("Level");

        Assert.False(Settings.HasKey("Level"));
        Assert.False(Settings.HasKey("Flip"));
        Assert.False(Settings.HasKey("Rate"));
        Assert.False(Settings.HasKey("First Start"));
        Assert.False(Settings.HasKey("Cross Promo Feed"));
        Assert.Equal(2, Settings.GetInt("Message"));
        Assert.Equal(1f, Settings.GetFloat("Sound Effects Volume"));
        Assert.Equal("http://127.0.0.1/", Settings.GetString("Internet Probe 1"));
        Assert.Equal(2.5f, Settings.GetFloat("Unknown"));
        Assert.Equal(5, host.Errors.Count());
        foreach (var key in new[] { "Level", "Flip", "Rate", "First Start", "Cross Promo Feed" })
            Assert.Single(host.Errors, e => e.StartsWith($"settings key \"{key}\" ") && e.Contains("dropped"));
        Assert.False(File.Exists(SettingsFile + ".damaged"));
    }

    /// <summary>
    /// Joins text and raw bytes into one file content. The raw pieces are needed because encoding a
    /// C# string yields valid UTF-8, so broken bytes cannot come from text. A piece of another type
    /// fails the cast.
    /// </summary>
    static byte[] Bytes(params object[] pieces) =>
        pieces.SelectMany(p => p is string text ? Encoding.UTF8.GetBytes(text) : (byte[])p).ToArray();

    static readonly byte[] notUtf8 = { 0xC3, 0x28, 0xFF };

    /// <summary>Files where one key is at fault; the known keys around it ("Level" and "Message") are kept.</summary>
    public static TheoryData<string, byte[], string> OneKeyAtFault => new()
    {
        { "a text that is not UTF-8", Bytes("{\"Level\": 4, \"Internet Probe 1\": \"http://", notUtf8, "/\", \"Message\": 1}"),
            "settings key \"Internet Probe 1\" holds a text that is not UTF-8; dropped, the other settings are kept" },
        { "an escape of half a character", Bytes("{\"Level\": 4, \"Cross Promo Feed\": \"\\ud800\", \"Message\": 1}"),
            "settings key \"Cross Promo Feed\" holds a text that is not UTF-8; dropped, the other settings are kept" },
        { "a key that is not UTF-8", Bytes("{\"Level\": 4, \"", notUtf8, "\": 2, \"Message\": 1}"),
            "settings key number 2 is not UTF-8 text; dropped, the other settings are kept" },
        { "an unknown key nested deeper than 64", Bytes("{\"Level\": 4, \"Deep\": ", new string('[', 500), new string(']', 500), ", \"Message\": 1}"),
            "settings key \"Deep\" holds neither a number nor a text; dropped, the other settings are kept" },
        { "a key written twice", Bytes("{\"Level\": 2, \"Message\": 1, \"Level\": 4}"),
            "settings key \"Level\" is written more than once; the last one is kept" },
    };

    /// <summary>
    /// Level must read 4 and Message 1 in each row, so a bad key must not stop the reading of those
    /// after it. Where Level is written twice, 2 and then 4, the later value wins. A key that
    /// cannot be decoded cannot be named, so its line gives its place, counted from 1: it is number
    /// 2, after Level.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneKeyAtFault))]
    public void AKeyAtFaultIsDroppedOrSettledAloneWithALineAndTheOtherKeysAreKept(string fault, byte[] content, string line)
    {
        File.WriteAllBytes(SettingsFile, content);
        using var host = new HeadlessHost(folder);

        Assert.Equal(4, Settings.GetInt("Level"));
        Assert.Equal(1, Settings.GetInt("Message"));
        Assert.Equal(line, Assert.Single(host.Errors));
        Assert.False(File.Exists(SettingsFile + ".damaged"), fault);
        // Whatever is kept can be used: every text reads back.
        Assert.Equal("", Settings.GetString("Internet Probe 1"));
        Assert.Equal("", Settings.GetString("Cross Promo Feed"));
        // A kept text that could not be encoded would show up here, as a second error line from
        // the save.
        Settings.Flush();
        Settings.WaitUntilWritten();
        Assert.Single(host.Errors);
    }

    /// <summary>
    /// Built from bytes because File.WriteAllText writes no byte order mark by default. The mark is
    /// not part of the JSON, so it has to be skipped, or the whole file would count as damaged.
    /// </summary>
    [Fact]
    public void AFileStartingWithAByteOrderMarkIsRead()
    {
        File.WriteAllBytes(SettingsFile, Bytes(new byte[] { 0xEF, 0xBB, 0xBF }, "{\"Level\": 4, \"Internet Probe 1\": \"http://127.0.0.1/\"}"));
        using var host = new HeadlessHost(folder);
        Assert.Equal(4, Settings.GetInt("Level"));
        Assert.Equal("http://127.0.0.1/", Settings.GetString("Internet Probe 1"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// While no kind is declared, the text "3" is kept. Declaring the key an integer then checks
    /// the value already in memory, drops it with an error line and leaves Message alone.
    /// </summary>
    [Fact]
    public void AKeyDeclaredAfterTheFileWasReadIsCheckedToo()
    {
        File.WriteAllText(SettingsFile, """{"Late Key": "3", "Message": 1}""");
        using var host = new HeadlessHost(folder);
        Assert.True(Settings.HasKey("Late Key"));

        Settings.Declare("Late Key", SettingKind.Integer);

        Assert.False(Settings.HasKey("Late Key"));
        Assert.Single(host.Errors, e => e.Contains("\"Late Key\""));
        Assert.Equal(1, Settings.GetInt("Message"));
    }

    /// <summary>
    /// The second start finds the name .damaged taken and goes on to .damaged.2, so the earlier
    /// content can still be recovered.
    /// </summary>
    [Fact]
    public void ASecondDamagedFileNeverReplacesTheFirstKeptAside()
    {
        var first = Encoding.UTF8.GetBytes("{\"Level\": 41, oops");
        var second = Encoding.UTF8.GetBytes("garbage");
        File.WriteAllBytes(SettingsFile, first);
        // Reading a key makes sure this start has loaded the file, and so moved it aside, before
        // the next content is written to the same name.
        using (new HeadlessHost(folder)) Settings.HasKey("Level");
        File.WriteAllBytes(SettingsFile, second);
        using var host = new HeadlessHost(folder);
        Settings.HasKey("Level");

        Assert.Equal(first, File.ReadAllBytes(SettingsFile + ".damaged"));
        Assert.Equal(second, File.ReadAllBytes(SettingsFile + ".damaged.2"));
        Assert.Contains(host.Errors, e => e.Contains("kept aside as " + SettingsFile + ".damaged.2"));
    }

    /// <summary>
    /// Runs one damaged file more than the cap. Files 1 to MaxDamagedKept keep their places, while
    /// the extra one is removed without a copy: the number kept does not grow, and the settings
    /// file is gone as well.
    /// </summary>
    [Fact]
    public void OnceEnoughDamagedFilesAreKeptTheOldestStay()
    {
        for (var n = 1; n <= Settings.MaxDamagedKept + 1; n++)
        {
            File.WriteAllText(SettingsFile, "damaged " + n);
            using (new HeadlessHost(folder)) Settings.HasKey("Level");
        }
        Assert.Equal("damaged 1", File.ReadAllText(SettingsFile + ".damaged"));
        Assert.Equal("damaged " + Settings.MaxDamagedKept, File.ReadAllText(SettingsFile + ".damaged." + Settings.MaxDamagedKept));
        Assert.Equal(Settings.MaxDamagedKept, Directory.GetFiles(folder, Settings.FileName + ".damaged*").Length);
        Assert.False(File.Exists(SettingsFile));
    }

    [Fact]
    public void TemporaryFilesOfAKilledFlushAreRemovedAtStart()
    {
        using (new HeadlessHost(folder))
        {
            Settings.SetInt("Level", 5);
            Settings.Flush();
        }
        // Shaped like the name of a flush's temporary file: a dot, the settings file name, a GUID
        // as 32 hex digits, and .tmp.
        var leftover = Path.Combine(folder, "." + Settings.FileName + "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllBytes(leftover, Array.Empty<byte>());
        // Also starts with a dot and ends in .tmp, so the cleanup at start has to match more than
        // that to spare it.
        var unrelated = Path.Combine(folder, ".notes.txt.tmp");
        File.WriteAllText(unrelated, "mine");

        using var host = new HeadlessHost(folder);

        Assert.Equal(5, Settings.GetInt("Level"));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(unrelated));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// No host supplies the folder here: it comes from BUBBLE_GAME_DATA, which points below a plain
    /// file, where no directory can be made. Values still live in memory, and both the missing
    /// folder and the failed save are reported.
    /// </summary>
    [Fact]
    public void ADataFolderThatCannotBeMadeLeavesTheGameRunningOnSettingsKeptInMemory()
    {
        // A file stands where the data folder would have to be made.
        var blocked = Path.Combine(folder, "share");
        File.WriteAllText(blocked, "");
        var before = Environment.GetEnvironmentVariable("BUBBLE_GAME_DATA");
        var errors = new List<string>();
        new HeadlessHost(folder).Dispose(); // forgets the data folder, as at program start
        // No host is open to gather the errors, so the test listens to the log itself.
        Log.Written += (level, line) => { if (level == Log.Level.Error) errors.Add(line); };
        Environment.SetEnvironmentVariable("BUBBLE_GAME_DATA", Path.Combine(blocked, DataFolder.AppFolderName));
        try
        {
            Settings.Reload();
            Assert.False(Settings.HasKey("Level"));
            Settings.SetInt("Level", 3);
            Settings.Flush();
            Settings.WaitUntilWritten();
            Assert.Equal(3, Settings.GetInt("Level"));
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assertion
            // fails. The host made after it clears the blocked folder from the static settings for
            // the tests that follow.
            Environment.SetEnvironmentVariable("BUBBLE_GAME_DATA", before);
            new HeadlessHost(folder).Dispose();
        }
        Assert.Contains(errors, e => e.StartsWith("data folder ") && e.Contains("could not be made"));
        Assert.Contains(errors, e => e.Contains("settings could not be saved"));
    }

    /// <summary>
    /// The exception thrown in the middle of writing reaches the caller, but the four new bytes did
    /// not go into the target, which still holds its three. The listing, with the target alone in
    /// it, shows that no temporary file was left.
    /// </summary>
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

    /// <summary>
    /// Here the content is written without trouble and the last step fails, since a file cannot
    /// replace a directory that has something in it. Cleanup must cover this step as well, and the
    /// directory must keep its content. ThrowsAny leaves the exception's type open.
    /// </summary>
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

    /// <summary>
    /// Unlike the save at the program's end, this is a flush in mid-run. Its failure must not come
    /// out of Flush or WaitUntilWritten as an exception, but as an error line.
    /// </summary>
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
        Settings.WaitUntilWritten();

        Assert.Contains(host.Errors, e => e.Contains("settings could not be saved"));
        Assert.True(Directory.Exists(SettingsFile));
        // Searches the subfolders too, so a temporary file that ended up inside the directory now
        // standing at the target would be found.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }
}
