namespace Velmora.Board;

/// <summary>The screen state of the game. Every component may read it; only the screen controller writes it.</summary>
public static class GameState
{
    public enum States
    {
        Fail = 0,
        Home = 1,
        Panel = 2,
        Pause = 3,
        Play = 4,
        Win = 5,
    }

    public static States state = States.Fail;

    public static bool IsState(States isState) => state == isState;

    public static void SetState(States toState)
    {
        state = toState;
        // A panel over the board (paused, or an information panel) needs no smooth picture: the window may rest.
        Screen.Calm = toState is States.Pause or States.Panel;
    }
}
