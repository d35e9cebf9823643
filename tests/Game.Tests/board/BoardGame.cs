using Velmora.Audio;
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Screens;

/// <summary>
/// The game scene's board on the headless host, with its own small level set written to a temporary
/// resources folder. Levels are given as cell lines, top row first; each becomes a level file.
/// </summary>
sealed class BoardGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string ResourcesRoot;
    public GameManager Game => GameManager.instance;

    /// <param name="levelFiles">Whole level files, written as Levels/1.xml, Levels/2.xml, … and listed in that order.</param>
    public BoardGame(params string[] levelFiles) : this(levelFiles, null) { }

    /// <summary>A game whose catalogue text is given as written (entries need not name the files).</summary>
    public static BoardGame WithCatalogue(string catalogue, params string[] levelFiles) => new(levelFiles, catalogue);

    /// <summary>A game whose packaged levels have no catalogue at all.</summary>
    public static BoardGame WithoutCatalogue() => new(Array.Empty<string>(), null, writeCatalogue: false);

    /// <summary>
    /// The board together with the screen flow and the sound manager, as a program start has them: the
    /// first frame goes straight into play of the stored level. The level is stored as the sixth of the
    /// catalogue, past the levels that open an information panel when they start.
    /// </summary>
    public static BoardGame WithScreens(string levelFile) =>
        new(Enumerable.Repeat(levelFile, PanelManager.InfoLevels + 1).ToArray(), null, withScreens: true);

    /// <summary>
    /// As <see cref="WithScreens(string)"/>, with one more copy of the level after the stored one, on the given
    /// data folder: a later start on the same folder finds what the earlier one kept.
    /// </summary>
    public static BoardGame WithScreens(string levelFile, string dataFolder) =>
        new(Enumerable.Repeat(levelFile, PanelManager.InfoLevels + 2).ToArray(), null, withScreens: true, dataFolder: dataFolder);

    /// <summary>The game's own packaged level set, from the first level on.</summary>
    public static BoardGame Packaged() => new(null, null);

    BoardGame(string[] levelFiles, string catalogue, bool writeCatalogue = true, bool withScreens = false, string dataFolder = null)
    {
        if (levelFiles != null)
        {
            ResourcesRoot = Path.Combine(Path.GetTempPath(), "bubble-board-" + Guid.NewGuid().ToString("N"));
            var levels = Path.Combine(ResourcesRoot, "Levels");
            Directory.CreateDirectory(levels);
            for (var i = 0; i < levelFiles.Length; i++)
                File.WriteAllText(Path.Combine(levels, (i + 1) + ".xml"), levelFiles[i]);
            catalogue ??= string.Join("\n", Enumerable.Range(1, levelFiles.Length));
            if (writeCatalogue) File.WriteAllText(Path.Combine(levels, "Files.txt"), catalogue);
        }

        GameState.SetState(GameState.States.Home);

        Host = new HeadlessHost(dataFolder, resourcesRoot: ResourcesRoot);
        if (withScreens && (dataFolder == null || !Settings.HasKey("Level"))) Settings.SetInt("Level", PanelManager.InfoLevels);
        GameScene.Build();
        GameScene.AddSoundManager();
        if (withScreens)
        {
            Global.newStart = true;
            InterfaceScene.Build();
        }
        if (!withScreens)
        {
            // Without the screen controller nobody applies a stored volume: effects play at full volume.
            SoundManager.instance.playFX = true;
            SoundManager.instance.soundEffectsVolume = 1;
        }
        Host.Step();
    }

    /// <summary>A level file with the given cell lines (comma-separated ids, top row first).</summary>
    public static string Level(int? moves, params string[] rows)
    {
        var width = rows[0].Split(',', StringSplitOptions.RemoveEmptyEntries).Length;
        return LevelWithLayer(moves, width.ToString(), rows.Length.ToString(), rows);
    }

    public static string LevelWithLayer(int? moves, string width, string height, params string[] rows)
    {
        var properties = moves.HasValue ? $"  <properties>\n   <property name=\"moves\" type=\"int\" value=\"{moves}\"/>\n  </properties>\n" : "";
        var lines = rows.Select((row, i) => i < rows.Length - 1 && !row.EndsWith(',') ? row + "," : row);
        return "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
               $"<map orientation=\"hexagonal\" width=\"{width}\" height=\"{height}\">\n{properties}" +
               $" <layer name=\"Bubbles\" width=\"{width}\" height=\"{height}\">\n  <data encoding=\"csv\">\n" +
               string.Join("\n", lines) + "\n</data>\n </layer>\n</map>\n";
    }

    /// <summary>Builds the stored level as the home screen shows it (no introduction).</summary>
    public void BuildForHome()
    {
        GameState.SetState(GameState.States.Home);
        Game.Restart();
        Host.Step();
    }

    /// <summary>Starts play of the stored level and runs the introduction until the player may shoot.</summary>
    public void StartPlay()
    {
        GameState.SetState(GameState.States.Play);
        Game.Restart();
        Assert.True(Host.StepUntil(() => !Game.restart, 2000), "the introduction never ended");
    }

    /// <summary>Whether the sound of this event number was played.</summary>
    public bool Played(int effect) => Host.Audio.Played.Exists(p => p.clip == Game.soundEffects[effect]);

    /// <summary>The colour ids of one board row, 0 for an empty cell.</summary>
    public int[] RowIds(int row) => Game.Grid.GetGrid()[row].Select(b => b == null ? 0 : b.Id).ToArray();

    /// <summary>With the screen flow: the program start's play runs its introduction until the player may shoot.</summary>
    public void WaitForPlay()
    {
        Assert.Equal(GameState.States.Play, GameState.state);
        Assert.True(Host.StepUntil(() => !Game.restart && Game.whirl.ActiveSelf, 2000), "the introduction never ended");
        Host.Step();
    }

    /// <summary>Taps straight above the launcher: a shot straight up.</summary>
    public void TapAboveLauncher() => Host.TapWorld(Game.bubbleShooter.Position + new Vector3(0, 4, 0));

    /// <summary>Steps until the flying bubble has parked (or the frame limit is hit).</summary>
    public bool StepUntilParked() => Host.StepUntil(() => !Game.fired, 600);

    public void Dispose()
    {
        Host.Dispose();
        GameState.SetState(GameState.States.Fail);
        if (ResourcesRoot != null)
            try { Directory.Delete(ResourcesRoot, recursive: true); } catch (IOException) { }
    }
}
