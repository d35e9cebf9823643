// Seam: the panel check is completed by the screen flow work.
public class PanelManager : Component
{
    public static PanelManager instance;

    public void Check() { }
}
