using Velmora.Art;
using Velmora.Board;
using Velmora.Persistence;
using Velmora.Scenes;
using Velmora.Screens;
using Velmora.Services;

/// <summary>
/// The game scene's board and screens on the headless host, from a clean program start. The first
/// frame has run when the constructor returns, so play has begun as at every program start.
/// </summary>
sealed class ScreenWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly UIManager Ui;
    public readonly GameManager Round;

    /// <param name="beforeStart">Runs in the fresh data folder before the scene is built (saved data of earlier runs).</param>
    public ScreenWorld(string dataFolder = null, Action<string> beforeStart = null)
    {
        Host = new HeadlessHost(dataFolder);
        ProgramStart();
        beforeStart?.Invoke(Host.DataPath);
        GameScene.Build();
        Ui = InterfaceScene.Build();
        Round = World.FindComponent<GameManager>();
        Host.Step();
    }

    /// <summary>What the game holds for the whole program run starts as at a program start.</summary>
    public static void ProgramStart()
    {
        Global.newStart = true;
        GameState.state = GameState.States.Fail;
        MobileAds.Reset();
    }

    public GameState.States State => GameState.state;

    /// <summary>
    /// Stops what runs on schedules of its own (the connectivity check probing the network and showing its
    /// notice, the house adverts a panel may show at random), so that frames measured show only their own work;
    /// their own tests see to what they cost. The music is made first: its arrival is no frame's work.
    /// </summary>
    public ScreenWorld Quiet()
    {
        _ = GameMusic.Pieces;
        World.FindComponent<InternetCheckerController>()?.StopAllRoutines();
        if (World.FindComponent<InternetCheckerManager>() is { } connectivity) connectivity.Enabled = false;
        if (World.FindComponent<HouseAdLayer>() is { } adverts) adverts.Enabled = false;
        return this;
    }

    public SceneObject Find(string path) => World.Find(InterfaceScene.CanvasName + "/" + path);

    /// <summary>Taps an interface element the way a player does.</summary>
    public void Tap(SceneObject element)
    {
        WaitUntilPressable(element);
        Host.TapElement(element);
    }

    /// <summary>
    /// Steps until the panel under <paramref name="element"/> takes presses (none in its first moments), as
    /// a player sees a panel open before pressing on it; at most a second.
    /// </summary>
    public void WaitUntilPressable(SceneObject element)
    {
        if (element?.GetComponent<UiElement>() is not { IsActiveAndEnabled: true }) return;
        Host.StepUntil(() => Engine.Ui.PanelTakesPresses(element), 60);
    }
    public void Tap(string path) => Tap(Find(path) ?? throw new ArgumentException("no element " + path));

    /// <summary>Sets the level the next board is built for.</summary>
    public void SetLevel(int level)
    {
        Settings.SetInt(GameManager.LevelKey, level);
        Round.level = level;
    }

    /// <summary>Lets the level's opening run to its end (its end runs the panel check).</summary>
    public void FinishOpening()
    {
        if (Round.levelsSize > 0) Assert.True(Host.StepUntil(() => !Round.restart, 3000), "the level's opening never ended");
        else Round.Go();
        Host.Step();
    }

    /// <summary>From play to the home screen through the pause panel.</summary>
    public void GoHome()
    {
        Ui.ShowPause();
        Ui.ShowHome();
        Host.Step();
    }

    /// <summary>How many click sounds were played so far.</summary>
    public int Clicks => Host.Audio.Played.Count(p => p.clip == Round.soundEffects[UIManager.ClickEffect]);

    public bool[] Shown(params SceneObject[] objects) => objects.Select(o => o.ActiveSelf).ToArray();

    public IEnumerable<SceneObject> HomeControls => new[] { Ui.play, Ui.buttonsHome, Ui.footer };
    public IEnumerable<SceneObject> PlayControls => new[] { Round.pause, Round.swap, Round.whirl, Round.bubbleShooter, Round.next, Round.movesText.SceneObject, Round.levelText.SceneObject };

    public void Dispose()
    {
        Host.Dispose();
        ProgramStart();
    }
}
