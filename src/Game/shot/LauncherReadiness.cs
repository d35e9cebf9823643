using Velmora.Board;
using Velmora.Screens;

namespace Velmora.Shot;

/// <summary>
/// Shows while a level's board is still coming in that the launcher is not ready yet: its seat stands dimmed
/// where the launcher will be (the launcher itself appears only at the end), and the launcher's own seat
/// stays dimmed through its opening pulse. A press held meanwhile becomes an aim as soon as play begins.
/// </summary>
public class LauncherReadiness : Component
{
    public SceneObject waiting;
    public SpriteRenderer seat;
    public Color notReadyTint = new(0.5f, 0.5f, 0.6f, 0.6f);

    /// <summary>Whether the launcher shows, in this frame, that it is not ready.</summary>
    public bool ShowsNotReady { get; private set; }

    protected override void OnUpdate()
    {
        var round = GameManager.instance;
        var launcher = round?.bubbleShooter;
        ShowsNotReady = round != null && launcher != null && round.restart && GameState.IsState(GameState.States.Play);
        var waits = ShowsNotReady && !launcher.ActiveSelf;
        if (waiting != null)
        {
            if (waiting.ActiveSelf != waits) waiting.SetActive(waits);
            if (waits) waiting.Position = launcher.Position;
        }
        if (seat != null) seat.Color = ShowsNotReady ? notReadyTint : Color.White;
    }
}
