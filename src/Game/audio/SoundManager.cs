namespace Velmora.Audio;

/// <summary>
/// Starts every sound of the game, each on an audio source of its own, and keeps track of the
/// sources it started so that effects can be paused and resumed together (around a between-levels
/// advert). An effect at the manager's position plays on a source kept from an earlier play of the same
/// clip that has ended, so steady play makes no objects. The music crossfades from piece to piece at its own volume, and pauses and resumes with
/// the effects.
/// </summary>
public class SoundManager : Component
{
    /// <summary>A started sound: its source and the volume it was started with.</summary>
    public sealed class ClipInfo
    {
        public AudioSource source;
        public float defaultVolume;
        /// <summary>A kept one-shot: when it ends (game time), and whether it was stopped before that.</summary>
        internal bool reused;
        internal float endsAt;
        internal bool stopped;
        internal bool paused;
    }

    /// <summary>Kept one-shots whose sound has ended, by clip, ready to play it again.</summary>
    readonly Dictionary<AudioClip, Stack<ClipInfo>> idleEffects = new();
    readonly Dictionary<AudioClip, int> voicesMade = new();

    List<ClipInfo> activeAudio;
    /// <summary>Kept between frames, so the sweep allocates nothing.</summary>
    readonly List<ClipInfo> toRemove = new();
    AudioSource activeMusic;
    public bool playFX;
    public bool playMusic;
    public float soundEffectsVolume;
    /// <summary>The music volume 0..1 (the music slider's share); see <see cref="SetMusicVolume"/>.</summary>
    public float musicVolume;

    /// <summary>A piece of music playing, the volume it was asked for and how far it has faded in (0 to 1).</summary>
    sealed class MusicVoice
    {
        public AudioSource source;
        public float volume;
        public float fade;
    }

    /// <summary>The piece fading in or playing, and the one fading out.</summary>
    MusicVoice music, leaving;
    float musicFadeSeconds = 1;
    bool musicPaused;

    static readonly SingleInstance<SoundManager> single = new();
    /// <summary>The one SoundManager of the world now running; null in a world that has none.</summary>
    public static SoundManager instance => single.Value;

    // Audio source settings of every sound.
    const float dopplerLevel = 0.2f;
    const float minDistance = 150;
    const float maxDistance = 1500;

    protected override void OnCreate()
    {
        if (!single.Claim(this)) SceneObject.Destroy(SceneObject);
        SceneObject.KeepAcrossScenes();
        activeAudio = new List<ClipInfo>();
    }

    protected override void OnUpdate()
    {
        UpdateActiveAudio();
        FadeMusic();
    }

    /// <summary>Sources started and not yet found gone, in start order (for inspection).</summary>
    public IReadOnlyList<ClipInfo> ActiveAudio => activeAudio;

    /// <summary>An effect at the manager's position, scaled by the effect volume; none while effects are off.</summary>
    /// The source is the manager's: once the sound has ended or been stopped it may carry a later play of the clip.
    public AudioSource Play(AudioClip clip, float volume)
    {
        if (!playFX) return null;
        return PlayKept(clip, soundEffectsVolume * volume);
    }

    /// <summary>
    /// Voices made ahead (when a scene is built) for each of <paramref name="clips"/>, <paramref name="each"/> of
    /// them at most: a clip's first plays in play (a bounce in a flight, a level's end) then make nothing.
    /// </summary>
    public void MakeVoicesFor(AudioClip[] clips, int each)
    {
        foreach (var clip in clips)
        {
            if (clip == null) continue;
            if (!idleEffects.TryGetValue(clip, out var idle)) idleEffects[clip] = idle = new Stack<ClipInfo>();
            while (voicesMade.GetValueOrDefault(clip) < each) idle.Push(NewVoice(clip));
            idle.EnsureCapacity(voicesMade[clip]);
        }
    }

    ClipInfo NewVoice(AudioClip clip)
    {
        var obj = new SceneObject(clip.Name);
        obj.SetParent(SceneObject, keepWorldPosition: true);
        voicesMade[clip] = voicesMade.GetValueOrDefault(clip) + 1;
        return new ClipInfo { source = obj.AddComponent<AudioSource>(), reused = true };
    }

    /// <summary>A one-shot on a kept source of this clip, or on a new one kept for later.</summary>
    AudioSource PlayKept(AudioClip clip, float volume)
    {
        ClipInfo info = null;
        if (idleEffects.TryGetValue(clip, out var idle))
            while (idle.Count > 0 && info == null)
            {
                var candidate = idle.Pop();
                if (!Gone(candidate.source)) info = candidate;
            }
        if (info == null)
        {
            info = NewVoice(clip);
            // The stack its voices wait on once they end has room for each voice made: an end makes no garbage.
            if (idle == null) idleEffects[clip] = idle = new Stack<ClipInfo>();
            idle.EnsureCapacity(voicesMade[clip]);
        }
        var source = info.source;
        source.SceneObject.Position = SceneObject.Position;
        SetSource(ref source, clip, volume, false);
        source.Play();
        info.defaultVolume = volume;
        info.endsAt = Time.Now + clip.Length;
        info.stopped = info.paused = false;
        activeAudio.Add(info);
        return source;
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

    /// <summary>
    /// Makes <paramref name="piece"/> the music heard, at <paramref name="volume"/> times the music volume:
    /// the piece playing fades out while this one fades in from its start, over <paramref name="seconds"/>.
    /// A piece that is already heard goes on; one that was fading out comes back from where it is. Nothing
    /// starts while music is off; a piece started while the music is paused waits for it to resume.
    /// </summary>
    public void CrossfadeMusic(AudioClip piece, float volume, float seconds)
    {
        if (!playMusic || piece == null) return;
        musicFadeSeconds = Math.Max(seconds, 0.01f);
        if (music != null && Gone(music.source)) music = null;
        if (leaving != null && Gone(leaving.source)) leaving = null;
        if (music != null && music.source.Clip == piece)
        {
            music.volume = volume;
            return;
        }
        if (leaving != null && leaving.source.Clip == piece) (music, leaving) = (leaving, music);
        else
        {
            // A third piece: the one already leaving goes at once.
            if (leaving != null) Stop(leaving.source);
            leaving = music;
            music = new MusicVoice { source = Play(piece, SceneObject, 0, loop: true) };
            if (musicPaused) music.source.Pause();
        }
        music.volume = volume;
        activeMusic = music.source;
    }

    /// <summary>Sets the music volume (0..1) at once; 0 switches music off and ends the pieces playing.</summary>
    public void SetMusicVolume(float volume)
    {
        musicVolume = volume;
        playMusic = volume != 0;
        if (playMusic)
        {
            Hear(music);
            Hear(leaving);
            return;
        }
        foreach (var voice in new[] { music, leaving })
            if (voice != null && !Gone(voice.source)) Stop(voice.source);
        if (music != null && activeMusic == music.source) activeMusic = null;
        music = leaving = null;
    }

    /// <summary>The pieces' fades advance by real time, and stand still while the music is paused.</summary>
    void FadeMusic()
    {
        if (musicPaused || (music == null && leaving == null)) return;
        var step = Time.UnscaledDeltaTime / musicFadeSeconds;
        if (music != null && Gone(music.source)) music = null;
        if (music != null)
        {
            music.fade = Math.Min(1, music.fade + step);
            Hear(music);
        }
        if (leaving != null && Gone(leaving.source)) leaving = null;
        if (leaving == null) return;
        leaving.fade -= step;
        if (leaving.fade > 0)
        {
            Hear(leaving);
            return;
        }
        Stop(leaving.source);
        leaving = null;
    }

    /// <summary>Gives a piece the volume of its fade: the two pieces of a crossfade keep the loudness steady between them.</summary>
    void Hear(MusicVoice voice)
    {
        if (voice == null || Gone(voice.source)) return;
        var target = musicVolume * voice.volume * MathF.Sin(Math.Clamp(voice.fade, 0, 1) * MathF.PI / 2);
        if (voice.source.Volume != target) voice.source.Volume = target;
    }

    bool IsMusic(AudioSource source) => source == activeMusic || source == music?.source || source == leaving?.source;

    /// <summary>The piece fading in or playing, if any (for inspection).</summary>
    public AudioSource Music => music == null || Gone(music.source) ? null : music.source;

    /// <summary>The piece fading out, if any (for inspection).</summary>
    public AudioSource LeavingMusic => leaving == null || Gone(leaving.source) ? null : leaving.source;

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
            // Looked up by a loop: a lambda capturing the source would make garbage at every stop (a crossfade's end).
            ClipInfo entry = null;
            foreach (var info in activeAudio)
                if (info.source == toStop) { entry = info; break; }
            if (entry == null) throw new InvalidOperationException("the source is not playing");
            if (Gone(entry)) throw new InvalidOperationException("the source is already gone");
            if (entry.reused)
            {
                entry.stopped = true;
                entry.source.Stop();
            }
            else SceneObject.Destroy(entry.source.SceneObject);
        }
        catch (Exception)
        {
            Log.Info("error trying to stop audio source " + (toStop == null ? "" : toStop.ToString()));
        }
    }

    /// <summary>Pauses every effect, and the music with them.</summary>
    public void PauseFX()
    {
        foreach (var info in activeAudio)
        {
            try
            {
                if (!IsMusic(info.source) && !Gone(info))
                {
                    info.source.Pause();
                    info.paused = true;
                }
            }
            catch (Exception) { }
        }
        PauseMusic();
    }

    /// <summary>Resumes the paused effects and the music; a sound that ended or was stopped meanwhile stays silent.</summary>
    public void UnpauseFX()
    {
        foreach (var info in activeAudio)
        {
            try
            {
                if (!IsMusic(info.source) && !Gone(info) && !info.source.IsPlaying) info.source.Play();
                info.paused = false;
            }
            catch (Exception) { }
        }
        UnpauseMusic();
    }

    /// <summary>Pauses the music, both pieces of a crossfade; a piece started before it resumes waits too.</summary>
    public void PauseMusic()
    {
        musicPaused = true;
        if (!Gone(activeMusic)) activeMusic.Pause();
        if (!Gone(leaving?.source)) leaving.source.Pause();
    }

    public void UnpauseMusic()
    {
        musicPaused = false;
        // Each piece by itself: an array of the two would be made at every resume.
        Resume(activeMusic);
        Resume(leaving?.source);
    }

    static void Resume(AudioSource source)
    {
        if (!Gone(source) && !source.IsPlaying) source.Play();
    }

    static bool Gone(AudioSource source) => source == null || source.IsDestroyed;

    /// <summary>A sound that no longer sounds for good: its source is gone, or it is a kept one-shot that ended or was stopped.</summary>
    static bool Gone(ClipInfo info) => Gone(info.source) || (info.reused && (info.stopped || Time.Now >= info.endsAt));

    /// <summary>Drops the entries whose sound has gone; a kept one-shot waits, silent, to play its clip again.</summary>
    public void UpdateActiveAudio()
    {
        toRemove.Clear();
        try
        {
            foreach (var info in activeAudio)
                if (Gone(info)) toRemove.Add(info);
        }
        catch (Exception)
        {
            Log.Info("error updating active audio clips");
        }
        foreach (var info in toRemove)
        {
            activeAudio.Remove(info);
            if (!info.reused || Gone(info.source)) continue;
            // Ended on the game clock but paused, or still sounding: silenced as a removed one-shot was. One that
            // ended by itself keeps its voice, so playing the clip again costs nothing.
            if (!info.stopped && (info.paused || info.source.IsPlaying)) info.source.Stop();
            var clip = info.source.Clip;
            if (!idleEffects.TryGetValue(clip, out var idle)) idleEffects[clip] = idle = new Stack<ClipInfo>();
            idle.Push(info);
        }
    }
}
