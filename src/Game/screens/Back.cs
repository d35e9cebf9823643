namespace Velmora.Screens;

/// <summary>The back key (Escape) quits at once from every screen; nothing is saved first.</summary>
public class Back : Component
{
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}
