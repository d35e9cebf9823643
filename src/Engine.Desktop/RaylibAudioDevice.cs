using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through raylib's audio device. Each clip is loaded once; each audio source plays its own
/// voice (an alias of the clip's sound), so one clip can sound several times at once. A long clip, or
/// one made as it plays (music), is not loaded: its voice streams from the clip's own samples, or from
/// samples made a little ahead on a thread of their own (<see cref="SamplesAhead"/>), a few thousand at a time.
/// Whatever plays, the mix is held below <see cref="Ceiling"/>, so it never clips.
/// Without a working device — none at start, or one that stops answering — it says so once in the
/// log and keeps time like <see cref="SilentAudioDevice"/>: the game never crashes or waits on sound.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Clips this long or longer stream: loaded whole, raylib would keep a copy in the device's format
    /// (48 kHz stereo float: 23 MB a minute).
    /// </summary>
    public const float StreamedFromSeconds = 10;

    /// <summary>Frames a stream is fed at a time (raylib keeps two such buffers): 0.37 s at 22050 Hz, so a slow frame never starves it.</summary>
    const int StreamChunk = 8192;

    /// <summary>The loudest sample the mix may reach: −1.5 dBFS.</summary>
    public const float Ceiling = 0.84f;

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

    /// <summary>A voice streamed from a long clip: where in the clip the next chunk starts.</summary>
    sealed class StreamVoice
    {
        public RaylibAudioDevice Owner;
        public AudioStream Handle;
        public AudioClip Clip;
        public int Next;
        public bool Paused, Ended;
        /// <summary>The samples made ahead, for a clip made as it plays.</summary>
        public SamplesAhead Ahead;
    }

    readonly SilentAudioDevice silent = new();
    readonly float[] chunk = new float[StreamChunk];
    readonly short[] shortChunk = new short[StreamChunk];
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
            else AttachLimiter();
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
        if (clip.SampleCount == 0 || clip.SampleRate <= 0)
        {
            Log.Error($"sound {clip.Name} has no samples and is not played");
            return entry;
        }
        fixed (float* floats = clip.Samples)
        fixed (short* shorts = clip.Pcm16)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = clip.Pcm16 != null ? 16u : 32u,
                Channels = 1,
                Data = clip.Pcm16 != null ? shorts : floats,
            };
            // The sound keeps its own converted copy of the samples.
            entry.Sound = Raylib.LoadSoundFromWave(wave);
        }
        entry.Valid = Raylib.IsSoundValid(entry.Sound);
        if (entry.Valid)
        {
            clips.Add(entry.Sound);
            // The device's copy is the one played: the game's goes, if it can be made again.
            clip.ReleaseSamples();
        }
        else Log.Error($"sound {clip.Name} could not be loaded and is not played");
        return entry;
    }

    Voice VoiceOf(AudioSource source) => source.BackendHandle is Voice v && v.Owner == this ? v : null;

    StreamVoice StreamOf(AudioSource source) => source.BackendHandle is StreamVoice s && s.Owner == this ? s : null;

    static bool Streamed(AudioClip clip) => clip.MadeAsItPlays || clip.Length >= StreamedFromSeconds;

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        if (!Alive()) { silent.Play(source); return; }
        if (Streamed(source.Clip) || StreamOf(source) != null) { PlayStream(source); return; }
        var voice = VoiceOf(source);
        if (voice != null && voice.Clip == source.Clip && voice.Paused)
        {
            Raylib.ResumeSound(voice.Alias);
            voice.Paused = false;
            return;
        }
        if (voice != null && voice.Clip != source.Clip) Release(source);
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

    /// <summary>Resumes a paused stream of the same clip, or starts the clip's stream from its beginning.</summary>
    unsafe void PlayStream(AudioSource source)
    {
        var stream = StreamOf(source);
        if (stream != null && stream.Clip == source.Clip && stream.Paused && !stream.Ended)
        {
            Raylib.ResumeAudioStream(stream.Handle);
            stream.Paused = false;
            return;
        }
        // Whatever the source played before, short or streamed, ends here.
        Release(source);
        if (!Streamed(source.Clip)) { Play(source); return; }
        var clip = source.Clip;
        if (clip.SampleRate <= 0)
        {
            Log.Error($"sound {clip.Name} has no sample rate and is not played");
            silent.Play(source);
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        var handle = Raylib.LoadAudioStream((uint)clip.SampleRate, clip.Samples == null ? 16u : 32u, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(handle))
        {
            Log.Error($"sound {clip.Name} could not be streamed and is not played");
            silent.Play(source);
            return;
        }
        stream = new StreamVoice { Owner = this, Handle = handle, Clip = clip };
        // Four chunks ahead: the two raylib holds, and two more made while they play.
        if (clip.MadeAsItPlays) stream.Ahead = new SamplesAhead(clip.StartMaking(), 4 * StreamChunk, source.Loop ? long.MaxValue : clip.SampleCount, clip.Name);
        source.BackendHandle = stream;
        voices.Add(source);
        Feed(stream, source.Loop);
        Raylib.SetAudioStreamVolume(handle, source.Volume);
        Raylib.PlayAudioStream(handle);
    }

    /// <summary>Fills every buffer the stream has played with the clip's next samples, from the start again when looping.</summary>
    unsafe void Feed(StreamVoice stream, bool loop)
    {
        var clip = stream.Clip;
        var count = clip.SampleCount;
        // raylib keeps two buffers: at most two are wanting, whatever it answers.
        for (var fed = 0; fed < 2 && !stream.Ended && Raylib.IsAudioStreamProcessed(stream.Handle); fed++)
        {
            if (stream.Ahead is { } ahead)
            {
                // A chunk once it is made (the stream plays silence until its first); the last one filled out with silence.
                if (ahead.Available < StreamChunk && !ahead.AllMade) break;
                var taken = ahead.Take(shortChunk);
                shortChunk.AsSpan(taken).Clear();
                if (ahead.Ended) stream.Ended = true;
                fixed (short* data = shortChunk) Raylib.UpdateAudioStream(stream.Handle, data, shortChunk.Length);
                continue;
            }
            if (clip.Pcm16 is { } pcm)
            {
                // 16-bit samples are handed over from the clip itself, save where the loop wraps round.
                if (stream.Next + StreamChunk <= pcm.Length)
                {
                    fixed (short* data = &pcm[stream.Next]) Raylib.UpdateAudioStream(stream.Handle, data, StreamChunk);
                    stream.Next += StreamChunk;
                    if (stream.Next == pcm.Length && loop) stream.Next = 0;
                    continue;
                }
                for (var i = 0; i < shortChunk.Length; i++)
                {
                    if (stream.Next >= count)
                    {
                        if (!loop || count == 0) { shortChunk.AsSpan(i).Clear(); stream.Ended = true; break; }
                        stream.Next = 0;
                    }
                    shortChunk[i] = pcm[stream.Next++];
                }
                fixed (short* data = shortChunk) Raylib.UpdateAudioStream(stream.Handle, data, shortChunk.Length);
                continue;
            }
            var samples = clip.Samples;
            for (var i = 0; i < chunk.Length; i++)
            {
                if (stream.Next >= count)
                {
                    if (!loop || count == 0) { chunk.AsSpan(i).Clear(); stream.Ended = true; break; }
                    stream.Next = 0;
                }
                chunk[i] = samples[stream.Next++];
            }
            fixed (float* data = chunk) Raylib.UpdateAudioStream(stream.Handle, data, chunk.Length);
        }
    }

    public void Pause(AudioSource source)
    {
        silent.Pause(source);
        if (StreamOf(source) is { } stream)
        {
            if (Alive() && !stream.Paused) Raylib.PauseAudioStream(stream.Handle);
            stream.Paused = true;
            return;
        }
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
        Release(source);
    }

    /// <summary>Ends the source's voice, if it has one here, and frees it.</summary>
    void Release(AudioSource source)
    {
        if (!lost)
        {
            if (VoiceOf(source) is { } voice)
            {
                Raylib.StopSound(voice.Alias);
                Raylib.UnloadSoundAlias(voice.Alias);
            }
            else if (StreamOf(source) is { } stream)
            {
                Raylib.StopAudioStream(stream.Handle);
                Raylib.UnloadAudioStream(stream.Handle);
            }
        }
        StreamOf(source)?.Ahead?.Dispose();
        if (VoiceOf(source) != null || StreamOf(source) != null) source.BackendHandle = null;
        voices.Remove(source);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (lost) return silent.IsPlaying(source);
        if (StreamOf(source) is { } stream) return !stream.Paused && !stream.Ended && Alive();
        var voice = VoiceOf(source);
        if (voice == null) return silent.IsPlaying(source);
        if (!Alive()) return false;
        return !voice.Paused && Raylib.IsSoundPlaying(voice.Alias);
    }

    /// <summary>Once per frame: looping voices that reached their end start again, and streams get their next samples.</summary>
    public void Update()
    {
        if (lost || voices.Count == 0 || !Alive()) return;
        foreach (var source in voices)
        {
            if (StreamOf(source) is { } stream)
            {
                if (!stream.Paused) Feed(stream, source.Loop);
                continue;
            }
            var voice = VoiceOf(source);
            if (voice != null && source.Loop && !voice.Paused && !Raylib.IsSoundPlaying(voice.Alias)) Raylib.PlaySound(voice.Alias);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!Alive()) return;
        if (VoiceOf(source) is { } voice) Raylib.SetSoundVolume(voice.Alias, volume);
        else if (StreamOf(source) is { } stream) Raylib.SetAudioStreamVolume(stream.Handle, volume);
    }

    // ---- the limiter on the whole mix ----

    /// <summary>The limiter's gain now; it lives on raylib's mixing thread, which calls <see cref="Limit"/>.</summary>
    static float limiterGain = 1;

    /// <summary>Share of the way back to 1 the gain goes in each mixed frame: most of it in a fifth of a second at 48 kHz.</summary>
    const float LimiterRecovery = 1 / (0.2f * 48000);

    unsafe void AttachLimiter()
    {
        limiterGain = 1;
        Raylib.AttachAudioMixedProcessor(&Limit);
    }

    unsafe void DetachLimiter() => Raylib.DetachAudioMixedProcessor(&Limit);

    /// <summary>
    /// Scales the mixed frames (raylib mixes in 32-bit float, two channels) so that no sample passes the
    /// ceiling: the gain drops at once where a frame would, and comes back slowly.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Limit(void* buffer, uint frames)
    {
        var samples = (float*)buffer;
        var gain = limiterGain;
        for (var i = 0; i < frames; i++)
        {
            float left = samples[2 * i], right = samples[2 * i + 1];
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            var allowed = peak > Ceiling ? Ceiling / peak : 1;
            gain = MathF.Min(allowed, gain + (1 - gain) * LimiterRecovery);
            samples[2 * i] = left * gain;
            samples[2 * i + 1] = right * gain;
        }
        limiterGain = gain;
    }

    public void Dispose()
    {
        if (!opened) return;
        opened = false;
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var source in voices.ToArray()) Release(source);
            foreach (var sound in clips) Raylib.UnloadSound(sound);
            DetachLimiter();
        }
        clips.Clear();
        lost = true;
        Raylib.CloseAudioDevice();
    }
}
