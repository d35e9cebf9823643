using Velmora.Audio;
using static Velmora.Board.GameState;

namespace Velmora.Screens;

// Losing the window's focus during play pauses the game as the pause button does, and silences the effects and the music.
public partial class UIManager
{
    /// <summary>Set when the focus went while the level's opening still ran: the pause follows once it is offered.</summary>
    bool pauseWhenOffered;
    /// <summary>The effects and the music were paused with a pause that focus loss opened; they resume when play does.</summary>
    bool effectsPausedForFocus;

    /// <summary>
    /// Whether the player could press the pause button now: a level is played (no panel is open), its
    /// opening has ended, and the button is shown.
    /// </summary>
    public bool PauseOffered =>
        IsState(States.Play) && Round != null && !Round.restart && Round.pause != null && Round.pause.ActiveInHierarchy;

    protected override void OnFocusChanged(bool focused)
    {
        if (instance != this) return;
        pauseWhenOffered = false;
        if (focused) return;
        if (PauseOffered) PauseForFocusLoss();
        else if (IsState(States.Play)) pauseWhenOffered = true;
    }

    void PauseForFocusLoss()
    {
        pauseWhenOffered = false;
        if (SoundManager.instance != null)
        {
            PauseSound();
            effectsPausedForFocus = true;
        }
        ShowPause();
    }

    /// <summary>Per frame: the pause that waited for a level's opening to end, and the effects that wait for play.</summary>
    void FollowFocus()
    {
        if (pauseWhenOffered)
        {
            if (Application.IsFocused || !IsState(States.Play)) pauseWhenOffered = false;
            else if (PauseOffered) PauseForFocusLoss();
        }
        if (effectsPausedForFocus && !IsState(States.Pause))
        {
            effectsPausedForFocus = false;
            ResumeSound();
        }
    }
}
