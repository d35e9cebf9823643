namespace Engine;

/// <summary>
/// Makes a clip's 16-bit samples (full scale 32767) as they are asked for: in order from the clip's start,
/// and round again from its start past its end, so a looping clip goes on without a seam.
/// </summary>
public abstract class SampleMaker
{
    /// <summary>Writes the next samples into <paramref name="into"/>.</summary>
    public abstract void Make(Span<short> into);
}
