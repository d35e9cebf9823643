namespace Velmora.Clearing;

/// <summary>
/// Steps the falls of the bubbles under its object, each frame, the way each <see cref="Fall"/> moves. A
/// fall above the screen, or beside it on its way to the limit, is not stepped: it is hidden and waits,
/// and when it may come into view (or reach the limit) its state is worked out from the time gone by,
/// exactly as the frames in between would have left it. A board of thousands of bubbles dropped at once
/// then costs, each frame, what its bubbles on screen cost. A bubble at rest stays where it lies while the
/// board moves on with its ceiling.
/// </summary>
public sealed class Falls : Component
{
    /// <summary>Room kept above the view (world units) where a fall still steps, so that it is stepped before it shows.</summary>
    const float Margin = 1;
    /// <summary>The longest frame the wake-up times allow for: a longer one may show a bubble a frame late at the top edge.</summary>
    const float LongestFrame = 1f / 20;

    readonly List<Fall> moving = new(256);
    readonly List<Fall> resting = new();
    readonly List<Vector3> restingAt = new();
    readonly PriorityQueue<Fall, double> waiting = new();
    readonly List<(Fall fall, double due)> kept = new();
    int forgotten;

    /// <summary>Seconds of falling time gone by, and the sum over frames of each frame's length times the clock at its end.</summary>
    double clock, clockSum;
    Vector3 hostAt;
    (float top, float left, float right, float reach) view;

    /// <summary>The falls that step a bubble under <paramref name="obj"/>'s parent (its own, made there the first time).</summary>
    public static Falls For(SceneObject obj)
    {
        var host = obj.Parent ?? obj;
        return host.GetComponent<Falls>() ?? host.AddComponent<Falls>();
    }

    /// <summary>
    /// Makes the falls of <paramref name="host"/>'s bubbles ready for <paramref name="count"/> more, in the
    /// frame that drops them: their first frame then finds everything made.
    /// </summary>
    public static Falls MakeRoom(SceneObject host, int count)
    {
        var falls = host.GetComponent<Falls>() ?? host.AddComponent<Falls>();
        var all = falls.moving.Count + falls.waiting.Count + count;
        falls.moving.EnsureCapacity(all);
        falls.waiting.EnsureCapacity(all);
        return falls;
    }

    /// <summary>
    /// Whether a bubble at <paramref name="world"/> lies wholly above the view: cut loose there, it falls out
    /// of sight (its fall would only rain through the view), where a bubble on screen falls visibly.
    /// </summary>
    public bool AboveView(Vector3 world)
    {
        var (top, _, _, reach) = View();
        return world.Y - reach > top;
    }

    /// <summary>Falls made ahead, not yet given to a bubble.</summary>
    readonly Stack<Fall> stock = new();

    /// <summary>
    /// Makes falls ahead (when a level is built) until <paramref name="host"/>'s bubbles have one each for
    /// <paramref name="count"/> bubbles, with room for them in the live lists: the frame that cuts bubbles
    /// loose then gives each its fall without making one.
    /// </summary>
    public static void Stock(SceneObject host, int count)
    {
        var falls = host.GetComponent<Falls>() ?? host.AddComponent<Falls>();
        while (falls.stock.Count < count) falls.stock.Push(new Fall());
        falls.moving.EnsureCapacity(count);
        falls.waiting.EnsureCapacity(count);
        falls.resting.EnsureCapacity(count);
        falls.restingAt.EnsureCapacity(count);
        World.MakeRoomFor(count, typeof(Fall));
    }

    /// <summary>Gives a bubble under a board its fall: one from the stock while it lasts.</summary>
    public static Fall Begin(SceneObject bubble)
    {
        var falls = For(bubble);
        return bubble.Attach(falls.stock.Count > 0 ? falls.stock.Pop() : new Fall());
    }

    /// <summary>Falls stepped each frame (those in or just above the view).</summary>
    public int Moving => moving.Count;
    /// <summary>Falls off the screen, waiting to be seen again or to reach the limit.</summary>
    public int Waiting => waiting.Count - forgotten;

    protected override void OnStart() => hostAt = SceneObject.Position;

    internal void Add(Fall fall)
    {
        fall.driver = this;
        // Room for every fall at once: steady frames move falls between the lists without growing them.
        var all = moving.Count + waiting.Count + 1;
        moving.EnsureCapacity(all);
        waiting.EnsureCapacity(all);
        view = View();
        if (!Park(fall)) moving.Add(fall);
    }

    internal void ForgetWaiting() => forgotten++;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        clock += dt;
        clockSum += dt * clock;

        KeepRestingInPlace();
        var now = View();
        if (now != view)
        {
            // A new window size: every waiting fall is stepped again and waits anew for the new view.
            view = now;
            while (waiting.TryDequeue(out var fall, out _)) Wake(fall);
            forgotten = 0;
        }
        if (forgotten > 0 && forgotten * 2 > waiting.Count) DropForgotten();
        while (waiting.TryPeek(out var due, out var at) && at <= clock)
        {
            waiting.Dequeue();
            Wake(due);
        }

        for (var i = moving.Count - 1; i >= 0; i--)
        {
            var fall = moving[i];
            if (fall.IsDestroyed || fall.SceneObject.DestroyRequested) { RemoveMoving(i); continue; }
            if (fall.justWoken) fall.justWoken = false;
            else fall.Step(dt);
            if (fall.SceneObject.DestroyRequested) RemoveMoving(i);
            else if (!fall.move)
            {
                RemoveMoving(i);
                resting.Add(fall);
                restingAt.Add(fall.SceneObject.Position);
            }
            else if (Park(fall)) RemoveMoving(i);
        }
    }

    void RemoveMoving(int i)
    {
        var last = moving.Count - 1;
        moving[i] = moving[last];
        moving.RemoveAt(last);
    }

    /// <summary>The view's top, sides and how far a bubble's picture reaches from its centre, in world units.</summary>
    (float, float, float, float) View()
    {
        var camera = Camera.Main;
        var scale = SceneObject.LossyScale;
        var reach = (SceneObject.GetComponent<ChildCulling>()?.Reach ?? 1) * MathF.Max(1, MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        return (camera.Position.Y + camera.OrthographicSize, camera.Position.X - camera.HalfWidth, camera.Position.X + camera.HalfWidth, reach);
    }

    /// <summary>Sends a fall that cannot be seen until a later time to wait for it; false when it is to be stepped.</summary>
    bool Park(Fall fall)
    {
        // A fall that carries its own driver (a bubble with no board) would stop it by hiding.
        if (!fall.move || fall.SceneObject == SceneObject) return false;
        var at = fall.SceneObject.Position;
        var v = fall.velocity;
        var (top, left, right, reach) = view;
        double due;
        // Beside the view, moving away from it, and past bouncing: nothing of it shows again before the limit.
        var beside = (at.X < left - reach && v.X <= 0) || (at.X > right + reach && v.X >= 0);
        if (beside && (!fall.bounce || fall.OutOfBand(at.X)) && at.Y > fall.limit)
        {
            fall.bounce = false;
            due = TimeToHeight(fall, at.Y, v.Y, fall.limit);
        }
        else if (at.Y > top + reach + 2 * Margin && at.Y > fall.ground)
            due = TimeToHeight(fall, at.Y, v.Y, top + reach + Margin);
        else return false;

        fall.waiting = true;
        fall.waitFrom = at;
        fall.waitVelocity = v;
        fall.waitSpin = fall.content?.LocalRotation ?? 0;
        fall.sinceClock = clock;
        fall.sinceSum = clockSum;
        fall.SceneObject.SetActive(false);
        waiting.Enqueue(fall, clock + due);
        return true;
    }

    /// <summary>
    /// Seconds until a fall at height <paramref name="y"/> with vertical velocity <paramref name="vy"/> may
    /// come down to <paramref name="target"/>: frames of <see cref="LongestFrame"/> would bring it there the
    /// soonest, so it is never late for shorter ones. Never, when nothing pulls it down.
    /// </summary>
    static double TimeToHeight(Fall fall, float y, float vy, float target)
    {
        double s = fall.speed, a = fall.gravity * fall.speed, h = LongestFrame;
        var qa = s * a / 2;
        var qb = s * vy + s * a * h / 2;
        var qc = (double)y - target;
        if (qc <= 0) return 0;
        if (qa >= 0) return qb < 0 ? -qc / qb : double.PositiveInfinity;
        return Math.Max(0, (-qb - Math.Sqrt(qb * qb - 4 * qa * qc)) / (2 * qa));
    }

    /// <summary>
    /// Brings a waiting fall to where the frames since it began to wait would have moved it, and steps it
    /// again from the next frame. With every frame's gravity step taken before its move, after frames of
    /// lengths dtₖ ending at clock Tₖ its height is y₀ + s·(v₀·(T − T₀) + a·(ΣdtₖTₖ − T₀·(T − T₀))).
    /// </summary>
    void Wake(Fall fall)
    {
        if (!fall.waiting) return;
        fall.waiting = false;
        if (fall.IsDestroyed) { forgotten = Math.Max(0, forgotten - 1); return; }
        var elapsed = clock - fall.sinceClock;
        var pulled = clockSum - fall.sinceSum - fall.sinceClock * elapsed;
        double s = fall.speed, a = fall.gravity * fall.speed;
        var from = fall.waitFrom;
        var v = fall.waitVelocity;
        var at = new Vector3(
            (float)(from.X + s * v.X * elapsed),
            (float)(from.Y + s * (v.Y * elapsed + a * pulled)),
            (float)(from.Z + s * v.Z * elapsed));
        fall.velocity = new Vector3(v.X, (float)(v.Y + a * elapsed), v.Z);
        if (fall.content != null) fall.content.LocalRotation = (float)(fall.waitSpin + fall.rotateSpeed * elapsed);
        if (fall.bounce && (fall.OutOfBand(from.X) || fall.OutOfBand(at.X))) fall.bounce = false;
        fall.SceneObject.SetActive(true);
        fall.PlacedAt(at);
        // This frame's motion is in the state just worked out: the fall takes its next step next frame.
        fall.justWoken = true;
        if (at.Y <= fall.limit) SceneObject.Destroy(fall.SceneObject);
        moving.Add(fall);
    }

    /// <summary>A board moving with its ceiling leaves the bubbles at rest on the floor where they lie.</summary>
    void KeepRestingInPlace()
    {
        var hostNow = SceneObject.Position;
        if (hostNow == hostAt) return;
        hostAt = hostNow;
        for (var i = resting.Count - 1; i >= 0; i--)
        {
            if (resting[i].IsDestroyed)
            {
                resting.RemoveAt(i);
                restingAt.RemoveAt(i);
                continue;
            }
            resting[i].SceneObject.Position = restingAt[i];
        }
    }

    /// <summary>Lets go of the waiting falls destroyed since they began to wait (a new board cleared the old).</summary>
    void DropForgotten()
    {
        kept.Clear();
        while (waiting.TryDequeue(out var fall, out var due))
            if (!fall.IsDestroyed) kept.Add((fall, due));
            else fall.waiting = false;
        foreach (var (fall, due) in kept) waiting.Enqueue(fall, due);
        kept.Clear();
        forgotten = 0;
    }
}
