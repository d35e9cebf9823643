/*
 * Runs the game loop on a fixed, focused 480 by 854 view and discards its drawing, leaving sound
 * on the given device as the real output.
 */
using Engine.Desktop;

/// <summary>The frame loop's backend for the probe: no window, the real sound device.</summary>
sealed class ProbeBackend(RaylibAudioDevice device) : IBackend
{
    public void Poll(Input.State input, out bool focused, out int width, out int height)
    {
        // The device is updated from the loop's polling, so sound needs frames to keep running.
        device.Update();
        focused = true; width = 480; height = 854;
    }
    public void Draw(DrawList frame) { }
    public void Present() { }
    public bool CloseRequested => false;
    public IAudioDevice Audio => device;
    public ISystemServices System { get; } = new RecordingSystemServices();
    public Engine.Texture Capture(int x, int y, int width, int height) => new("capture", Math.Max(1, width), Math.Max(1, height));
    public void Screenshot(string path) { }
}
