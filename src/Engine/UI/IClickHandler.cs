using System.Numerics;

namespace Engine;

/// <summary>A component that hears clicks on its element or any element below it.</summary>
public interface IClickHandler
{
    /// <summary><paramref name="hit"/> is the topmost element under the pointer.</summary>
    void OnClick(SceneObject hit);
}
