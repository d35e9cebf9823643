using Velmora.Art;

namespace Velmora.Scenes;

/// <summary>
/// The pictures and sounds the game scene uses, in one place: the game's own art set, and a few plain
/// shapes the set has no picture for. Every world picture of the set is one world unit across (one
/// bubble), so the scene sizes it by the cell size alone.
/// </summary>
public static class GameSceneArt
{
    static Sprite square;

    public static Sprite[] BubbleSprites => GameArt.BubbleSprites;
    public static Color[] BubbleColors => GameArt.BubbleColors;
    public static Color[] WhirlColors => GameArt.WhirlColors;
    /// <summary>The bubble's own picture, drawn over its colour: the set's bubbles are whole pictures, so none.</summary>
    public static Sprite BubbleRoot => null;
    public static Sprite Whirl => GameArt.Whirl;
    public static Sprite LauncherSeat => GameArt.Launcher;
    public static Sprite NextHolder => GameArt.NextHolder;
    public static Sprite AimArrow => GameArt.AimArrow;
    public static Texture LineTexture => GameArt.LineTexture;
    public static Sprite Background => GameArt.Background;
    public static Sprite Dot => GameArt.Dot;
    /// <summary>Pixels per world unit of the backdrop picture.</summary>
    public const float BackgroundPixelsPerUnit = 100;
    public static Sprite PauseButton => GameArt.IconButton(GameIcon.Pause, GameArt.ButtonPurple);
    public static Sprite WelcomeBanner => GameArt.Banner(GameArt.BannerGold);
    public static Sprite SwapIcon => GameArt.Icon(GameIcon.Swap);
    /// <summary>A white square for plain bars and hit areas, tinted by its user.</summary>
    public static Sprite Square => square ??= new Sprite(Solid("square", Color.White, 4, 4), 4);

    /// <summary>The eleven game sounds by event number.</summary>
    public static AudioClip[] SoundEffects => GameSounds.Effects;
    /// <summary>The burst's pop at each of its pitches.</summary>
    public static AudioClip[] PopSounds => GameSounds.Pops;

    static Texture Solid(string name, Color colour, int width, int height)
    {
        var texture = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, colour);
        texture.Apply();
        return texture;
    }
}
