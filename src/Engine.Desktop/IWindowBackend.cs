namespace Engine.Desktop;

/// <summary>What the desktop host needs of a window beyond a frame's steps.</summary>
public interface IWindowBackend : IBackend
{
    /// <summary>Seconds on a steady clock; the host reads it as each frame starts.</summary>
    double ClockSeconds { get; }
    /// <summary>Shows whatever a frame that failed part-way had drawn, so the window keeps its pace.</summary>
    void EndFailedFrame();
    /// <summary>Where the window is and how it is shown, as the next start should open it.</summary>
    WindowPlacement Placement { get; }
}
