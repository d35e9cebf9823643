using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through raylib's audio device. Each clip is loaded once; each audio source plays its own
/// voice (an alias of the clip's sound), so one clip can sound several times at once.
/// Without a working device — none at start, or one that stops answering — it says so once in the
/// log and keeps time like <see cref="SilentAudioDevice"/>: the game never crashes or waits on sound.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    sealed class Clip
    {
        public RaylibAudioDevice Owner;
        public Sound Sound;
        public bool Valid;
    }

    sealed class Voice
    {
        public RaylibAudioDevice Owner;
        public Sound Alias;
        public AudioClip Clip;
        public bool Paused;
    }

    readonly SilentAudioDevice silent = new();
    readonly List<Sound> clips = new();
    readonly HashSet<AudioSource> voices = new();
    bool opened, lost;

    /// <summary>Opens the default sound device; check <see cref="IsReady"/> for the result.</summary>
    public RaylibAudioDevice()
    {
        try
        {
            Raylib.InitAudioDevice();
            opened = true;
            if (!Raylib.IsAudioDeviceReady()) GiveUp("no sound device could be opened; the game plays silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            GiveUp($"sound is not available ({e.Message}); the game plays silently");
        }
    }

    public bool IsReady => !lost;

    void GiveUp(string reason)
    {
        if (lost) return;
        lost = true;
        Log.Error(reason);
    }

    /// <summary>False (after logging once) when the device is gone; callers then act silently.</summary>
    bool Alive()
    {
        if (lost) return false;
        if (Raylib.IsAudioDeviceReady()) return true;
        GiveUp("the sound device stopped working; the game goes on silently");
        return false;
    }

    unsafe Clip Load(AudioClip clip)
    {
        if (clip.BackendHandle is Clip loaded && loaded.Owner == this) return loaded;
        var entry = new Clip { Owner = this };
        clip.BackendHandle = entry;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            Log.Error($"sound {clip.Name} has no samples and is not played");
            return entry;
        }
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The sound keeps its own converted copy of the samples.
            entry.Sound = Raylib.LoadSoundFromWave(wave);
        }
        entry.Valid = Raylib.IsSoundValid(entry.Sound);
        if (entry.Valid) clips.Add(entry.Sound);
        else Log.Error($"sound {clip.Name} could not be loaded and is not played");
        return entry;
    }

    Voice VoiceOf(AudioSource source) => source.BackendHandle is Voice v && v.Owner == this ? v : null;

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        if (!Alive()) { silent.Play(source); return; }
        var voice = VoiceOf(source);
        if (voice != null && voice.Clip == source.Clip && voice.Paused)
        {
            Raylib.ResumeSound(voice.Alias);
            voice.Paused = false;
            return;
        }
        if (voice != null && voice.Clip != source.Clip) Release(source, voice);
        if (voice == null || voice.Clip != source.Clip)
        {
            var clip = Load(source.Clip);
            if (!clip.Valid) { silent.Play(source); return; }
            voice = new Voice { Owner = this, Alias = Raylib.LoadSoundAlias(clip.Sound), Clip = source.Clip };
            source.BackendHandle = voice;
            voices.Add(source);
        }
        Raylib.SetSoundVolume(voice.Alias, source.Volume);
        Raylib.PlaySound(voice.Alias);
        voice.Paused = false;
    }

    public void Pause(AudioSource source)
    {
        silent.Pause(source);
        var voice = VoiceOf(source);
        if (voice == null || !Alive()) return;
        if (Raylib.IsSoundPlaying(voice.Alias))
        {
            Raylib.PauseSound(voice.Alias);
            voice.Paused = true;
        }
    }

    public void Stop(AudioSource source)
    {
        silent.Stop(source);
        var voice = VoiceOf(source);
        if (voice != null) Release(source, voice);
    }

    void Release(AudioSource source, Voice voice)
    {
        if (!lost)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
        }
        source.BackendHandle = null;
        voices.Remove(source);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (lost) return silent.IsPlaying(source);
        var voice = VoiceOf(source);
        if (voice == null) return silent.IsPlaying(source);
        if (!Alive()) return false;
        return !voice.Paused && Raylib.IsSoundPlaying(voice.Alias);
    }

    /// <summary>Once per frame: looping voices that reached their end start again.</summary>
    public void Update()
    {
        if (lost || voices.Count == 0 || !Alive()) return;
        foreach (var source in voices)
        {
            var voice = VoiceOf(source);
            if (voice != null && source.Loop && !voice.Paused && !Raylib.IsSoundPlaying(voice.Alias)) Raylib.PlaySound(voice.Alias);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        var voice = VoiceOf(source);
        if (voice != null && Alive()) Raylib.SetSoundVolume(voice.Alias, volume);
    }

    public void Dispose()
    {
        if (!opened) return;
        opened = false;
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var source in voices.ToArray())
                if (VoiceOf(source) is { } v) Release(source, v);
            foreach (var sound in clips) Raylib.UnloadSound(sound);
        }
        clips.Clear();
        lost = true;
        Raylib.CloseAudioDevice();
    }
}
