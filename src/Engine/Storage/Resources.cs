namespace Engine;

/// <summary>
/// Packaged resources by path without extension ("Levels/Files"), from the game's resources folder.
/// Text resources may carry a .txt or .xml extension on disk.
/// </summary>
public static class Resources
{
    static string root;
    static readonly Dictionary<string, object> registered = new();
    static readonly List<(string prefix, string folder)> folders = new();
    static readonly string[] textExtensions = { "", ".txt", ".xml", ".tmx", ".bytes" };

    public static string Root
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "resources");
        // A new resources folder starts without the folders used for parts of the old one.
        set
        {
            root = value;
            folders.Clear();
        }
    }

    /// <summary>
    /// Resource paths starting with <paramref name="prefix"/> ("Levels/") are found in <paramref name="folder"/>
    /// only, everything else in the resources folder: an author plays a level set of their own with the
    /// game's pictures and sounds.
    /// </summary>
    public static void UseFolder(string prefix, string folder) => folders.Add((prefix, folder));

    /// <summary>Whether paths starting with <paramref name="prefix"/> come from a folder of their own, not the game's.</summary>
    public static bool UsesOwnFolder(string prefix) => folders.Exists(f => f.prefix == prefix);

    /// <summary>The file behind a resource path, or null.</summary>
    public static string FindFile(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..")) return null;
        var (folder, rest) = (Root, path);
        foreach (var (prefix, other) in folders)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) (folder, rest) = (other, path[prefix.Length..]);
        foreach (var ext in textExtensions)
        {
            var candidate = Path.Combine(folder, rest + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static string LoadText(string path)
    {
        if (registered.TryGetValue(path, out var obj)) return obj as string;
        var file = FindFile(path);
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>Non-text resources (materials, pictures) are made by the game at start-up and registered by path.</summary>
    public static void Register(string path, object resource) => registered[path] = resource;

    public static T Load<T>(string path) where T : class =>
        registered.TryGetValue(path, out var obj) ? obj as T : typeof(T) == typeof(string) ? LoadText(path) as T : null;

    internal static void Reset() => registered.Clear();
}
