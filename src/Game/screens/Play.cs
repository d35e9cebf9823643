using Velmora.Board;

namespace Velmora.Screens;

/// <summary>
/// Sits on the play, swap and pause buttons (or a parent of them): a click runs the matching
/// operation, named by the element the pointer hit. The click takes the touch, so it never also fires a bubble.
/// </summary>
public class Play : Component, IClickHandler
{
    public const string PlayName = "Play", SwapName = "Swap", PauseName = "Pause";

    public void OnClick(SceneObject hit)
    {
        switch (hit?.Name)
        {
            case PlayName:
                UIManager.instance?.Play();
                break;
            case SwapName:
                GameManager.instance?.Swap();
                break;
            case PauseName:
                UIManager.instance?.ShowPause();
                break;
        }
    }
}
