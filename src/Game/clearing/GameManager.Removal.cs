// Unlinked bubbles and removal: what no longer hangs from the ceiling falls, everything else that a
// rule collected disappears at once.
public partial class GameManager
{
    /// <summary>Launch angles of a falling bubble, in whole degrees: to the right, and to the left.</summary>
    static readonly Range[] fallLaunchRanges = { new Range(50, 60), new Range(120, 130) };

    /// <summary>How a cut-off bubble falls: gravity, rest speed, bounce loss, time scale and the band in which it bounces.</summary>
    const float fallGravity = -9.81f, fallSleepThreshold = 0.05f, fallBounciness = 0.8f, fallSpeed = 0.8f;
    const float fallBandLeft = -2.2f, fallBandRight = 2.2f;

    /// <summary>Clears the visited flags of the board rows; the spare row keeps its flags.</summary>
    internal void ClearVisitedList() => BoardRules.ClearMarks(Cells);

    /// <summary>Every bubble not connected to an occupied cell of the top row falls.</summary>
    internal void Unlinked()
    {
        BoardRules.Unlinked(Cells, searchPending, searchCollected);
        removeType = RemoveType.Unlinked;
        RemoveBubbles(searchCollected);
    }

    /// <summary>Takes the listed bubbles off the board: falling when they were cut off, at once otherwise.</summary>
    internal void RemoveBubbles(List<Index> bubbles)
    {
        var n = bubbles.Count;
        for (var k = 0; k < n; k++)
        {
            var idx = bubbles[k];
            var bubble = grid.GetBubble(idx);
            if (removeType == RemoveType.Unlinked) MakeFall(bubble.SceneObject, k, n);
            else
            {
                pops?.Add(bubble.SceneObject.Position, bubble.Id);
                SceneObject.Destroy(bubble.SceneObject);
            }
            grid.RemoveBubble(idx);
        }
        if (removeType != RemoveType.Unlinked) pops?.Burst(bubbleDiameter * bubbleScaleX);
    }

    /// <summary>Sends a cut-off bubble falling: drawn behind earlier ones, thrown to one side, spinning.</summary>
    void MakeFall(SceneObject obj, int k, int n)
    {
        var fall = obj.AddComponent<Fall>();
        // Off the board: it finishes the breathing cycle it is in and takes no part in later ones.
        bubbles?.GetComponent<ChildPulse>()?.LeaveAfterThisCycle(obj);
        fall.gravity = fallGravity;
        fall.ground = ground.Position.Y;
        fall.limit = limit.Position.Y;
        fall.bounce = true;
        fall.sleepThreshold = fallSleepThreshold;
        fall.bounciness = fallBounciness;
        fall.speed = fallSpeed;
        fall.freeFallLeft = fallBandLeft;
        fall.freeFallRight = fallBandRight;

        var content = obj.Find("Content");
        var own = obj.GetComponent<SpriteRenderer>();
        if (own != null) own.SortingOrder = spriteOrderFallBubble;
        spriteOrderFallBubble--;
        var contentPicture = content?.GetComponent<SpriteRenderer>();
        if (contentPicture != null) contentPicture.SortingOrder = spriteOrderFallBubble;
        spriteOrderFallBubble--;

        int angle;
        if (n == 1) angle = Range.RandomValueFromRanges(fallLaunchRanges);
        else if (k == 0) angle = GameRandom.Range(50, 60);
        else if (k == n - 1) angle = GameRandom.Range(120, 130);
        else angle = Range.RandomValueFromRanges(fallLaunchRanges);
        var sx = GameRandom.Range(2f, 3f);
        var sy = GameRandom.Range(-3f, -2f);
        var radians = angle * (MathF.PI / 180f);
        fall.velocity = new Vector3(sx * MathF.Cos(radians), sy * MathF.Sin(radians), 0);
        fall.content = content;
        fall.rotateSpeed = (angle < 90 ? -1 : 1) * fall.velocity.Length() * fallRotateSpeed;
    }
}
