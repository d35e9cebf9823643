using Velmora.Rules;

namespace Velmora.Levels.Authoring;

/// <summary>
/// Plays levels of an authoring folder with <see cref="LevelBot"/> on several threads of one process.
/// The level files are read once, before the plays; each play is a round of its own with its own seeded
/// random source, so its result does not depend on the thread that played it nor on what that thread
/// played before.
/// </summary>
public static class LevelPlays
{
    /// <summary>One play: a catalogue index, the player (index into <see cref="LevelPlayer.All"/>), its seed and mirroring, and the moves to grant (0: the level's own).</summary>
    public readonly record struct Request(int level, int player, int seed, bool flip, int moves = 0);

    /// <summary>How a play went: won or not, the moves it was granted and the moves it used, its score, and its stars (0 for a loss).</summary>
    public readonly record struct Result(bool won, int granted, int used, int score = 0, int stars = 0);

    /// <summary>The game runs on the main thread elsewhere: its threads here get as much stack.</summary>
    const int mainThreadStack = 8 * 1024 * 1024;

    /// <summary>
    /// The seed of a play of the check: the same for every player, so they meet the same draws of colours.
    /// Check seeds lie below 2^30 and the designer's at or above it, whatever --seed is given: the designer
    /// never chooses a level on plays that the check then repeats.
    /// </summary>
    public static int Seed(int seed, int level, int play) => unchecked(seed * 1_000_003 + 1000 * level + play) & checkSeeds;

    /// <summary>The seed of a play of the designer, for the same arguments: one the check never uses.</summary>
    public static int DesignSeed(int seed, int level, int play) => Seed(seed, level, play) | (checkSeeds + 1);

    const int checkSeeds = (1 << 30) - 1;

    /// <summary>Plays every request on up to <paramref name="jobs"/> threads; the results come in request order.</summary>
    public static Result[] Run(string resourcesRoot, IReadOnlyList<Request> requests, int jobs)
    {
        var levels = LevelSet.Read(resourcesRoot, requests.Select(r => (r.level, r.flip)));
        var results = new Result[requests.Count];
        var next = -1;
        var threads = Math.Clamp(jobs, 1, Math.Max(1, requests.Count));
        var failures = new Exception[threads];
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            var slot = t;
            workers[t] = new Thread(() =>
            {
                try
                {
                    for (var k = Interlocked.Increment(ref next); k < requests.Count; k = Interlocked.Increment(ref next))
                        results[k] = Play(levels, requests[k]);
                }
                catch (Exception e) { failures[slot] = e; }
            }, mainThreadStack) { Name = $"level plays {t + 1}", IsBackground = true };
            workers[t].Start();
        }
        foreach (var worker in workers) worker.Join();
        foreach (var failure in failures)
            if (failure != null) throw new InvalidOperationException("a level play failed: " + failure.Message, failure);
        return results;
    }

    /// <summary>One play on a round of its own, built as the game builds the stored level.</summary>
    static Result Play(LevelSet levels, Request request)
    {
        var round = levels.Build(request.level, request.flip, request.seed, out var file);
        if (round == null) return new Result(false, 0, 0);
        // The stars' thresholds as the game's score board takes them when the board is built.
        var thresholds = StarRule.Thresholds.Of(file.twoStars, file.threeStars, round.Count);
        if (request.moves > 0) round.Moves = request.moves;
        var granted = round.Moves;
        var outcome = LevelBot.Play(round, LevelPlayer.All[request.player], new Random(request.seed));
        return new Result(outcome.won, granted, granted - outcome.movesLeft, outcome.score, outcome.won ? StarRule.Stars(outcome.score, thresholds) : 0);
    }
}
