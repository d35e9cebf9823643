namespace Engine;

/// <summary>What a host plugs into the frame loop: input, drawing, sound, capture and the system.</summary>
public interface IBackend
{
    /// <summary>Step 1 of a frame: fill input, report focus and window size.</summary>
    void Poll(Input.State input, out bool focused, out int width, out int height);
    /// <summary>Step 6: draw what the engine listed for this frame (the world, then the interface).</summary>
    void Draw(DrawList frame);
    /// <summary>Step 7, after end-of-frame routines: show the frame.</summary>
    void Present();
    bool CloseRequested { get; }
    IAudioDevice Audio { get; }
    ISystemServices System { get; }
    /// <summary>Reads a rectangle (screen pixels, origin bottom left) of the frame just drawn.</summary>
    Texture Capture(int x, int y, int width, int height);
    /// <summary>Writes the whole frame just drawn as a PNG file.</summary>
    void Screenshot(string path);
}
