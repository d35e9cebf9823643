/*
 * Holds the output AudioSource plays through, silent until another is set.
 */
namespace Engine;

public static class AudioDevice
{
    public static IAudioDevice Current { get; internal set; } = new SilentAudioDevice();
}
