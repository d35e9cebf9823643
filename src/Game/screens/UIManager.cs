// Seam: the screen controller is completed by the screen flow work.
public partial class UIManager : Component
{
    public static UIManager instance;

    public void LevelCompleted() { }
    public void LevelFailed() { }
    public void ShowWin() { }
    public void ShowFail() { }
    public void Play() { }
    public void ShowPause() { }
    public void CloseArrows() { }
}
