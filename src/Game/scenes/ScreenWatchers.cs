using Velmora.Screens;

namespace Velmora.Scenes;

/// <summary>
/// The game scene's watchers of the platform: the back key, the screenshot key and the portrait
/// viewport, each on an object of its own.
/// </summary>
public static class ScreenWatchers
{
    public static void AddTo()
    {
        new SceneObject("Back").AddComponent<Back>();
        new SceneObject("TakeScreenshot").AddComponent<TakeScreenshot>();
        new SceneObject("GameOrientation").AddComponent<GameOrientation>();
    }
}
