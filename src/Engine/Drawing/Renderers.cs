using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite at its object's world position, scale and rotation; higher orders are drawn later (on top).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite Sprite;
    public Color Color = Color.White;
    public int SortingOrder;
}

/// <summary>A polyline in world space; its drawn extent is the bounding box of its points widened by its width.</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public float Width = 0.05f;
    public Color Color = Color.White;
    public Material Material;
    public int SortingOrder;

    /// <summary>The axis-aligned box the line covers, in world units: (min, size).</summary>
    public (Vector2 min, Vector2 size) Bounds
    {
        get
        {
            if (Points.Length == 0) return (Vector2.Zero, Vector2.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var local in Points)
            {
                var p = SceneObject.TransformPoint(local);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            var half = new Vector2(Width / 2);
            min -= half;
            max += half;
            return (min, max - min);
        }
    }
}

/// <summary>
/// A promise about its object's children: nothing drawn under any one of them reaches farther than
/// <see cref="Reach"/> world units (in the object's own scale) from that child's position. Drawing then
/// passes over a whole child that lies off the view without visiting what is under it. The children are
/// kept in an index by height, so a frame looks only at the band of them the view crosses: a board of
/// thousands of bubbles costs what its bubbles on screen cost, and a child off screen costs nothing.
/// Children that moved or joined since the index was built are looked at one by one until it is built again.
/// </summary>
public sealed class ChildCulling : Component
{
    public float Reach = 1;

    SceneObject[] indexed = Array.Empty<SceneObject>();
    float[] heights = Array.Empty<float>();
    int[] slots = Array.Empty<int>();
    int indexedCount, framesSinceBuild, builds;
    // Room made up front: steady play (a flight, a fall) adds to these without allocating.
    internal readonly List<SceneObject> moved = new(256);

    /// <summary>The children found in the view's band last frame, in their order among the children.</summary>
    readonly List<SceneObject> band = new(256);
    readonly List<int> bandSlots = new(256);
    (int from, int to, int build) bandKey = (-1, -1, -1);

    /// <summary>Times the index was built (a board at rest builds it once).</summary>
    public int Builds => builds;

    internal void Moved(SceneObject child)
    {
        if (child.movedIn == this) return;
        child.movedIn = this;
        moved.Add(child);
    }

    /// <summary>
    /// The children of its object whose position is within local heights <paramref name="low"/> to
    /// <paramref name="high"/> by the index, in their order among the children; then those that moved since
    /// (in <see cref="moved"/>, whatever their height). Builds the index first when it is missing or stale.
    /// </summary>
    internal List<SceneObject> Band(float low, float high)
    {
        var obj = SceneObject;
        var children = obj.ChildList;
        framesSinceBuild++;
        // Rebuilt when a good part of the children moved (at most twice a second while they keep moving,
        // as falling bubbles do) or many have left it.
        var many = Math.Max(32, children.Count / 4);
        if (obj.indexedBy != this || (moved.Count > many && framesSinceBuild >= 30) || indexedCount > 2 * children.Count + 32)
            Build(obj, children);
        var from = LowerBound(low);
        var to = LowerBound(MathF.BitIncrement(high));
        if (bandKey != (from, to, builds))
        {
            bandKey = (from, to, builds);
            bandSlots.Clear();
            band.Clear();
            for (var i = from; i < to; i++) bandSlots.Add(slots[i]);
            bandSlots.Sort();
            foreach (var slot in bandSlots) band.Add(indexed[slot]);
        }
        return band;
    }

    int LowerBound(float height)
    {
        int lo = 0, hi = indexedCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (heights[mid] < height) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void Build(SceneObject obj, List<SceneObject> children)
    {
        obj.indexedBy = this;
        builds++;
        framesSinceBuild = 0;
        foreach (var child in moved)
            if (child.movedIn == this) child.movedIn = null;
        moved.Clear();
        var n = children.Count;
        if (indexed.Length < n)
        {
            indexed = new SceneObject[Math.Max(n, indexed.Length * 2)];
            heights = new float[indexed.Length];
            slots = new int[indexed.Length];
        }
        // indexed[] keeps the children in their own order (a slot each); heights[] and slots[] are sorted together.
        Array.Clear(indexed, n, indexedCount > n ? indexedCount - n : 0);
        for (var i = 0; i < n; i++)
        {
            indexed[i] = children[i];
            heights[i] = children[i].LocalPosition.Y;
            slots[i] = i;
        }
        indexedCount = n;
        Array.Sort(heights, slots, 0, n);
    }

    /// <summary>Whether a child read from the band is still one of its object's children in its indexed place.</summary>
    internal bool InPlace(SceneObject child) => child.Parent == SceneObject && child.movedIn != this;

    protected override void OnDestroyed()
    {
        if (SceneObject != null && SceneObject.indexedBy == this) SceneObject.indexedBy = null;
    }
}

/// <summary>
/// The breathing of a group: its object's children swell and return together by one clock, the scale
/// worked out only for the children drawn. One cycle swells each child's width and height by
/// <see cref="Swell"/> and returns, on the tweening facility (<see cref="Play"/>). A child can sit a
/// cycle out: one that arrives in the middle of a cycle joins the next one.
/// </summary>
public sealed class ChildPulse : Component
{
    /// <summary>The factors of width and height at the top of the swell.</summary>
    public Vector2 Swell = Vector2.One;
    /// <summary>How far into the swell the group is now, 0 to 1 (eased).</summary>
    internal float Amount;
    internal int Cycle;
    PulseTween tween;
    /// <summary>Children with a cycle of their own to start from or stop after (few: a flying or falling bubble).</summary>
    readonly Dictionary<SceneObject, (int from, int until)> exceptions = new(64, ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> ended = new(64);

    /// <summary>
    /// Starts a cycle: every child swells to <paramref name="swell"/> over <paramref name="duration"/>
    /// seconds and returns over as long, with the facility's default easing; then <paramref name="onComplete"/>
    /// (the first cycle's: the one animation of the group is played again each cycle, with its callback).
    /// </summary>
    public Tween Play(Vector2 swell, float duration, Action onComplete)
    {
        Swell = swell;
        Cycle++;
        ended.Clear();
        foreach (var (child, span) in exceptions)
            // Gone, or joined for good: no exception any more. One that left stays out (a falling bubble).
            if (child.IsDestroyed || child.Parent != SceneObject || (span.from <= Cycle && span.until == int.MaxValue)) ended.Add(child);
        foreach (var child in ended) exceptions.Remove(child);
        if (tween != null)
        {
            tween.SetDuration(duration);
            tween.Restart();
        }
        else
        {
            tween = new PulseTween(this, duration);
            tween.SetLoops(2, LoopType.PingPong).OnComplete(onComplete);
            Tweens.Start(tween);
        }
        return tween;
    }

    /// <summary>The child stays at its own size from now until it joins with <see cref="JoinNextCycle"/>.</summary>
    public void Leave(SceneObject child) => exceptions[child] = (int.MaxValue, int.MaxValue);

    /// <summary>The child swells from the next cycle on.</summary>
    public void JoinNextCycle(SceneObject child) => exceptions[child] = (Cycle + 1, int.MaxValue);

    /// <summary>The child finishes the cycle it is in, and sits out every later one.</summary>
    public void LeaveAfterThisCycle(SceneObject child)
    {
        var from = exceptions.TryGetValue(child, out var span) ? span.from : int.MinValue;
        exceptions[child] = (from, Cycle);
    }

    /// <summary>The scale a child is drawn at now: its own, times the group's breathing where it takes part.</summary>
    public Vector3 DrawnScale(SceneObject child) => child.LocalScale * new Vector3(FactorFor(child), 1);

    /// <summary>The factor a child's scale is drawn with now.</summary>
    internal Vector2 FactorFor(SceneObject child)
    {
        if (tween == null || !tween.IsActive || Amount == 0) return Vector2.One;
        if (exceptions.Count > 0 && exceptions.TryGetValue(child, out var span) && (Cycle < span.from || Cycle > span.until)) return Vector2.One;
        return Vector2.One + (Swell - Vector2.One) * Amount;
    }

    sealed class PulseTween : Tween
    {
        readonly ChildPulse pulse;
        public PulseTween(ChildPulse pulse, float duration)
        {
            this.pulse = pulse;
            Duration = duration;
            SetTarget(pulse);
        }

        public void SetDuration(float seconds) => Duration = seconds;
        protected override void Begin() => pulse.Amount = 0;
        protected override void Apply(float easedFraction) => pulse.Amount = easedFraction;
    }
}
