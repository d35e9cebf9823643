// Stand-ins for the launcher, flight, parking and ceiling work, which lives in shot/, clearing/ and
// levels/Ceiling*. This file goes away when that work is merged.
public partial class GameManager
{
    public enum Parent
    {
        Bubbles = 0,
        BubbleShooter = 1,
        Next = 2,
    }

    /// <summary>Makes one bubble from the template under the object named by <paramref name="parent"/>.</summary>
    public Bubble SpawnBubble(Vector3 position, int id, Parent parent)
    {
        var copy = SceneObject.Instantiate(bubbleTemplate, position);
        var under = parent switch { Parent.BubbleShooter => bubbleShooter, Parent.Next => next, _ => bubbles };
        copy.SetParent(under, keepWorldPosition: true);
        var content = copy.Find("Content")?.GetComponent<SpriteRenderer>();
        if (content != null && id >= 1 && id <= bubbleSprites.Length) content.Sprite = bubbleSprites[id - 1];
        var bubble = copy.GetComponent<Bubble>();
        bubble.Id = id;
        return bubble;
    }

    public void LoadBubbleShooter() => fired = false;

    /// <summary>The ceiling introduction of a board started during play.</summary>
    public void RestartMoveBorder()
    {
        border.Top = minBorderLimit;
        restart = true;
    }

    public void AnimBubbles() => animBubbles = false;

    public void Touch() { }

    public ParkingStateInfo IsFinalParkingIndex(float x, float y, float dx, float dy) =>
        throw new NotImplementedException("flight is not built yet");

    public void ParkBubble(Vector3 currentPosition) =>
        throw new NotImplementedException("parking is not built yet");
}

public struct ParkingStateInfo
{
    public bool final;
    public float x;
    public float y;
    public float dx;
    public float dy;

    public ParkingStateInfo(bool final, float x, float y, float dx, float dy)
    {
        this.final = final;
        this.x = x;
        this.y = y;
        this.dx = dx;
        this.dy = dy;
    }
}
