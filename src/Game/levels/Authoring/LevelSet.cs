using Velmora.Rules;

namespace Velmora.Levels.Authoring;

/// <summary>
/// The level files of a catalogue, read once from a resources folder as the game reads them, ready to be
/// built into rounds on any thread.
/// </summary>
public sealed class LevelSet
{
    readonly List<string> catalogue;
    readonly Dictionary<(int entry, bool flip), LevelFile> files = new();

    LevelSet(List<string> catalogue) => this.catalogue = catalogue;

    public int Count => catalogue.Count;

    /// <summary>
    /// Reads the catalogue of the resources folder and the files that building the given levels may need:
    /// each level and, should it be unplayable, the ones after it, as the game passes over a broken level.
    /// </summary>
    public static LevelSet Read(string resourcesRoot, IEnumerable<(int level, bool flip)> wanted)
    {
        var root = Resources.Root;
        var switched = !string.Equals(Path.GetFullPath(root), Path.GetFullPath(resourcesRoot), StringComparison.Ordinal);
        if (switched) Resources.Root = resourcesRoot;
        try
        {
            var text = Resources.LoadText("Levels/Files");
            var set = new LevelSet(text == null ? new List<string>() : text.Split('\n').ToList());
            foreach (var (level, flip) in wanted.Distinct())
                for (var tried = 0; tried < set.Count; tried++)
                    if (set.File(((level >= 0 && level < set.Count ? level : 0) + tried) % set.Count, flip) is { } file && new Round(BotRound.Settings(), new RoundRandom(0)).Unplayable(file) == null) break;
            return set;
        }
        finally { if (switched) Resources.Root = root; }
    }

    LevelFile File(int entry, bool flip)
    {
        if (!files.TryGetValue((entry, flip), out var file))
            files[(entry, flip)] = file = LevelFiles.Load(catalogue[entry], flip, out _);
        return file;
    }

    /// <summary>
    /// A round of the stored level (the first playable one from it on, like the game), seeded; null when no
    /// level of the catalogue can be played.
    /// </summary>
    public Round Build(int level, bool flip, int seed) => Build(level, flip, seed, out _);

    /// <summary>The same, with the level file the round was built from.</summary>
    public Round Build(int level, bool flip, int seed, out LevelFile built)
    {
        built = null;
        if (Count == 0) return null;
        var chosen = level >= 0 && level < Count ? level : 0;
        for (var tried = 0; tried < Count; tried++)
        {
            if (!files.TryGetValue(((chosen + tried) % Count, flip), out var file) || file == null) continue;
            var round = BotRound.Build(file, seed);
            if (round == null) continue;
            built = file;
            return round;
        }
        return null;
    }
}
