namespace Engine;

/// <summary>
/// Everything that lives now: the roots of the open scene, the objects kept across scenes, and the
/// components the frame loop drives. One world per running loop.
/// </summary>
public static class World
{
    internal static GameLoop Loop;
    static readonly List<SceneObject> roots = new();
    internal static readonly List<Component> Live = new();
    /// <summary>The live components that have a per-frame step of their own, in creation order.</summary>
    internal static readonly List<Component> Updating = new();
    static readonly Dictionary<Type, bool> hasFrameStep = new();
    internal static readonly List<Component> PendingStart = new();
    /// <summary>Counts what may let a waiting component start: a component added or enabled, an object shown, hidden, moved to another parent or copied.</summary>
    internal static int StartChanges;
    internal static readonly List<SceneObject> PendingDestroy = new();
    /// <summary>Some component was destroyed since the live lists were last cleaned (most frames none is).</summary>
    internal static bool ComponentsDestroyed;
    /// <summary>Components destroyed since <see cref="Live"/> was last swept of them.</summary>
    internal static int DestroyedSinceSweep;

    public static IReadOnlyList<SceneObject> Roots => roots;

    internal static void AddRoot(SceneObject obj) { if (!obj.IsTemplate) roots.Add(obj); }
    internal static void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>
    /// Room in the lists of live components for <paramref name="count"/> more of <paramref name="kind"/>, made
    /// ahead of a frame that attaches that many at once (bubbles cut loose, each given its fall), so that frame
    /// makes no garbage (whether the kind has a frame step is looked up now too).
    /// </summary>
    public static void MakeRoomFor(int count, [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.Members)] Type kind)
    {
        HasFrameStep(kind);
        Live.EnsureCapacity(Live.Count + count);
        Updating.EnsureCapacity(Updating.Count + count);
        PendingStart.EnsureCapacity(PendingStart.Count + count);
    }

    /// <summary>Room in the frame's draw list for <paramref name="drawables"/> things in the world (see <see cref="DrawList.MakeRoomFor"/>).</summary>
    public static void MakeRoomToDraw(int drawables) => Loop?.DrawList.MakeRoomFor(drawables);

    internal static void Register(Component component)
    {
        Live.Add(component);
        if (HasFrameStep(component.GetType())) Updating.Add(component);
        PendingStart.Add(component);
        StartChanges++;
    }

    /// <summary>Finds a live root object by name, or an object by its full path from a root ("Canvas/Panel").</summary>
    public static SceneObject Find(string path)
    {
        var parts = path.Split('/');
        foreach (var root in roots)
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            var current = root;
            for (var i = 1; i < parts.Length && current != null; i++)
                current = current.Children.FirstOrDefault(c => c.Name == parts[i]);
            if (current != null) return current;
        }
        return null;
    }

    public static T FindComponent<T>() where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Whether a type overrides the per-frame step. Most live components (every bubble's pictures) have
    /// none, and a large board would otherwise pay a call for each of them every frame.
    /// </summary>
    static bool HasFrameStep([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.Members)] Type type)
    {
        if (!hasFrameStep.TryGetValue(type, out var has))
        {
            var step = type.GetMethod("OnUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            hasFrameStep[type] = has = step != null && step.DeclaringType != typeof(Component);
        }
        return has;
    }

    /// <summary>Counts the worlds begun in this process: a single instance belongs to the world of its number.</summary>
    internal static int Number { get; private set; }

    /// <summary>
    /// Ends the world that was and begins a new one: the old world's objects are destroyed (their last steps
    /// run, so they let go of what they hold), and the single instances made in it are no longer seen.
    /// </summary>
    internal static void Reset()
    {
        SceneObject.DestroyNow(roots.ToArray());
        Number++;
        roots.Clear();
        Live.Clear();
        Updating.Clear();
        PendingStart.Clear();
        StartChanges++;
        PendingDestroy.Clear();
        ComponentsDestroyed = false;
        DestroyedSinceSweep = 0;
    }
}
