using System.Numerics;

namespace Engine;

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
    /// <summary>The slots of the band's children, a bit each: a band that moves with the view changes only the bits at its ends.</summary>
    ulong[] inBand = Array.Empty<ulong>();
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
        if (bandKey == (from, to, builds)) return band;
        var (lastFrom, lastTo) = bandKey.build == builds ? (bandKey.from, bandKey.to) : (0, 0);
        if (bandKey.build != builds) Array.Clear(inBand);
        bandKey = (from, to, builds);
        // The heights that left the band and those that came in, and no others, change their slots' bits.
        Mark(lastFrom, Math.Min(lastTo, from), false);
        Mark(Math.Max(lastFrom, to), lastTo, false);
        Mark(from, Math.Min(to, lastFrom), true);
        Mark(Math.Max(from, lastTo), to, true);
        // In slot order, which is the children's order.
        band.Clear();
        for (var w = 0; w < inBand.Length; w++)
            for (var bits = inBand[w]; bits != 0; bits &= bits - 1)
                band.Add(indexed[w * 64 + System.Numerics.BitOperations.TrailingZeroCount(bits)]);
        return band;
    }

    /// <summary>Sets or clears the band bits of the slots at sorted heights <paramref name="from"/> up to <paramref name="to"/>.</summary>
    void Mark(int from, int to, bool on)
    {
        for (var i = from; i < to; i++)
        {
            var slot = slots[i];
            if (on) inBand[slot >> 6] |= 1UL << slot;
            else inBand[slot >> 6] &= ~(1UL << slot);
        }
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
            inBand = new ulong[(indexed.Length + 63) / 64];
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
