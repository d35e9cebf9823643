using System.Numerics;

namespace Engine;

public sealed class Button : Component, IClickHandler
{
    public bool Interactable = true;
    public event Action Clicked;
    /// <summary>Drawn darker while held.</summary>
    public bool IsPressed { get; internal set; }
    public void OnClick(SceneObject hit) { if (Interactable) Clicked?.Invoke(); }
    /// <summary>Clicks the button as a player would (tests, keyboard shortcuts).</summary>
    public void Click() => Ui.Click(SceneObject);
}
