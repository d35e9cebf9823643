namespace Velmora.Screens;

/// <summary>A home-screen button that advertises one other game.</summary>
[Serializable]
public sealed class NewGame
{
    public SceneObject button;
}
