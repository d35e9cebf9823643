namespace Velmora.Art;

/// <summary>Getting the pictures and sounds of a program start ready side by side.</summary>
public static partial class GameArt
{
    /// <summary>
    /// When set, every picture keeps its size but none is painted. The text commands (dump, levels) build
    /// the game scene for its board alone, and painting its pictures would take most of their time. Set it
    /// before the first picture is asked for.
    /// </summary>
    public static bool SizesOnly { get; set; }

    /// <summary>
    /// Draws the pictures and synthesises the sounds that the first frames of play show and play, each on a
    /// thread of the pool, so that a program start waits for the slowest of them rather than for all in turn.
    /// Only the pictures kept in a field of their own are drawn here (pictures cached by colour are drawn
    /// when first asked, on the frame thread). Call it before the scene is built, never during frames.
    /// </summary>
    public static void Prepare()
    {
        var bubbles = new Sprite[BubbleColors.Length];
        Parallel.Invoke(
            () => Parallel.For(0, bubbles.Length, i => bubbles[i] = MakeBubbleSprite(i + 1)),
            () => _ = GameSounds.Pops,
            () => _ = Whirl, () => _ = Launcher, () => _ = NextHolder, () => _ = AimArrow, () => _ = Background, () => _ = LineTexture, () => _ = Dot,
            () => _ = PlayAreaFrame, () => _ = SliderTrack, () => _ = SliderFill, () => _ = SliderKnob, () => _ = Card,
            () => _ = Panel, () => _ = FocusRing, () => _ = Badge, () => _ = Arrow, () => _ = Hand, () => _ = Spinner, () => _ = Flash,
            () => _ = StarGold, () => _ = StarEmpty, () => _ = Logo);
        Interlocked.CompareExchange(ref bubbleSprites, bubbles, null);
        // The title holds a bubble: drawn once the bubbles are.
        _ = Title;
    }

    /// <summary>Forgets every picture, sound and colour made so far, as at a program start (a test of a cold start).</summary>
    internal static void Forget()
    {
        ArtColor.Forget();
        GameSounds.Forget();
        bubbleSprites = null;
        rainbowBubble = bombBubble = stoneBubble = null;
        Array.Clear(worldBackgrounds);
        tileset = null;
        whirl = launcher = nextHolder = background = playAreaFrame = null;
        lineTexture = null;
        sliderTrack = sliderFill = sliderKnob = card = null;
        panel = badge = arrow = hand = spinner = flash = starGold = starEmpty = logo = title = null;
        foreach (var cache in new[] { buttons, roundButtons, banners }) cache.Clear();
        icons.Clear();
        iconButtons.Clear();
    }
}
