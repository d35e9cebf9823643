namespace Velmora.Levels.Authoring;

/// <summary>
/// The level authoring commands of the game's executable:
///   levels import [--from FILE] [--data DIR]   the level set text becomes fb_0.xml, fb_1.xml, …
///   levels renumber [--data DIR]               level files become 5.xml, 10.xml, … and Files.txt lists them
///   levels check [--data DIR] [--plays N] [--seed S] [--jobs N]
///                                              every catalogued level read as the game would, then played
///                                              by a skilled and a casual player on N threads
///   levels design [--data DIR] [--candidates N] [--keep N]
///                                              a whole level set drawn, played and granted its moves (the first N kept)
///   levels grant [--data DIR] [--from FILE] [--keep-moves] [--keep N]
///                                              the moves (unless kept) and stars of every level of a set text granted anew (the first N kept whole)
///   levels spread [--data DIR] [--plays N] [--seed S] [--jobs N]
///                                              the moves each player's wins take with moves to spare: how tight a grant can be
///   dump LEVEL [--flip]                        the board of that level as the game builds it
/// DIR is the authoring data folder that holds resources/Levels and resources/Templates (the game's
/// source project by default). Problems go to the error stream as "file:line: problem"; any problem
/// makes the exit code 1, a misused command 2.
/// </summary>
public static class LevelTool
{
    public const string Usage =
        "usage: levels import [--from FILE] [--data DIR]\n" +
        "       levels renumber [--data DIR]\n" +
        "       levels check [--data DIR] [--plays N] [--seed S] [--jobs N]\n" +
        "       levels design [--data DIR] [--candidates N] [--plays N] [--seed S] [--keep N] [--jobs N]\n" +
        "       levels grant [--data DIR] [--from FILE] [--keep-moves] [--keep N] [--plays N] [--seed S] [--jobs N]\n" +
        "       levels spread [--data DIR] [--plays N] [--seed S] [--jobs N]\n" +
        "       dump LEVEL [--flip] [--data DIR]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length >= 2 && args[0] == "levels")
        {
            var options = Options.Parse(args[2..], stderr);
            if (options == null) return Misused(stderr);
            return args[1] switch
            {
                "import" => Import(options, stdout, stderr),
                "renumber" => Renumber(options, stdout, stderr),
                "check" => LevelCheck.Run(options, stdout, stderr),
                "design" => LevelDesigner.Run(options, stdout, stderr),
                "grant" => LevelDesigner.Grant(options, stdout, stderr),
                "spread" => LevelSpread.Run(options, stdout, stderr),
                _ => Misused(stderr),
            };
        }
        if (args.Length >= 2 && args[0] == "dump")
        {
            var options = Options.Parse(args[2..], stderr);
            if (options == null || !int.TryParse(args[1], out var level) || level < 0) return Misused(stderr);
            return LevelCheck.Dump(level, options, stdout, stderr);
        }
        return Misused(stderr);
    }

    static int Misused(TextWriter stderr)
    {
        stderr.WriteLine(Usage);
        return 2;
    }

    /// <summary>The options the commands share.</summary>
    public sealed class Options
    {
        public string from;
        public string data;
        public bool flip;
        /// <summary>"levels grant" keeps each level's written moves and grants only its stars.</summary>
        public bool keepMoves;
        public int plays = LevelCheck.DefaultPlays;
        public int seed;
        public int candidates = 8;
        /// <summary>"levels design" and "levels grant" keep this many first levels of the set as they are.</summary>
        public int keep;
        public int jobs = Environment.ProcessorCount;

        public static Options Parse(string[] args, TextWriter stderr)
        {
            var options = new Options();
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--flip": options.flip = true; break;
                    case "--keep-moves": options.keepMoves = true; break;
                    case "--from" when i + 1 < args.Length: options.from = args[++i]; break;
                    case "--data" when i + 1 < args.Length: options.data = args[++i]; break;
                    case "--plays" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 0:
                        options.plays = n; i++; break;
                    case "--candidates" when i + 1 < args.Length && int.TryParse(args[i + 1], out var c) && c >= 1:
                        options.candidates = c; i++; break;
                    case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s):
                        options.seed = s; i++; break;
                    case "--keep" when i + 1 < args.Length && int.TryParse(args[i + 1], out var k) && k >= 0:
                        options.keep = k; i++; break;
                    case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var j) && j >= 1:
                        options.jobs = j; i++; break;
                    default:
                        stderr.WriteLine($"unknown option {args[i]}");
                        return null;
                }
            }
            return options;
        }

        /// <summary>The authoring data folder: the one named, else the game's source project.</summary>
        public string DataPath(TextWriter stderr)
        {
            var path = data != null ? Path.GetFullPath(data) : LevelManager.FindSourceDataPath();
            if (path == null) stderr.WriteLine("no authoring data folder found; name one with --data DIR");
            else if (!Directory.Exists(path)) { stderr.WriteLine($"{path}: no such folder"); path = null; }
            return path;
        }
    }

    /// <summary>The level set text of an authoring folder, in its level folder.</summary>
    public const string LevelSetFileName = "levels.txt";

    /// <summary>Where play-testing puts progress: a folder of its own for each authoring folder, beside the player's own files.</summary>
    public const string PlayTestFolder = "play-tests";

    /// <summary>
    /// "play [--data DIR]" (or "--data DIR" alone): the catalogue folder of the authoring folder to play, and
    /// the data folder its progress goes to, never the player's own; null after saying why it cannot be played.
    /// <paramref name="gameData"/> is the game's data folder the progress goes inside (the player's by default).
    /// </summary>
    public static (string levels, string data)? PlayTestFolders(string[] args, TextWriter stderr, string gameData = null)
    {
        var options = Options.Parse(args[0] == "play" ? args[1..] : args, stderr);
        if (options == null) return null;
        var data = options.DataPath(stderr);
        if (data == null) return null;
        var levels = Path.Combine(data, LevelManager.LevelFolder);
        if (!File.Exists(Path.Combine(levels, LevelManager.CatalogueName)))
        {
            stderr.WriteLine($"{data}: no level catalogue ({LevelManager.LevelFolder}/{LevelManager.CatalogueName}) to play");
            return null;
        }
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(data)))[..8].ToLowerInvariant();
        var name = Path.GetFileName(data.TrimEnd(Path.DirectorySeparatorChar));
        return (levels, Path.Combine(gameData ?? DataFolder.Default(), PlayTestFolder, $"{name}-{hash}"));
    }

    static int Import(Options options, TextWriter stdout, TextWriter stderr)
    {
        var data = options.DataPath(stderr);
        if (data == null) return 1;
        // The set of the authoring folder itself unless another is named: the one an author has just edited.
        var source = options.from ?? Path.Combine(data, LevelManager.LevelFolder, LevelSetFileName);
        string text = null;
        if (options.from != null || File.Exists(source))
        {
            try { text = AtomicFile.ReadCappedText(source, Resources.MaxTextBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                stderr.WriteLine($"{source}: {e.Message}");
                return 1;
            }
        }
        var report = WithLog(stdout, () => LevelManager.ImportLevelSet(text, source, data));
        return Finish(report, $"imported {report.written.Count} levels into {Path.Combine(data, LevelManager.LevelFolder)}", stdout, stderr);
    }

    static int Renumber(Options options, TextWriter stdout, TextWriter stderr)
    {
        var data = options.DataPath(stderr);
        if (data == null) return 1;
        var report = WithLog(stdout, () => LevelManager.RenumberLevelFiles(data));
        return Finish(report, $"renumbered {report.written.Count} level files and wrote {LevelManager.CatalogueName}", stdout, stderr);
    }

    static int Finish(LevelManager.GenerationReport report, string summary, TextWriter stdout, TextWriter stderr)
    {
        foreach (var problem in report.problems) stderr.WriteLine(problem);
        if (report.Succeeded) stdout.WriteLine(summary);
        return report.Succeeded ? 0 : 1;
    }

    /// <summary>Runs <paramref name="work"/> with the game's information log lines shown on <paramref name="stdout"/>.</summary>
    internal static T WithLog<T>(TextWriter stdout, Func<T> work)
    {
        var mirrored = Log.ToStandardError;
        void Show(Log.Level level, string line) { if (level == Log.Level.Info) stdout.WriteLine(line); }
        Log.ToStandardError = false;
        Log.Written += Show;
        try { return work(); }
        finally
        {
            Log.Written -= Show;
            Log.ToStandardError = mirrored;
        }
    }
}
