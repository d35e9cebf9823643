namespace Engine;

/// <summary>Scenes are built in code by name; opening one replaces every object not kept across scenes.</summary>
public static class Scenes
{
    static readonly Dictionary<string, Action> builders = new();
    static string pending;

    public static string ActiveScene { get; private set; }

    public static void Register(string name, Action build) => builders[name] = build;

    /// <summary>Opens a scene when the current frame ends.</summary>
    public static void Open(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named {name}");
        pending = name;
    }

    /// <summary>Opens a scene immediately (start-up and tests).</summary>
    public static void OpenNow(string name)
    {
        pending = null;
        SceneObject.DestroyNow(World.Roots.Where(root => !root.KeptAcrossScenes).ToArray());
        ActiveScene = name;
        builders[name]();
    }

    internal static void ApplyPending()
    {
        if (pending == null) return;
        var name = pending;
        OpenNow(name);
    }

    internal static void Reset()
    {
        builders.Clear();
        pending = null;
        ActiveScene = null;
    }
}
