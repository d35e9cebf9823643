using System.Numerics;

namespace Engine;

/// <summary>
/// Marks a panel that takes no press meant for what was under it: a press that began before the panel
/// opened, or in its first <see cref="QuietSeconds"/>, clicks nothing on it (keys neither).
/// </summary>
public sealed class PressGuard : Component
{
    public float QuietSeconds = 0.3f;
    /// <summary>When the panel was last seen opening, in real seconds; while it is closed, nothing.</summary>
    internal float? openedAt;

    internal static readonly List<PressGuard> Live = new();

    protected override void OnCreate() => Live.Add(this);
    protected override void OnDestroyed() => Live.Remove(this);

    /// <summary>Whether a press that began at <paramref name="began"/> (real seconds) may press the panel's buttons.</summary>
    internal bool Accepts(float began) =>
        !IsActiveAndEnabled || (openedAt is { } opened && began >= opened + QuietSeconds);

    /// <summary>Whether a press that begins now may press the panel's buttons; a panel opened in this very frame is not yet watched.</summary>
    internal bool TakesPressesNow => openedAt != null && Accepts(Time.RealTime);

    /// <summary>Notes an opening; once a frame, before the frame's touches are dispatched.</summary>
    internal void Watch()
    {
        if (!IsActiveAndEnabled) openedAt = null;
        else openedAt ??= Time.RealTime;
    }
}
