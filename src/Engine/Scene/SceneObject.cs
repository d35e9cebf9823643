using System.Numerics;

namespace Engine;

/// <summary>
/// A node of the scene: a transform (2-D rotation about the axis towards the viewer),
/// a parent and children, its own active flag and a list of components.
/// Positions are world units for world objects and reference pixels under a <see cref="Canvas"/>.
/// </summary>
public sealed class SceneObject
{
    public string Name;
    readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    SceneObject parent;
    Vector3 localPosition;
    Vector3 localScale = Vector3.One;
    float localRotation;
    bool activeSelf = true;

    /// <summary>Templates are never live: their components do not run until copied.</summary>
    public bool IsTemplate { get; private set; }
    public bool IsDestroyed { get; internal set; }
    public bool DestroyRequested { get; internal set; }

    /// <summary>Whether this object or one above it goes when the frame ends.</summary>
    internal bool Doomed
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                if (o.DestroyRequested) return true;
            return false;
        }
    }
    public bool KeptAcrossScenes { get; private set; }

    public SceneObject(string name = "Object", SceneObject parent = null)
    {
        Name = name;
        if (parent != null) SetParent(parent);
        else World.AddRoot(this);
    }

    SceneObject(string name, bool template)
    {
        Name = name;
        IsTemplate = template;
    }

    /// <summary>An object that is not part of any scene, to be copied with <see cref="Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    public SceneObject Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    internal List<SceneObject> ChildList => children;
    public int ChildCount => children.Count;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Room among the children for <paramref name="count"/> more, made ahead of the frames that add them (shots parked on a board).</summary>
    public void MakeRoomForChildren(int count) => children.EnsureCapacity(children.Count + count);

    /// <param name="keepWorldPosition">Keep the object's world position, turn and size (else its local ones).</param>
    public void SetParent(SceneObject newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent) return;
        World.StartChanges++;
        var world = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        if (parent != null) parent.children.Remove(this);
        else World.RemoveRoot(this);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            IsTemplate = parent.IsTemplate;
            parent.indexedBy?.Moved(this);
        }
        else if (!IsTemplate) World.AddRoot(this);
        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        if (!IsTemplate && ActiveInHierarchy) CreatePendingComponents();
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value == localPosition) return;
            localPosition = value;
            parent?.indexedBy?.Moved(this);
        }
    }

    /// <summary>The culling of this object's children that keeps them in an index by height, once it has built one.</summary>
    internal ChildCulling indexedBy;
    /// <summary>The culling whose index holds this object among its moved ones (its place in the index is out of date).</summary>
    internal ChildCulling movedIn;
    public Vector3 LocalScale { get => localScale; set => localScale = value; }
    /// <summary>Degrees about the axis pointing at the viewer; positive turns counter-clockwise on screen.</summary>
    public float LocalRotation { get => localRotation; set => localRotation = value; }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => parent == null ? localRotation : parent.Rotation + localRotation;
        set => localRotation = parent == null ? value : value - parent.Rotation;
    }

    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    // An object neither turned nor scaled (a board's container) only moves what it holds: the steps for
    // a turn or a size are skipped there, as they would change nothing.

    public Vector3 TransformPoint(Vector3 local)
    {
        var mine = localPosition;
        if (localRotation == 0 && localScale == Vector3.One) mine += local;
        else
        {
            var scaled = local * localScale;
            var (s, c) = MathF.SinCos(localRotation * (MathF.PI / 180f));
            mine += new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z);
        }
        return parent == null ? mine : parent.TransformPoint(mine);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p -= localPosition;
        if (localRotation == 0 && localScale == Vector3.One) return p;
        var (s, c) = MathF.SinCos(-localRotation * (MathF.PI / 180f));
        var rotated = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        return new Vector3(
            localScale.X == 0 ? 0 : rotated.X / localScale.X,
            localScale.Y == 0 ? 0 : rotated.Y / localScale.Y,
            localScale.Z == 0 ? 0 : rotated.Z / localScale.Z);
    }

    // ---- activity ----

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (parent == null || parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        World.StartChanges++;
        // Shown again with every component made (a notice that blinks), it allocates nothing.
        if (active && !IsTemplate && ActiveInHierarchy && HasPendingComponents()) CreatePendingComponents();
    }

    bool HasPendingComponents()
    {
        foreach (var component in components)
            if (!component.created) return true;
        foreach (var child in children)
            if (child.activeSelf && child.HasPendingComponents()) return true;
        return false;
    }

    /// <summary>Components wait for their creation step until their object is first active in the scene.</summary>
    void CreatePendingComponents()
    {
        // Copies of the lists only when something is created (a creation step may change them): showing
        // an object again whose components were all created makes no garbage.
        for (var i = 0; i < components.Count; i++)
            if (!components[i].created)
            {
                foreach (var component in components.ToArray())
                    if (!component.created) component.RunCreate();
                break;
            }
        for (var i = 0; i < children.Count; i++)
            if (children[i].activeSelf && children[i].HasPending())
            {
                foreach (var child in children.ToArray())
                    if (child.activeSelf) child.CreatePendingComponents();
                return;
            }
    }

    /// <summary>Whether a component of this object or of an active one under it waits for its creation step.</summary>
    bool HasPending()
    {
        for (var i = 0; i < components.Count; i++)
            if (!components[i].created) return true;
        for (var i = 0; i < children.Count; i++)
            if (children[i].activeSelf && children[i].HasPending()) return true;
        return false;
    }

    // ---- lookup ----

    /// <summary>Finds a descendant by name; "a/b" walks the path, a plain name searches the whole subtree.</summary>
    public SceneObject Find(string name)
    {
        if (name.Contains('/'))
        {
            // Walked a part at a time over the path itself: an animation's first frame finds its targets so.
            var current = this;
            var rest = name.AsSpan();
            while (current != null)
            {
                var end = rest.IndexOf('/');
                var part = end < 0 ? rest : rest[..end];
                SceneObject next = null;
                foreach (var child in current.children)
                    if (part.SequenceEqual(child.Name)) { next = child; break; }
                current = next;
                if (end < 0) break;
                rest = rest[(end + 1)..];
            }
            return current;
        }
        foreach (var child in children)
            if (child.Name == name) return child;
        foreach (var child in children)
        {
            var found = child.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) yield return t;
        foreach (var child in children)
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    // ---- components ----

    /// <summary>Adds a component; <paramref name="configure"/> sets its scene values before its creation step runs.</summary>
    public T AddComponent<T>(Action<T> configure = null) where T : Component, new() => Attach(new T(), configure);

    /// <summary>
    /// Adds a component made beforehand and never attached (one kept for the frame that needs it, which
    /// then makes none); <paramref name="configure"/> as for <see cref="AddComponent{T}"/>.
    /// </summary>
    public T Attach<T>(T component, Action<T> configure = null) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException($"{component.GetType().Name} belongs to {component.SceneObject.Name} already");
        component.SceneObject = this;
        components.Add(component);
        drawRoles |= DrawRoleOf(component);
        configure?.Invoke(component);
        if (!IsTemplate && ActiveInHierarchy) component.RunCreate();
        return component;
    }

    /// <summary>What its components are to drawing, so that drawing a board's thousands of bubbles does not ask each component its type every frame.</summary>
    internal DrawRoles drawRoles;

    static DrawRoles DrawRoleOf(Component component) => component switch
    {
        SpriteRenderer or LineRenderer => DrawRoles.Drawn,
        Canvas or ChildCulling or ChildPulse => DrawRoles.Group,
        _ => DrawRoles.None,
    };

    /// <summary>Calls every method of that name on this object's components (an animation event, a message).</summary>
    public void SendMessage(string methodName)
    {
        // By index over the components there were: a method may add or remove some.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            Component.MethodNamed(c, methodName)?.Invoke(c, null);
        }
    }

    // ---- life ----

    public void KeepAcrossScenes()
    {
        var root = this;
        while (root.parent != null) root = root.parent;
        root.KeptAcrossScenes = true;
    }

    /// <summary>Requests destruction; it takes effect when the frame ends (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(SceneObject obj, float delay = 0)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0) DestroyLater(obj, delay);
        else if (obj.IsTemplate) obj.DestroyNow();
        else
        {
            obj.DestroyRequested = true;
            World.PendingDestroy.Add(obj);
        }
    }

    static void DestroyLater(SceneObject obj, float delay) => World.Loop?.Scheduler.DestroyAfter(delay, obj);

    internal void DestroyNow() => DestroyNow(new[] { this });

    /// <summary>
    /// Destroys these objects with their children at once. A board holds thousands of bubbles: their
    /// parents drop them in one pass and one pass over the animations stops those aimed at any of them.
    /// </summary>
    internal static void DestroyNow(IReadOnlyList<SceneObject> objects)
    {
        // The sets are kept between frames (bubbles fall off the screen every few frames); a destruction
        // started from inside another one, by a component's last step, gets sets of its own.
        var outermost = !destroying;
        destroying = true;
        var destroyed = outermost ? destroyedSet : new HashSet<object>(ReferenceEqualityComparer.Instance);
        var parents = outermost ? parentSet : new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        try
        {
            for (var i = 0; i < objects.Count; i++)
            {
                var obj = objects[i];
                if (obj.IsDestroyed) continue;
                obj.DestroyTree(destroyed);
                if (obj.parent != null) parents.Add(obj.parent);
                else World.RemoveRoot(obj);
            }
            foreach (var parent in parents) parent.children.RemoveAll(isDestroyed);
            Tweens.KillTargets(destroyed);
        }
        finally
        {
            destroyed.Clear();
            parents.Clear();
            if (outermost) destroying = false;
        }
    }

    /// <summary>
    /// Room made ahead for destroying <paramref name="objects"/> objects at once whose trees hold
    /// <paramref name="parts"/> objects and components in all (a board built now, cleared at the next), so that
    /// the frame that clears them makes no garbage.
    /// </summary>
    public static void MakeRoomToDestroy(int objects, int parts)
    {
        destroyedSet.EnsureCapacity(parts);
        parentSet.EnsureCapacity(16);
        World.PendingDestroy.EnsureCapacity(objects);
        World.Loop?.doomed.EnsureCapacity(objects);
    }

    /// <summary>How many objects and components this object's tree holds, itself included.</summary>
    public int TreeSize()
    {
        var size = 1 + components.Count;
        foreach (var child in children) size += child.TreeSize();
        return size;
    }

    static bool destroying;
    static readonly HashSet<object> destroyedSet = new(ReferenceEqualityComparer.Instance);
    // Room for the parents of a frame's destructions (falling bubbles, the board's pops), made with the type.
    static readonly HashSet<SceneObject> parentSet = new(16, ReferenceEqualityComparer.Instance);
    /// <summary>Made with the type, not at the first destruction (which may come in the middle of play).</summary>
    static readonly Predicate<SceneObject> isDestroyed = c => c.IsDestroyed;

    void DestroyTree(HashSet<object> destroyed)
    {
        // By index: a last step that adds a child to this object sees it destroyed with the rest.
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) children[i].DestroyTree(destroyed);
        children.Clear();
        IsDestroyed = true;
        destroyed.Add(this);
        foreach (var c in components)
        {
            if (c.created && !c.destroyed) c.RunDestroy();
            else if (!c.destroyed) World.DestroyedSinceSweep++;
            c.destroyed = true;
            World.ComponentsDestroyed = true;
            destroyed.Add(c);
        }
    }

    /// <summary>Copies a template (or a live object) with its children and components at a world position.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, SceneObject parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = template.CloneTree(map);
        foreach (var pair in map)
            if (pair.Value is Component component) component.RemapReferences(map);
        copy.parent = null;
        copy.IsTemplate = false;
        copy.MarkLive();
        World.StartChanges++;
        if (parent != null) { parent.children.Add(copy); copy.parent = parent; parent.indexedBy?.Moved(copy); }
        else World.AddRoot(copy);
        copy.Position = position;
        if (copy.ActiveInHierarchy) copy.CreatePendingComponents();
        return copy;
    }

    void MarkLive()
    {
        IsTemplate = false;
        foreach (var child in children) child.MarkLive();
    }

    SceneObject CloneTree(Dictionary<object, object> map)
    {
        var copy = new SceneObject(Name, template: true)
        {
            localPosition = localPosition,
            localScale = localScale,
            localRotation = localRotation,
            activeSelf = activeSelf,
        };
        map[this] = copy;
        foreach (var c in components)
        {
            var cc = c.CloneFor(copy);
            map[c] = cc;
            copy.components.Add(cc);
            copy.drawRoles |= DrawRoleOf(cc);
        }
        foreach (var child in children)
        {
            var cc = child.CloneTree(map);
            cc.parent = copy;
            copy.children.Add(cc);
        }
        return copy;
    }

    public override string ToString() => Name;
}

/// <summary>What an object's components are to drawing: something drawn, or a rule for what is under it.</summary>
[Flags]
internal enum DrawRoles : byte { None = 0, Drawn = 1, Group = 2 }
