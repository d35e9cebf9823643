using Velmora.Board;
using Velmora.Scenes;
using Velmora.Screens;

namespace Velmora.Levels.Authoring;

/// <summary>
/// The game scene's board in a headless host: the world and HUD of the game scene as the game builds them
/// (round controller, grid, catalogue, launcher, next holder, play area), without the screens around them.
/// The authoring tools and tests build levels on it exactly as the game does and fire shots through the
/// frame loop.
/// </summary>
public static class BotBoard
{
    /// <summary>Builds the game scene's board in the host's world, reads the catalogue, and runs the first frame.</summary>
    public static GameManager Build(HeadlessHost host)
    {
        GameScene.Build();
        host.Step();
        return GameManager.instance;
    }

    /// <summary>Stores the level to play and builds it as the play button does, then waits until a shot can be fired.</summary>
    public static void Load(HeadlessHost host, GameManager game, int level, bool flip)
    {
        Settings.SetInt(GameManager.LevelKey, level);
        Settings.SetInt(GameManager.FlipKey, flip ? 1 : 0);
        // Every play starts as the first level of a fresh game would: no colours handed out before.
        game.lastRandomIdGridOne = game.lastRandomIdGridTwo = 0;
        GameState.SetState(GameState.States.Play);
        game.Restart();
        // Only the end of the ceiling's introduction matters here, and it lasts longer the taller the board:
        // long frames reach it in a few steps (a board of 1000 rows took thousands of frames of 1/60 s).
        var frameTime = host.FrameTime;
        host.FrameTime = IntroductionFrameTime;
        try { host.StepUntil(() => !game.restart, 2000); }
        finally { host.FrameTime = frameTime; }
    }

    const float IntroductionFrameTime = 0.5f;
}
