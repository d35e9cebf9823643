namespace Velmora.Levels;

/// <summary>
/// The level set in five worlds of twenty levels: each has a name, a backdrop and palette of its own, and
/// opens with a lesson panel about the one element it brings. A catalogue longer than the five worlds stays
/// in the last; the level map and the game ask by catalogue index (from 0).
/// </summary>
public static class Worlds
{
    public const int LevelsPerWorld = 20;

    /// <summary>One world: its name, its backdrop's gradient (bottom to top) and glows, and the lesson that opens it.</summary>
    public sealed record World(string name, string[] gradient, string[] glows, string lessonTitle, string[] lessonLines);

    public static readonly World[] All =
    {
        new("Bubble Bay", new[] { "0B0824", "1D0F4A", "431774", "7A2385", "B4387E" }, new[] { "2FB7E8", "FF4FB0", "FFB347" },
            null, null),
        new("Stone Quarry", new[] { "120B06", "2E1A0E", "5A3418", "8A5A2B", "C99A5B" }, new[] { "FFB347", "F0303F", "FFD829" },
            "Stones", new[] { "Grey stones match no colour:", "no burst takes them. Cut loose", "what holds them up and they fall." }),
        new("Rainbow Falls", new[] { "041A1E", "0A3A44", "10646E", "1E9A94", "8FE3C8" }, new[] { "FFD829", "A43FE6", "FF62C8" },
            "Rainbow bubbles", new[] { "A rainbow bursts every colour", "group it touches. Shoot one, or", "hit one on the board, to set it off." }),
        new("Ember Forge", new[] { "1A0404", "3E0A08", "6E160E", "A8321A", "F07A2A" }, new[] { "FFD829", "FF8C1A", "2FB7E8" },
            "Bombs", new[] { "A bomb bursts all six bubbles", "around it, stones as well.", "Shoot one, or hit one on the board." }),
        new("Frost Peaks", new[] { "050B1E", "0C1E44", "1A3A78", "3C6FB4", "A8D8F0" }, new[] { "22D3E6", "FFFFFF", "A43FE6" },
            "Big shots pay", new[] { "Burst seven at once for a rainbow,", "or drop ten for a bomb: it comes", "next, before your other bubbles." }),
    };

    /// <summary>The world of a catalogue index: 0 to 4; a negative index is the first world's, one past the set the last's.</summary>
    public static int IndexOf(int levelIndex) => Math.Clamp(levelIndex / LevelsPerWorld, 0, All.Length - 1);

    public static string NameOf(int levelIndex) => All[IndexOf(levelIndex)].name;

    /// <summary>Whether the level opens a world after the first: the one that shows the world's lesson.</summary>
    public static bool OpensAWorld(int levelIndex) =>
        levelIndex >= LevelsPerWorld && levelIndex % LevelsPerWorld == 0 && levelIndex / LevelsPerWorld < All.Length;
}
