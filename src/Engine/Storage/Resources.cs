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

    /// <summary>The extensions a text resource is looked for under, in the order they are tried.</summary>
    public static IReadOnlyList<string> TextExtensions => textExtensions;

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

    /// <summary>A text resource larger than this is refused; the game's largest (the level set) is a few hundred kilobytes.</summary>
    public const int MaxTextBytes = 8 << 20;

    /// <summary>The file behind a resource path, or null (also when the path is refused, see the other overload).</summary>
    public static string FindFile(string path) => FindFile(path, out _);

    /// <summary>
    /// The file behind a resource path, or null. A path that is absolute, or that leaves its folder by any
    /// route ("..", or a link leading elsewhere), is never looked up: <paramref name="refused"/> then says
    /// so in the line the game and the level tools both give.
    /// </summary>
    public static string FindFile(string path, out string refused)
    {
        refused = null;
        if (string.IsNullOrEmpty(path)) return null;
        var (folder, rest) = (Root, path);
        foreach (var (prefix, other) in folders)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) (folder, rest) = (other, path[prefix.Length..]);
        var outside = ContainedPath.Refusal(rest);
        if (outside != null)
        {
            refused = $"{path}: refused ({outside})";
            return null;
        }
        foreach (var ext in textExtensions)
        {
            var candidate = Path.Combine(folder, rest + ext);
            if (!File.Exists(candidate)) continue;
            // What is no regular file is refused by its kind when it is read; a file is looked at where it leads.
            if (FileKind.NotRegular(candidate) == null && !ContainedPath.StaysIn(folder, candidate))
            {
                refused = $"{candidate}: refused ({ContainedPath.LinkLeaves})";
                return null;
            }
            return candidate;
        }
        return null;
    }

    /// <summary>The text behind a resource path, or null when there is none; a refused path or file is logged, once per call.</summary>
    public static string LoadText(string path)
    {
        var text = LoadText(path, out var refused);
        if (refused != null) Log.Error("resource " + refused);
        return text;
    }

    /// <summary>
    /// The text behind a resource path, read as every stored file is (never a pipe, a device or a directory,
    /// at most <see cref="MaxTextBytes"/>); null when there is none or it is refused, with
    /// <paramref name="refused"/> naming the path or file and saying why.
    /// </summary>
    public static string LoadText(string path, out string refused)
    {
        refused = null;
        if (registered.TryGetValue(path, out var obj)) return obj as string;
        var file = FindFile(path, out refused);
        if (file == null) return null;
        var text = AtomicFile.TryReadText(file, MaxTextBytes, out var reason);
        if (reason != null) refused = $"{file}: refused ({reason})";
        return text;
    }

    /// <summary>Non-text resources (materials, pictures) are made by the game at start-up and registered by path.</summary>
    public static void Register(string path, object resource) => registered[path] = resource;

    public static T Load<T>(string path) where T : class =>
        registered.TryGetValue(path, out var obj) ? obj as T : typeof(T) == typeof(string) ? LoadText(path) as T : null;

    internal static void Reset() => registered.Clear();
}
