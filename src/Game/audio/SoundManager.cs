/// <summary>
/// Starts every sound of the game, each on a fresh audio source of its own, and keeps track of the
/// sources it started so that effects can be paused and resumed together (around a between-levels
/// advert) while music is left alone.
/// </summary>
public class SoundManager : Component
{
    /// <summary>A started sound: its source and the volume it was started with.</summary>
    public sealed class ClipInfo
    {
        public AudioSource source;
        public float defaultVolume;
    }

    List<ClipInfo> activeAudio;
    /// <summary>Kept between frames, so the sweep allocates nothing.</summary>
    readonly List<ClipInfo> toRemove = new();
    AudioSource activeMusic;
    public bool playFX;
    public bool playMusic;
    public float soundEffectsVolume;

    public static SoundManager instance;

    // Audio source settings of every sound.
    const float dopplerLevel = 0.2f;
    const float minDistance = 150;
    const float maxDistance = 1500;

    protected override void OnCreate()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        else if (instance != this) SceneObject.Destroy(SceneObject);
        SceneObject.KeepAcrossScenes();
        activeAudio = new List<ClipInfo>();
    }

    protected override void OnUpdate() => UpdateActiveAudio();

    /// <summary>Sources started and not yet found gone, in start order (for inspection).</summary>
    public IReadOnlyList<ClipInfo> ActiveAudio => activeAudio;

    /// <summary>An effect at the manager's position, scaled by the effect volume; none while effects are off.</summary>
    public AudioSource Play(AudioClip clip, float volume)
    {
        if (!playFX) return null;
        return Play(clip, SceneObject, soundEffectsVolume * volume, false);
    }

    /// <summary>Starts a clip on a new object under <paramref name="emitter"/>; a one-shot object goes away after the clip's length.</summary>
    public AudioSource Play(AudioClip clip, SceneObject emitter, float volume, bool loop)
    {
        var obj = new SceneObject(clip.Name);
        obj.Position = emitter.Position;
        obj.SetParent(emitter, keepWorldPosition: true);
        var source = obj.AddComponent<AudioSource>();
        SetSource(ref source, clip, volume, loop);
        source.Play();
        if (!loop) SceneObject.Destroy(obj, clip.Length);
        activeAudio.Add(new ClipInfo { source = source, defaultVolume = volume });
        return source;
    }

    public AudioSource PlayLoop(AudioClip clip, SceneObject emitter, float volume) => Play(clip, emitter, volume, true);

    /// <summary>A looping effect at the manager's position; the volume is used as given.</summary>
    public AudioSource PlayLoop(AudioClip clip, float volume)
    {
        if (!playFX) return null;
        return Play(clip, SceneObject, volume, true);
    }

    public AudioSource PlayMusic(AudioClip music, float volume)
    {
        if (!playMusic) return null;
        activeMusic = Play(music, SceneObject, volume, true);
        return activeMusic;
    }

    public void SetSource(ref AudioSource source, AudioClip clip, float volume, bool loop)
    {
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.DopplerLevel = dopplerLevel;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
    }

    /// <summary>Ends a sound this manager started; its entry is dropped on the next frame.</summary>
    public void Stop(AudioSource toStop)
    {
        try
        {
            var entry = activeAudio.First(info => info.source == toStop);
            if (Gone(entry.source)) throw new InvalidOperationException("the source is already gone");
            SceneObject.Destroy(entry.source.SceneObject);
        }
        catch (Exception)
        {
            Log.Info("error trying to stop audio source " + (toStop == null ? "" : toStop.ToString()));
        }
    }

    public void PauseFX()
    {
        foreach (var info in activeAudio)
        {
            try
            {
                if (info.source != activeMusic && !Gone(info.source)) info.source.Pause();
            }
            catch (Exception) { }
        }
    }

    /// <summary>Resumes the paused effects; a sound that ended or was stopped meanwhile stays silent.</summary>
    public void UnpauseFX()
    {
        foreach (var info in activeAudio)
        {
            try
            {
                if (info.source != activeMusic && !Gone(info.source) && !info.source.IsPlaying) info.source.Play();
            }
            catch (Exception) { }
        }
    }

    public void PauseMusic()
    {
        if (!Gone(activeMusic)) activeMusic.Pause();
    }

    public void UnpauseMusic()
    {
        if (!Gone(activeMusic) && !activeMusic.IsPlaying) activeMusic.Play();
    }

    static bool Gone(AudioSource source) => source == null || source.IsDestroyed;

    /// <summary>Drops the entries whose source no longer exists.</summary>
    public void UpdateActiveAudio()
    {
        toRemove.Clear();
        try
        {
            foreach (var info in activeAudio)
                if (Gone(info.source)) toRemove.Add(info);
        }
        catch (Exception)
        {
            Log.Info("error updating active audio clips");
        }
        foreach (var info in toRemove) activeAudio.Remove(info);
    }
}
