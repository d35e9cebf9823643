namespace Velmora.Scenes;

/// <summary>
/// The game's scenes by name. The cross-promotion screen opens first and hands over to the game scene.
/// Each scene is built in code; its scene values live beside its builder in this folder.
/// </summary>
public static class GameScenes
{
    public const string CrossPromo = "CrossPromo";
    public const string Game = "Game";

    /// <summary>The scene a program start opens.</summary>
    public static string First = CrossPromo;

    /// <summary>Opens the first scene; should it fail, the run goes on to the game scene.</summary>
    public static void OpenFirst() => Engine.Scenes.OpenFirst(First, Game);

    public static void Register()
    {
        Engine.Scenes.Register(Game, BuildGame);
        Engine.Scenes.Register(CrossPromo, BuildCrossPromo);
    }

    static void BuildGame()
    {
        GameScene.Build();
        GameScene.AddSoundManager();
        InterfaceScene.Build();
        ConnectivityOverlay.AddTo();
        ScreenWatchers.AddTo();
    }

    static void BuildCrossPromo() => CrossPromoScene.Build();
}
