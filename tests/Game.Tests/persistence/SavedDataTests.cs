/*
 * Checks what the game keeps between program starts: the record file data.so, the settings file
 * and the boolean helpers on top of it. Most tests put a folder into some state, start the game on
 * it through ScreenWorld, and then compare the errors reported, the state reached and the files
 * left behind. Disposing a world ends one start, and a second world on the same folder stands for
 * the next run, so the order of the using blocks is part of each such test. DataManager.instance,
 * Settings and the host's error list are reached through the running world, so they are checked
 * before it is disposed.
 */
using System.Formats.Nrbf;
using Engine.Tests;
using Velmora.Audio;
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Screens;
using Velmora.Services;

/// <summary>The settings keys, the boolean helpers and the record file across program starts.</summary>
public class SavedDataTests
{
    /// <summary>
    /// Returns only a path and creates nothing, so a test that plants a file must create the folder
    /// first. The fresh GUID keeps tests from meeting in one folder, and the caller deletes it in a
    /// finally block.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "bubble-saved-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_first_start_writes_the_record_file_and_reads_it_back_without_a_word()
    {
        using var w = new ScreenWorld();
        var file = Path.Combine(w.Host.DataPath, "data.so");
        Assert.True(File.Exists(file));
        Assert.Equal(file, DataManager.instance.path);
        Assert.Empty(w.Host.Errors);

        // The decoder reads the records without creating an object of the named type, so the class
        // name and its lack of members are checked as they stand in the file.
        using var stream = File.OpenRead(file);
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream));
        Assert.Equal("Data", root.TypeName.FullName);
        Assert.Empty(root.MemberNames);
    }

    [Fact]
    public void The_first_start_creates_only_the_keys_of_the_round_and_screen_controllers()
    {
        using var w = new ScreenWorld();
        Assert.Equal(0, Settings.GetInt(SettingsKeys.Level));
        Assert.True(Settings.HasKey(SettingsKeys.Flip));
        Assert.True(Settings.HasKey(SettingsKeys.SoundEffectsVolume));
        Assert.False(Settings.HasKey(SettingsKeys.Rate));
        Assert.False(Settings.HasKey(SettingsKeys.Message));
    }

    [Fact]
    public void Later_starts_keep_the_record_file_and_the_stored_volume()
    {
        var folder = NewFolder();
        try
        {
            // Taken while the first world still runs, so the record must be on disk by then and
            // not only after shutdown.
            byte[] written;
            using (var w = new ScreenWorld(folder))
            {
                w.Ui.soundEffectsSlider.Value = 3;
                written = File.ReadAllBytes(Path.Combine(folder, "data.so"));
            }
            using (var w = new ScreenWorld(folder))
            {
                Assert.Equal(written, File.ReadAllBytes(Path.Combine(folder, "data.so")));
                Assert.Empty(w.Host.Errors);
                // The slider counts in tenths of the volume: 3 on the slider is 0.3 in the sound
                // manager. Both are compared to four decimals because they are floating-point
                // values.
                Assert.Equal(3, w.Ui.soundEffectsSlider.Value, 4);
                Assert.Equal(0.3f, SoundManager.instance.soundEffectsVolume, 4);
                Assert.Equal(GameState.States.Play, w.State);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The first case is a file of no bytes: it counts as damaged, not as a missing record, and is
    /// reported like the others.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 12 })]
    public void A_damaged_record_file_is_reported_once_with_its_name_and_written_anew(byte[] damaged)
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "data.so");
        File.WriteAllBytes(file, damaged);
        try
        {
            using (var w = new ScreenWorld(folder))
            {
                // Assert.Single both demands exactly one error and returns it, so a second report
                // of the same damage would fail here.
                var error = Assert.Single(w.Host.Errors);
                Assert.StartsWith("Failed to deserialize. Reason: ", error);
                // The prefix alone would satisfy the check above; the length makes sure that a
                // reason follows it.
                Assert.True(error.Length > "Failed to deserialize. Reason: ".Length);
                Assert.True(w.Host.Logged($"the record file {file} could not be read; it is written anew"));
                Assert.Equal(GameState.States.Play, w.State);
                Assert.Same(w.Ui, UIManager.instance);
                // Going home shows that the screens still respond after the failed read, not just
                // that play was reached.
                w.GoHome();
                Assert.Equal(GameState.States.Home, w.State);
            }
            Assert.Equal("Data", Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(file)))).TypeName.FullName);
            // The second start finds the file written by the first, so the damage must not be
            // reported again.
            using (var w = new ScreenWorld(folder))
            {
                Assert.Empty(w.Host.Errors);
                Assert.Equal(GameState.States.Play, w.State);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_valid_record_written_otherwise_than_the_game_writes_it_is_read_without_a_word_and_kept()
    {
        // Another library version names the class's home: not the game's own bytes, so the decoder reads it.
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "data.so");
        using (var stream = File.Create(file))
        using (var writer = new BinaryWriter(stream))
        {
            // The records must come in this order: stream header, library, class, end.
            // BinaryWriter puts a length before each string, which is the form the format uses.
            writer.Write((byte)SerializationRecordType.SerializedStreamHeader);
            writer.Write(1); writer.Write(-1); writer.Write(1); writer.Write(0);
            writer.Write((byte)SerializationRecordType.BinaryLibrary);
            writer.Write(2); writer.Write("Game, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null");
            writer.Write((byte)SerializationRecordType.ClassWithMembersAndTypes);
            // The ids tie the records together: object id 1 is the root named in the header, and
            // the last 2 is the library id written above. The 0 between them is the member count,
            // so no member names or types follow.
            writer.Write(1); writer.Write("Data"); writer.Write(0); writer.Write(2);
            writer.Write((byte)SerializationRecordType.MessageEnd);
        }
        var written = File.ReadAllBytes(file);
        try
        {
            using (var w = new ScreenWorld(folder))
            {
                Assert.Empty(w.Host.Errors);
                Assert.Equal(GameState.States.Play, w.State);
            }
            // Read after the world is disposed, so a rewrite during shutdown would show as well as
            // one at the start.
            Assert.Equal(written, File.ReadAllBytes(file));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The third reason spells out 1048576, which is 1024 times 1024, so a change of the limit
    /// given in the message has to be made here too.
    /// </summary>
    [Theory]
    [InlineData(HostileFiles.NamedPipe, "it is a named pipe, not a regular file")]
    [InlineData(HostileFiles.EndlessDevice, "it is a character device, not a regular file")]
    [InlineData(HostileFiles.OverCap, "the file is larger than 1048576 bytes")]
    public void A_record_file_that_is_not_a_small_regular_file_is_reported_as_damaged_unopened_and_written_anew(string kind, string reason)
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "data.so");
        HostileFiles.Make(file, kind, DataManager.MaxFileBytes);
        try
        {
            // Opening a pipe that has no writer can block, and an endless device has no end to
            // read to. The time limit turns such a hang into a failure.
            HostileFiles.WithinTimeLimit(file, () =>
            {
                using (var w = new ScreenWorld(folder))
                {
                    Assert.Equal("Failed to deserialize. Reason: " + reason, Assert.Single(w.Host.Errors));
                    Assert.True(w.Host.Logged($"the record file {file} could not be read; it is written anew"));
                    Assert.Equal(GameState.States.Play, w.State);
                }
                // The pipe, device or oversized file must have been replaced by a regular file;
                // writing into the old one would leave its kind unchanged.
                Assert.True(HostileFiles.IsRegularFile(file));
                Assert.Equal("Data", Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(file)))).TypeName.FullName);
                using (var w = new ScreenWorld(folder)) Assert.Empty(w.Host.Errors);
            });
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData(HostileFiles.NamedPipe)]
    [InlineData(HostileFiles.Directory)]
    [InlineData(HostileFiles.EndlessDevice)]
    public void A_settings_file_that_is_not_a_regular_file_never_holds_up_the_start_and_the_progress_is_kept_after(string kind)
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, Settings.FileName);
        HostileFiles.Make(file, kind, Settings.MaxFileBytes);
        try
        {
            HostileFiles.WithinTimeLimit(file, () =>
            {
                using (var w = new ScreenWorld(folder))
                {
                    Assert.Equal(0, w.Round.level);
                    // The text stops after "it is a" so that one check fits the pipe, the
                    // directory and the device.
                    Assert.Contains($"settings file {file} is damaged (it is a", Assert.Single(w.Host.Errors));
                    Assert.Equal(GameState.States.Play, w.State);
                    // Level 4 is set and flushed while the odd file's start is still running. The
                    // next world can read 4 only if a regular settings file took its place.
                    w.SetLevel(4);
                    Settings.Flush();
                }
                Assert.True(HostileFiles.IsRegularFile(file));
                using (var w = new ScreenWorld(folder))
                {
                    Assert.Empty(w.Host.Errors);
                    Assert.Equal(4, w.Round.level);
                }
            });
            // The odd file is moved aside under the added ending with its kind kept, not deleted
            // or copied as content.
            Assert.True(HostileFiles.IsMadeAs(file + ".damaged", kind));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Temporary_files_of_a_record_write_that_was_cut_short_are_removed_at_start()
    {
        // The callback gets the folder before the game starts, so the leftover is in place when
        // the start cleans up. Its name is a dot, the record's name, 32 hex digits and .tmp.
        using var w = new ScreenWorld(beforeStart: folder =>
            File.WriteAllBytes(Path.Combine(folder, ".data.so." + Guid.NewGuid().ToString("N") + ".tmp"), Array.Empty<byte>()));
        Assert.Empty(Directory.GetFiles(w.Host.DataPath, "*.tmp"));
        Assert.True(File.Exists(Path.Combine(w.Host.DataPath, "data.so")));
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void A_record_file_that_cannot_be_opened_is_reported_and_the_game_goes_on()
    {
        // Something other than a file stands where the record file belongs.
        var folder = NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data.so"));
        try
        {
            // Declared inside the try block, the world is disposed before the finally block
            // deletes its folder.
            using var w = new ScreenWorld(folder);
            var error = Assert.Single(w.Host.Errors);
            Assert.Contains("data.so could not be written", error);
            Assert.Equal(GameState.States.Play, w.State);
            // The directory in the way must survive: the game reports it and does not clear it to
            // make room.
            Assert.True(Directory.Exists(Path.Combine(folder, "data.so")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_second_data_manager_removes_itself()
    {
        using var w = new ScreenWorld();
        var first = DataManager.instance;
        var again = new SceneObject("DataManager");
        again.AddComponent<DataManager>();
        // The checks wait for a step of the host, so a removal that is put off until then has
        // taken effect.
        w.Host.Step();
        Assert.True(again.IsDestroyed);
        Assert.Same(first, DataManager.instance);
    }

    [Fact]
    public void A_data_manager_made_after_the_first_was_destroyed_takes_over_the_record_file()
    {
        using var w = new ScreenWorld();
        var file = Path.Combine(w.Host.DataPath, "data.so");
        // The first manager must be gone, step included, before another is made; otherwise the new
        // one would remove itself as a second manager does.
        SceneObject.Destroy(DataManager.instance.SceneObject);
        w.Host.Step();
        // With the old file deleted, the file found below can only have been written after the
        // takeover.
        File.Delete(file);

        var again = new SceneObject("DataManager");
        var manager = again.AddComponent<DataManager>();
        w.Host.Step();
        Assert.False(again.IsDestroyed);
        Assert.Same(manager, DataManager.instance);
        Assert.True(File.Exists(file));
        Assert.Empty(w.Host.Errors);
    }

    /// <summary>
    /// Values are not converted: the text "7" and the number 3.5 are both dropped as levels, which
    /// leaves level 0, while a bad value under another key leaves level 3 alone.
    /// </summary>
    [Theory]
    [InlineData("""{"Level": 3, "Flip": true}""", 3, "Flip")]
    [InlineData("""{"Level": "7", "Flip": 0}""", 0, "Level")]
    [InlineData("""{"Level": 3, "Sound Effects Volume": "loud"}""", 3, "Sound Effects Volume")]
    [InlineData("""{"Level": 3, "Music Volume": [1]}""", 3, "Music Volume")]
    [InlineData("""{"Level": 3, "Music Volume": "soft"}""", 3, "Music Volume")]
    [InlineData("""{"Level": 3.5, "Flip": 1}""", 0, "Level")]
    public void A_value_of_the_wrong_kind_is_dropped_with_its_key_named_and_the_progress_kept(string file, int level, string dropped)
    {
        using var w = new ScreenWorld(beforeStart: folder => File.WriteAllText(Path.Combine(folder, Settings.FileName), file));
        Assert.Equal(level, w.Round.level);
        var error = Assert.Single(w.Host.Errors);
        Assert.StartsWith($"settings key \"{dropped}\" ", error);
        // Only the one key is dropped; the file as a whole is not set aside as damaged.
        Assert.False(File.Exists(Path.Combine(w.Host.DataPath, Settings.FileName + ".damaged")));
        Assert.Equal(GameState.States.Play, w.State);
    }

    /// <summary>
    /// Levels count from 0 in the code and from 1 in the message. A negative value is overwritten
    /// with 0, but one past the end stays stored as it was.
    /// </summary>
    [Theory]
    [InlineData(-5, "holds -5, not a level; level 1 is played and 0 is stored", 0)]
    [InlineData(99999, "holds 99999, past the {0} levels of the catalogue; level 1 is played", 99999)]
    public void A_level_out_of_the_catalogue_is_reported_and_level_one_is_played(int stored, string reason, int kept)
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        using var w = new ScreenWorld(beforeStart: folder =>
            File.WriteAllText(Path.Combine(folder, Settings.FileName), $$"""{"Level": {{stored}}, "Flip": 0}"""));
        Assert.Equal(0, w.Round.level);
        Assert.Equal(GameState.States.Play, w.State);
        Assert.Equal($"settings key \"Level\" {string.Format(reason, w.Round.levelsSize)}", Assert.Single(w.Host.Errors));
        Assert.Equal(kept, Settings.GetInt("Level"));
    }

    [Fact]
    public void A_level_at_the_end_of_the_catalogue_starts_it_again_without_a_word()
    {
        // The size is known only from a running round, yet the settings file must exist before the
        // start, so a first world is opened for the number and closed again.
        var probe = new ScreenWorld();
        var size = probe.Round.levelsSize;
        probe.Dispose();
        // The size is one past the last index: with 10 levels the last is 9, and a stored 10
        // starts again at 0 without an error.
        using var w = new ScreenWorld(beforeStart: folder =>
            File.WriteAllText(Path.Combine(folder, Settings.FileName), $$"""{"Level": {{size}}, "Flip": 0}"""));
        Assert.Equal(0, w.Round.level);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Booleans_are_stored_as_one_and_zero()
    {
        using var host = new HeadlessHost();
        Assert.False(Prefs.GetBool("Flag"));
        Assert.True(Prefs.GetBool("Flag", true));
        Prefs.SetBool("Flag", false);
        // The default passed is the opposite of the stored value, which shows that a stored 0 wins
        // over it.
        Assert.False(Prefs.GetBool("Flag", true));
        Assert.Equal(0, Settings.GetInt("Flag"));
        Prefs.SetBool("Flag", true);
        Assert.True(Prefs.GetBool("Flag"));
        Assert.Equal(1, Settings.GetInt("Flag"));
        // Only 1 reads as true: a stored 2 gives false, even with true as the default.
        Settings.SetInt("Flag", 2);
        Assert.False(Prefs.GetBool("Flag", true));
    }

    [Fact]
    public void The_outside_links_have_the_forms_the_store_and_the_pages_expect()
    {
        Assert.StartsWith("http://", Global.velmoraCom);
        Assert.All(new[] { Global.velmoraOnFacebook, Global.velmoraOnTwitter, Global.velmoraOnYouTube, Global.velmoraOnGooglePlayWebPageLink }, l => Assert.StartsWith("https://", l));
        Assert.Contains("sub_confirmation=1", Global.velmoraOnYouTube);
        Assert.Matches(@"^https://play\.google\.com/store/apps/dev\?id=\d+$", Global.velmoraOnGooglePlayWebPageLink);
        foreach (var (app, web) in new[]
                 {
                     (Global.bubbleShooterGooglePlayAndroidAppLink, Global.bubbleShooterGooglePlayWebPageLink),
                     (Global.lumiskGooglePlayAndroidAppLink, Global.lumiskGooglePlayWebPageLink),
                     (Global.torvaneGooglePlayAndroidAppLink, Global.torvaneGooglePlayWebPageLink),
                 })
        {
            // The pattern allows lower-case letters and dots only, so an app id with a digit or an
            // underscore would fail here.
            Assert.Matches(@"^market://details\?id=[a-z.]+$", app);
            Assert.Matches(@"^https://play\.google\.com/store/apps/details\?id=[a-z.]+$", web);
            // The converted store link must equal the web constant exactly, so both constants of a
            // pair have to name the same app id.
            Assert.Equal(web, StoreLinks.ToWebAddress(app));
        }
    }
}
