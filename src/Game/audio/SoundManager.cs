// Seam: the sound manager is completed by the audio work; until then effects are started nowhere.
public class SoundManager : Component
{
    public static SoundManager instance;

    public AudioSource Play(AudioClip clip, float volume) => null;
}
