using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

/// <summary>
/// Plays levels of an authoring folder with <see cref="LevelBot"/> on several threads. The game keeps its
/// state in statics (single instances, settings, the random generator, the frame loop), so each thread
/// loads the game and the platform layer afresh into an assembly load context of its own: a world of its
/// own, as in a separate process. Every play is seeded and starts from a freshly built level, so its
/// result does not depend on the thread that played it nor on what that thread played before.
/// </summary>
public static class LevelPlays
{
    /// <summary>One play: a catalogue index, the player (index into <see cref="LevelPlayer.All"/>), its seed and mirroring, and the moves to grant (0: the level's own).</summary>
    public readonly record struct Request(int level, int player, int seed, bool flip, int moves = 0);

    /// <summary>How a play went: won or not, the moves it was granted and the moves it used, its score, and its stars (0 for a loss).</summary>
    public readonly record struct Result(bool won, int granted, int used, int score = 0, int stars = 0);

    const int requestFields = 5, resultFields = 5;
    /// <summary>
    /// A world costs about as much to start (loading and compiling the game again, building its board) as
    /// twenty to thirty plays: fewer plays than this per thread, and more threads only cost more.
    /// </summary>
    public const int PlaysPerWorld = 32;
    /// <summary>The game runs on the main thread elsewhere: its threads here get as much stack.</summary>
    const int mainThreadStack = 8 * 1024 * 1024;

    /// <summary>The seed of a play: the same for both players, so they meet the same draws of colours.</summary>
    public static int Seed(int seed, int level, int play) => unchecked(seed * 1_000_003 + 1000 * level + play);

    /// <summary>Plays every request on up to <paramref name="jobs"/> threads; the results come in request order.</summary>
    public static Result[] Run(string resourcesRoot, IReadOnlyList<Request> requests, int jobs)
    {
        var packed = new int[requests.Count * requestFields];
        for (var k = 0; k < requests.Count; k++)
        {
            var r = requests[k];
            packed[k * requestFields] = r.level;
            packed[k * requestFields + 1] = r.player;
            packed[k * requestFields + 2] = r.seed;
            packed[k * requestFields + 3] = r.flip ? 1 : 0;
            packed[k * requestFields + 4] = r.moves;
        }
        var results = new int[requests.Count * resultFields];
        var next = -1;
        Func<int> take = () => Interlocked.Increment(ref next);
        // A build that cannot load the game again (native or single-file) plays in this world, on one thread.
        var ownWorlds = CanLoadOwnWorlds;
        var threads = ownWorlds ? Math.Clamp(jobs, 1, Math.Max(1, requests.Count / PlaysPerWorld)) : 1;
        var failures = new Exception[threads];
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            var slot = t;
            workers[t] = new Thread(() =>
            {
                try
                {
                    if (ownWorlds) PlayInOwnWorld(resourcesRoot, packed, take, results);
                    else PlayHere(resourcesRoot, packed, take, results);
                }
                catch (TargetInvocationException e) { failures[slot] = e.InnerException ?? e; }
                catch (Exception e) { failures[slot] = e; }
            }, mainThreadStack) { Name = $"level plays {t + 1}", IsBackground = true };
            workers[t].Start();
        }
        foreach (var worker in workers) worker.Join();
        foreach (var failure in failures)
            if (failure != null) throw new InvalidOperationException("a level play failed: " + failure.Message, failure);

        var outcome = new Result[requests.Count];
        for (var k = 0; k < outcome.Length; k++)
            outcome[k] = new Result(results[k * resultFields] == 1, results[k * resultFields + 1], results[k * resultFields + 2], results[k * resultFields + 3], results[k * resultFields + 4]);
        return outcome;
    }

    /// <summary>Whether the game and the platform layer can be loaded again from their files: not in a native or single-file build.</summary>
    static bool CanLoadOwnWorlds => RuntimeFeature.IsDynamicCodeSupported && World.Files().All(File.Exists);

    [DynamicDependency(nameof(PlayHere), typeof(LevelPlays))]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only run where the game's assemblies can be loaded from their files, untrimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "PlayHere is kept by the dynamic dependency.")]
    static void PlayInOwnWorld(string resourcesRoot, int[] requests, Func<int> take, int[] results)
    {
        var world = new World();
        try
        {
            var plays = world.LoadFromAssemblyName(typeof(LevelPlays).Assembly.GetName()).GetType(nameof(LevelPlays), throwOnError: true);
            plays.GetMethod(nameof(PlayHere), BindingFlags.Public | BindingFlags.Static)
                .Invoke(null, new object[] { resourcesRoot, requests, take, results });
        }
        finally { world.Unload(); }
    }

    /// <summary>
    /// Runs inside a world of its own: takes request numbers from <paramref name="take"/> until none is
    /// left and plays each on one board. Only types every world shares cross in and out.
    /// </summary>
    public static void PlayHere(string resourcesRoot, int[] requests, Func<int> take, int[] results)
    {
        using var host = new HeadlessHost(resourcesRoot: resourcesRoot);
        var game = BotBoard.Build(host);
        for (var k = take(); k < requests.Length / requestFields; k = take())
        {
            var at = k * requestFields;
            var (level, player, seed, flip, moves) = (requests[at], requests[at + 1], requests[at + 2], requests[at + 3] == 1, requests[at + 4]);
            GameRandom.Seed(seed);
            BotBoard.Load(host, game, level, flip);
            if (moves > 0) game.moves = moves;
            var granted = game.moves;
            var outcome = LevelBot.Play(host, game, LevelPlayer.All[player], new Random(seed));
            results[k * resultFields] = outcome.won ? 1 : 0;
            results[k * resultFields + 1] = granted;
            results[k * resultFields + 2] = granted - outcome.movesLeft;
            results[k * resultFields + 3] = game.score.Score;
            results[k * resultFields + 4] = outcome.won ? game.score.Stars : 0;
        }
    }

    /// <summary>Loads the game and the platform layer again, from the files they were loaded from; everything else is shared.</summary>
    sealed class World : AssemblyLoadContext
    {
        static readonly Assembly[] own = { typeof(LevelPlays).Assembly, typeof(HeadlessHost).Assembly };

        public World() : base("level plays", isCollectible: true) { }

        /// <summary>The files of the assemblies each world loads afresh, beside the program.</summary>
        public static IEnumerable<string> Files() => own.Select(File);

        static string File(Assembly assembly) => Path.Combine(AppContext.BaseDirectory, assembly.GetName().Name + ".dll");

        [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only run where the game's assemblies can be loaded from their files, untrimmed.")]
        protected override Assembly Load(AssemblyName name)
        {
            foreach (var assembly in own)
                if (AssemblyName.ReferenceMatchesDefinition(assembly.GetName(), name)) return LoadFromAssemblyPath(File(assembly));
            return null;
        }
    }
}
