namespace Velmora.Clearing;

/// <summary>
/// Moves a bubble that was cut off from the ceiling: it flies off with its launch velocity, falls,
/// spins, bounces on the floor while inside the central band, rests when two bounces land on the same
/// spot, and destroys itself once below the limit. The falls under one object are stepped together by
/// its <see cref="Falls"/>, which leaves a fall off the screen alone until it can be seen again.
/// </summary>
public class Fall : Component
{
    public float gravity;
    public float ground;
    public float limit;
    public float sleepThreshold;
    public float bounciness;
    public float speed;
    public float freeFallLeft;
    public float freeFallRight;
    public Vector3 velocity;
    public SceneObject bubble;
    public SceneObject content;
    public float rotateSpeed;
    public Vector3 touch;
    public bool bounce;
    public bool move;

    /// <summary>Two floor contacts closer than this are the same spot: the bubble has come to rest.</summary>
    const float restDistance = 0.001f;

    /// <summary>Where the bubble's parent (the board it fell from) was last frame: a board moving on with its ceiling leaves it where it is.</summary>
    Vector3 parentAt;
    bool parentKnown;

    /// <summary>The falls that step this one.</summary>
    internal Falls driver;
    /// <summary>Waiting off the screen: its world position, velocity and spin at the driver's clock <see cref="sinceClock"/>.</summary>
    internal bool waiting;
    internal Vector3 waitFrom, waitVelocity;
    internal float waitSpin;
    internal double sinceClock, sinceSum;
    /// <summary>Brought up to this frame by its driver: its next step is the next frame's.</summary>
    internal bool justWoken;

    protected override void OnStart()
    {
        bubble = SceneObject;
        move = true;
        Falls.For(SceneObject).Add(this);
    }

    protected override void OnDestroyed()
    {
        if (waiting) driver?.ForgetWaiting();
    }

    /// <summary>One frame of the fall, <paramref name="dt"/> seconds long.</summary>
    internal void Step(float dt)
    {
        if (!move) return;
        if (content != null) content.LocalRotation += rotateSpeed * dt;

        var position = bubble.Position;
        var parentNow = bubble.Parent?.Position ?? Vector3.Zero;
        if (parentKnown) position -= parentNow - parentAt;
        (parentAt, parentKnown) = (parentNow, true);
        if (velocity.Length() > sleepThreshold || position.Y > ground) velocity.Y += gravity * speed * dt;
        position += velocity * speed * dt;
        bubble.Position = position;

        if (position.Y <= limit) SceneObject.Destroy(bubble);

        if (!bounce) return;
        if (position.X < freeFallLeft || position.X > freeFallRight)
        {
            bounce = false;
            return;
        }
        if (position.Y <= ground)
        {
            if (Vector3.Distance(touch, position) < restDistance) move = false;
            touch = position;
            bubble.Position = new Vector3(position.X, ground, 0);
            velocity = new Vector3(velocity.X * bounciness, -velocity.Y * bounciness, velocity.Z * bounciness);
        }
    }

    /// <summary>Whether the bubble lies outside the band in which it bounces.</summary>
    internal bool OutOfBand(float x) => x < freeFallLeft || x > freeFallRight;

    /// <summary>Leaves the board's frame of reference here: the next step takes the bubble's position as it is now.</summary>
    internal void PlacedAt(Vector3 world)
    {
        bubble.Position = world;
        (parentAt, parentKnown) = (bubble.Parent?.Position ?? Vector3.Zero, true);
    }

    public static bool Approximately(float a, float b, float tolerance) => MathF.Abs(b - a) < tolerance;
}
