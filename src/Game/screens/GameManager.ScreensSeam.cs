// Seam: stands in for the round controller's members that the small screen components use, until
// the board and shot work is merged. This file goes away then.
public partial class GameManager : Component
{
    public static GameManager instance;
    public SceneObject welcome;
    public bool skipNextTouch;

    public void AnimSwap() { }
    public void Swap() { }
}
