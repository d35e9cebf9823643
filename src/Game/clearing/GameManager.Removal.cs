// Removal as the scene shows it: what burst pops at once, what no longer hangs from the ceiling falls,
// thrown as the round drew it.
public partial class GameManager
{
    /// <summary>How a cut-off bubble falls: gravity, rest speed, bounce loss, time scale and the band in which it bounces.</summary>
    const float fallGravity = -9.81f, fallSleepThreshold = 0.05f, fallBounciness = 0.8f, fallSpeed = 0.8f;
    const float fallBandLeft = -2.2f, fallBandRight = 2.2f;

    /// <summary>Takes the burst and the cut-off bubbles of a parking off the board: popping, and falling.</summary>
    void ShowRemoved(Parking parking)
    {
        if (parking.burst.Count > 0)
        {
            if (parking.kind == Removal.Chain) PlayPop(parking.burst.Count);
            foreach (var burst in parking.burst)
            {
                var bubble = grid.GetBubble(burst.cell);
                pops?.Add(bubble.SceneObject.Position, bubble.Id);
                SceneObject.Destroy(bubble.SceneObject);
                grid.RemoveBubble(burst.cell);
            }
            pops?.Burst(bubbleDiameter * bubbleScaleX);
        }
        foreach (var falling in parking.dropped)
        {
            MakeFall(grid.GetBubble(falling.cell).SceneObject, falling);
            grid.RemoveBubble(falling.cell);
        }
    }

    /// <summary>Sends a cut-off bubble falling: drawn behind earlier ones, thrown to one side, spinning.</summary>
    void MakeFall(SceneObject obj, FallingBubble thrown)
    {
        var fall = obj.AddComponent<Fall>();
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

        var radians = thrown.angle * (MathF.PI / 180f);
        fall.velocity = new Vector3(thrown.sx * MathF.Cos(radians), thrown.sy * MathF.Sin(radians), 0);
        fall.content = content;
        fall.rotateSpeed = (thrown.angle < 90 ? -1 : 1) * fall.velocity.Length() * fallRotateSpeed;
    }
}
