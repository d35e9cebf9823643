using static Velmora.Art.ArtShapes;

namespace Velmora.Art;

/// <summary>A small seeded generator, so every picture and sound comes out the same on every run and machine.</summary>
sealed class ArtRandom
{
    ulong state;
    public ArtRandom(ulong seed) { state = seed * 0x9E3779B97F4A7C15UL + 1; }

    /// <summary>A generator that goes on as this one would from here.</summary>
    public ArtRandom Copy() => new(0) { state = state };

    /// <summary>Goes on as <paramref name="from"/> would from where it stands.</summary>
    public void Restart(ArtRandom from) => state = from.state;

    public ulong NextBits()
    {
        // xorshift64*
        state ^= state >> 12; state ^= state << 25; state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Float() => (NextBits() >> 40) / (float)(1 << 24);
    public float Range(float min, float max) => min + (max - min) * Float();
    public int Next(int max) => (int)(Float() * max);
    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Float() * 2 - 1;
}
