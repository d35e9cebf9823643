/// <summary>
/// A board to play levels on without a window: the round controller with its grid, the bubble container,
/// the launcher, the next holder and the play area, as the game scene sets them up. The authoring tools
/// and tests build levels on it exactly as the game does and fire shots through the frame loop.
/// </summary>
public static class BotBoard
{
    // The play area and shot values of the board (world units, one unit = 100 pixels of the portrait screen).
    public const float LineLeft = -2.4f, LineRight = 2.4f, LineY = -2.9f;
    public const float CeilingLimit = 4.0f;
    public const float LauncherY = -3.6f;
    public const float BubbleSpeed = 0.12f;
    public const float ShooterMinAngle = 8f;
    public const int Colours = 8;
    public const int DefaultMoves = 30;
    /// <summary>The wildcard ids of level files: any of all the colours, and any colour of the level.</summary>
    public const int RandomIdBubbleSprites = 9, RandomIdLevelData = 10;

    /// <summary>Builds the board in the host's world, reads the catalogue, and runs the first frame.</summary>
    public static GameManager Build(HeadlessHost host)
    {
        GameManager.instance = null;
        LevelManager.instance = null;
        UIManager.instance = null;
        PanelManager.instance = null;
        SoundManager.instance = null;
        new SceneObject("LevelManager").AddComponent<LevelManager>();

        var template = SceneObject.CreateTemplate("Bubble");
        template.AddComponent<Bubble>();
        new SceneObject("Content", template);

        var root = new SceneObject("GameManager");
        var line = root.AddComponent<LineRenderer>();
        line.Points = new[] { new Vector3(LineLeft, LineY, 0), new Vector3(LineRight, LineY, 0) };
        root.AddComponent<Grid>();
        var game = root.AddComponent<GameManager>(g =>
        {
            g.bubbleTemplate = template;
            g.bubbles = new SceneObject("Bubbles");
            g.holder = new SceneObject("Holder");
            g.bubbleShooter = new SceneObject("BubbleShooter") { LocalPosition = new Vector3(0, LauncherY, 0) };
            g.next = new SceneObject("Next") { LocalPosition = new Vector3(1.2f, LauncherY, 0) };
            g.whirl = new SceneObject("Whirl");
            g.ground = new SceneObject("Ground") { LocalPosition = new Vector3(0, LauncherY - 0.5f, 0) };
            g.limit = new SceneObject("Limit") { LocalPosition = new Vector3(0, LauncherY - 3f, 0) };
            g.pause = new SceneObject("Pause");
            g.swap = new SceneObject("Swap");
            g.movesText = new SceneObject("Moves").AddComponent<Text>();
            g.bubbleSprites = new Sprite[Colours];
            g.randomIdBubbleSprites = RandomIdBubbleSprites;
            g.randomIdLevelData = RandomIdLevelData;
            g.defaultMoves = DefaultMoves;
            g.bubbleSpeed = BubbleSpeed;
            g.shooterMinAngle = ShooterMinAngle;
            g.minBorderLimit = CeilingLimit;
            g.restartMoveBorderSpeed = 0.2f;
            g.restartMoveBorderSlowDownPart = 0.2f;
            g.restartMoveBorderSlowDownDuration = 0.3f;
            g.animSwapDuration = 0.1f;
            g.animBubblesDuration = 1f;
        });
        host.Step();
        return game;
    }

    /// <summary>Stores the level to play and builds it, as the home screen's play button does, ready for a shot.</summary>
    public static void Load(HeadlessHost host, GameManager game, int level, bool flip)
    {
        Settings.SetInt(GameManager.LevelKey, level);
        Settings.SetInt(GameManager.FlipKey, flip ? 1 : 0);
        GameState.SetState(GameState.States.Play);
        game.Restart();
        host.StepUntil(() => !game.restart, 2000);
    }
}
