using Velmora.Board;

namespace Velmora.Screens;

/// <summary>Turns the ends of interface animations (animation events) into calls to the screen and round controllers.</summary>
public class Anim : Component
{
    /// <summary>End of the aiming hint.</summary>
    public void Arrows() => UIManager.instance.CloseArrows();

    public void Swap()
    {
        GameManager.instance.welcome?.SetActive(false);
        GameManager.instance.AnimSwap();
    }

    /// <summary>End of the level-failed banner.</summary>
    public void Fail() => UIManager.instance.ShowFail();

    /// <summary>End of the level-completed banner.</summary>
    public void Win() => UIManager.instance.ShowWin();
}
