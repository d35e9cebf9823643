/// <summary>
/// The pictures and sounds the game scene uses, in one place. Plain shapes drawn here stand in until the
/// game's own art set is part of the build; then each member hands out the art set's picture instead.
/// Every world picture is one world unit across, so the scene sizes it by the cell size alone.
/// </summary>
public static class GameSceneArt
{
    const int Size = 64;

    static readonly Color[] colours =
    {
        new(0.94f, 0.19f, 0.25f), new(1f, 0.55f, 0.1f), new(1f, 0.85f, 0.16f), new(0.25f, 0.8f, 0.23f),
        new(0.13f, 0.83f, 0.9f), new(0.18f, 0.36f, 1f), new(0.6f, 0.27f, 0.96f), new(1f, 0.38f, 0.78f),
    };

    static Sprite[] bubbleSprites;
    static Sprite whirl, seat, holder, square;
    static Texture line;
    static AudioClip[] effects;

    public static Sprite[] BubbleSprites => bubbleSprites ??= colours.Select((c, i) => new Sprite(Disc("bubble_" + (i + 1), c, 1f), Size)).ToArray();
    public static Color[] WhirlColors => colours.Select(c => Color.Lerp(c, Color.White, 0.25f).WithAlpha(0.85f)).ToArray();
    /// <summary>The bubble's own picture, drawn over its colour: none with these plain discs.</summary>
    public static Sprite BubbleRoot => null;
    public static Sprite Whirl => whirl ??= new Sprite(Disc("whirl", new Color(1, 1, 1, 0.5f), 1f), Size);
    public static Sprite LauncherSeat => seat ??= new Sprite(Ring("launcher", new Color(0.8f, 0.8f, 0.9f)), Size);
    public static Sprite NextHolder => holder ??= new Sprite(Ring("next_holder", new Color(0.6f, 0.6f, 0.75f)), Size);
    public static Texture LineTexture => line ??= Solid("line", Color.White, 4, 4);
    public static Sprite Square => square ??= new Sprite(Solid("square", Color.White, 4, 4), 4);
    public static Sprite Button => Square;

    /// <summary>The ten game sounds by event number: short tones, each a little higher.</summary>
    public static AudioClip[] SoundEffects => effects ??= Enumerable.Range(0, 10).Select(i => Tone("effect_" + i, 330f * MathF.Pow(2, i / 6f), 0.12f)).ToArray();

    static Texture Disc(string name, Color colour, float fill)
    {
        var texture = new Texture(name, Size, Size);
        var centre = (Size - 1) / 2f;
        var radius = Size / 2f * fill;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                texture.SetPixel(x, y, d <= radius ? colour : Color.Clear);
            }
        texture.Apply();
        return texture;
    }

    static Texture Ring(string name, Color colour)
    {
        var texture = new Texture(name, Size, Size);
        var centre = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                texture.SetPixel(x, y, d <= Size / 2f && d >= Size / 2f - 4 ? colour : Color.Clear);
            }
        texture.Apply();
        return texture;
    }

    static Texture Solid(string name, Color colour, int width, int height)
    {
        var texture = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, colour);
        texture.Apply();
        return texture;
    }

    static AudioClip Tone(string name, float frequency, float seconds)
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var fade = 1f - i / (float)samples.Length;
            samples[i] = 0.3f * fade * MathF.Sin(2 * MathF.PI * frequency * i / rate);
        }
        return new AudioClip(name, samples, rate);
    }
}
