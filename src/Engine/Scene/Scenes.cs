namespace Engine;

/// <summary>Scenes are built in code by name; opening one replaces every object not kept across scenes.</summary>
public static class Scenes
{
    static readonly Dictionary<string, Action> builders = new();
    static string pending;
    /// <summary>Where the run goes should the first scene fail; null once another scene has opened.</summary>
    static string fallback;

    public static string ActiveScene { get; private set; }

    public static void Register(string name, Action build) => builders[name] = build;

    /// <summary>Opens a scene when the current frame ends.</summary>
    public static void Open(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named {name}");
        pending = name;
    }

    /// <summary>Opens a scene immediately (start-up and tests).</summary>
    public static void OpenNow(string name) => Build(name, ifItFails: null);

    /// <summary>
    /// Opens the first scene of a run. Should building it fail, or any of its steps while it is showing,
    /// the failure is logged and the run goes on to <paramref name="ifItFails"/>: a broken first screen
    /// never leaves the player in front of an empty window.
    /// </summary>
    public static void OpenFirst(string name, string ifItFails)
    {
        try { Build(name, ifItFails); }
        catch (Exception e)
        {
            Log.Error($"scene {name} could not be built: {e.GetType().Name}: {e.Message}; going on to {ifItFails}");
            Build(ifItFails, ifItFails: null);
        }
    }

    static void Build(string name, string ifItFails)
    {
        pending = null;
        SceneObject.DestroyNow(World.Roots.Where(root => !root.KeptAcrossScenes).ToArray());
        ActiveScene = name;
        fallback = ifItFails;
        builders[name]();
    }

    /// <summary>A step of the game failed (it is logged already): a failing first scene hands over to its successor.</summary>
    internal static void StepFailed()
    {
        if (fallback == null) return;
        Log.Info($"scene {ActiveScene} failed; going on to {fallback}");
        pending = fallback;
        fallback = null;
    }

    /// <summary>Opens the scene asked for during the frame, if any; true when one was opened.</summary>
    internal static bool ApplyPending()
    {
        if (pending == null) return false;
        var name = pending;
        OpenNow(name);
        return true;
    }

    internal static void Reset()
    {
        builders.Clear();
        pending = null;
        fallback = null;
        ActiveScene = null;
    }
}
