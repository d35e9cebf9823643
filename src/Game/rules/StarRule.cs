namespace Velmora.Rules;

/// <summary>
/// Stars of a won level: one for any win, two from the level's two-star score, three from its three-star
/// score. A level file carries both thresholds ("twoStars", "threeStars"); one without them gets them from
/// its bubble count.
/// </summary>
public static class StarRule
{
    public const int Most = 3;
    /// <summary>Points per bubble on the board at the start for the thresholds a level file does not name.</summary>
    public const int TwoStarsPerBubble = 25, ThreeStarsPerBubble = 45;

    /// <summary>A level's two thresholds, the two-star one never above the three-star one.</summary>
    public readonly record struct Thresholds(int two, int three)
    {
        public static Thresholds FromBubbles(int bubbles) =>
            new(Math.Max(1, bubbles) * TwoStarsPerBubble, Math.Max(1, bubbles) * ThreeStarsPerBubble);

        /// <summary>The thresholds as named, the missing ones from the bubble count; a two above the three is lowered to it.</summary>
        public static Thresholds Of(int? two, int? three, int bubbles)
        {
            var fallback = FromBubbles(bubbles);
            var t = three is > 0 ? three.Value : fallback.three;
            var w = two is > 0 ? two.Value : Math.Min(fallback.two, t);
            return new Thresholds(Math.Min(w, t), t);
        }
    }

    /// <summary>The stars of a win with <paramref name="score"/>; no win has fewer than one.</summary>
    public static int Stars(int score, Thresholds thresholds) =>
        score >= thresholds.three ? 3 : score >= thresholds.two ? 2 : 1;
}
