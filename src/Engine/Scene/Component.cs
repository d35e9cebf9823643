using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The loop calls <see cref="OnCreate"/> once the
/// object is live and active, <see cref="OnStart"/> at the start of the next frame (lower
/// <see cref="StartOrder"/> first), then <see cref="OnUpdate"/> every frame while enabled.
/// </summary>
/// <remarks>
/// Methods are called by name (<see cref="Invoke"/>, <see cref="SceneObject.SendMessage"/>, the frame
/// loop's test for a per-frame step) and fields are walked when a component is copied. The annotation
/// keeps the methods and fields of every component type when the game is trimmed or compiled natively.
/// </remarks>
[DynamicallyAccessedMembers(Members)]
public abstract class Component
{
    /// <summary>What calls by name and copying read of every component type.</summary>
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    public SceneObject SceneObject { get; internal set; }
    /// <summary>Whether the component takes its steps and draws. Enabling one that waits for its first-frame step lets it start.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!started) World.StartChanges++;
        }
    }
    bool enabled = true;
    internal bool created, started, destroyed;

    /// <summary>First-frame steps run in ascending order of this value.</summary>
    public virtual int StartOrder => 0;

    protected virtual void OnCreate() { }
    protected virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected virtual void OnDestroyed() { }
    protected internal virtual void OnFocusChanged(bool focused) { }

    public bool IsActiveAndEnabled => Enabled && !destroyed && SceneObject != null && SceneObject.ActiveInHierarchy;
    public bool IsDestroyed => destroyed || SceneObject == null || SceneObject.IsDestroyed;

    internal void RunCreate()
    {
        if (created) return;
        created = true;
        World.Register(this);
        // Contained like every other step: one failing creation must not stop a scene being built.
        try { OnCreate(); }
        catch (Exception e) when (GameLoop.Contained(e, this, "creation step")) { }
    }

    internal void RunStart()
    {
        started = true;
        OnStart();
    }

    internal void RunDestroy()
    {
        destroyed = true;
        World.ComponentsDestroyed = true;
        World.DestroyedSinceSweep++;
        World.Loop?.Scheduler.StopAll(this);
        // A failing last step must not leave the rest of a destroyed tree half removed.
        try { OnDestroyed(); }
        catch (Exception e) when (GameLoop.Contained(e, this, "last step")) { }
    }

    // ---- routines and delayed calls ----

    /// <summary>Starts a routine that runs until its first wait now, then resumes on later frames.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Loop.Scheduler.Start(this, routine);
    public void StopRoutine(Routine routine) => World.Loop?.Scheduler.Stop(routine);
    public void StopAllRoutines() => World.Loop?.Scheduler.StopAll(this);

    /// <summary>Calls a method of this component by name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var method = MethodNamed(this, methodName) ?? throw new MissingMethodException(GetType().Name, methodName);
        World.Loop.Scheduler.After(delay, () => { if (!IsDestroyed) method.Invoke(this, null); }, this, methodName);
    }

    /// <summary>The component's own method of that name taking no arguments, or null.</summary>
    internal static MethodInfo MethodNamed(Component component, string methodName)
    {
        // Looked up once per type and name: an animation event calls by name every time it fires.
        var type = component.GetType();
        lock (methods)
        {
            if (methods.TryGetValue((type, methodName), out var known)) return known;
            var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            methods[(type, methodName)] = method;
            return method;
        }
    }

    static readonly Dictionary<(Type, string), MethodInfo> methods = new();

    public void CancelInvoke(string methodName = null) => World.Loop?.Scheduler.CancelDelayed(this, methodName);
    public bool IsInvoking(string methodName) => World.Loop?.Scheduler.IsDelayed(this, methodName) ?? false;

    // ---- copying ----

    internal Component CloneFor(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = owner;
        copy.created = copy.started = copy.destroyed = false;
        copy.AfterCopy();
        return copy;
    }

    /// <summary>Lets a copied component reset state that must not carry over from its template; arrays and lists held in fields are copied already.</summary>
    protected virtual void AfterCopy() { }

    static readonly Dictionary<Type, FieldInfo[]> referenceFields = new();

    /// <summary>The fields of a component type and of the component types it derives from.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Every base type of a component is a component type or Component itself, and the annotation on Component keeps the fields of each.")]
    static List<FieldInfo> FieldsOf(Component component)
    {
        var list = new List<FieldInfo>();
        for (var t = component.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsReference(f.FieldType) || ElementType(f.FieldType) != null)
                    list.Add(f);
        return list;
    }

    /// <summary>A list of the same type holding the same items.</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification =
        "The list's type is a List<T> that the game already makes, and the dependency keeps the constructors of List<T>.")]
    static IList CopyOfList(IList items) => (IList)Activator.CreateInstance(items.GetType(), items);

    /// <summary>
    /// References into the copied tree point at the copies, as a template's references should; arrays and
    /// lists held in fields are copied too, so a copy never shares one with its template.
    /// </summary>
    internal void RemapReferences(Dictionary<object, object> map)
    {
        var type = GetType();
        if (!referenceFields.TryGetValue(type, out var fields))
            fields = referenceFields[type] = FieldsOf(this).ToArray();
        foreach (var f in fields)
        {
            var value = f.GetValue(this);
            if (value == null) continue;
            if (map.TryGetValue(value, out var replacement)) f.SetValue(this, replacement);
            else if (value is IList items && ElementType(f.FieldType) != null)
            {
                // Arrays and lists are the copy's own (as if the template had been saved and loaded again),
                // their objects pointing into the copied tree where the template's did.
                var copy = items is Array array ? (IList)array.Clone() : CopyOfList(items);
                for (var i = 0; i < copy.Count; i++)
                    if (copy[i] != null && map.TryGetValue(copy[i], out var item)) copy[i] = item;
                f.SetValue(this, copy);
            }
        }
    }

    static bool IsReference(Type type) =>
        type != null && (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type));

    static Type ElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;
}
