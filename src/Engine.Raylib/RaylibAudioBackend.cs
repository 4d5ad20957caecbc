using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Plays the engine's audio sources through raylib. A decoded clip is one sound with an alias per source, so
/// copies of a clip play at once; a streamed clip (music) is one music stream per source, fed every frame, which loops
/// by itself. It only carries out what the engine decided (playing state stays the engine's).</summary>
/// <remarks>
/// A clip's decoded sound is freed when its audio data is unloaded and no voice plays it any more (at once, or when
/// the last such voice goes). Without a sound device the host keeps a silent backend and the reason is logged once.
/// Main thread only.
/// </remarks>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly ConditionalWeakTable<AudioClip, Decoded> _sounds = new();
    private readonly List<Decoded> _allSounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly AudioSystem _audio;
    private readonly IAudioBackend _previous;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>A clip's decoded sound (none when it could not be decoded), with the voices playing it.</summary>
    private sealed class Decoded(Sound? sound)
    {
        public Sound? Sound = sound;
        public int Voices;
        public bool UnloadWhenUnused;
    }

    /// <summary>What one source plays: an alias of a decoded sound, or its own stream over a native copy of the bytes.</summary>
    private sealed class Voice
    {
        public required AudioClip Clip;
        public Decoded? Decoded;
        public Sound Alias;
        public Music Stream;
        public nint StreamBytes;

        public bool IsStream => StreamBytes != 0;
    }

    private RaylibAudioBackend(AudioSystem audio)
    {
        _audio = audio;
        _previous = audio.Backend;
        AudioClip.AudioDataUnloaded += OnAudioDataUnloaded;
    }

    /// <summary>Opens the sound device and makes it the host's backend; null (sounds silent, logged once) when there is no device.</summary>
    public static RaylibAudioBackend? Install(EngineHost host)
    {
        var audio = AudioSystem.Of(host);
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                host.Log.LogWarning("No sound device could be opened: sounds are silent.");
                SilenceRecording(audio);
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            host.Log.LogWarning("The sound library could not be loaded: sounds are silent. " + e.Message);
            SilenceRecording(audio);
            return null;
        }
        var backend = new RaylibAudioBackend(audio);
        audio.Backend = backend;
        backend.SetMasterVolume(AudioListener.Volume);
        return backend;
    }

    private static void SilenceRecording(AudioSystem audio)
    {
        if (audio.Backend is NullAudioBackend n)
        {
            n.Record = false;
            n.Calls.Clear();
        }
    }

    /// <summary>Clips decoded whole and not freed yet.</summary>
    public int DecodedClipCount => _allSounds.Count(d => d.Sound is not null);

    /// <summary>Whether the device side plays the source's voice now (false without one).</summary>
    public bool IsVoicePlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var v) && (v.IsStream ? RL.IsMusicStreamPlaying(v.Stream) : RL.IsSoundPlaying(v.Alias));

    /// <summary>Whether the source's voice is a stream.</summary>
    public bool IsStreaming(AudioSource source) => _voices.TryGetValue(source, out var v) && v.IsStream;

    /// <summary>Seconds of the source's stream the device has played (within the clip when it loops); 0 for other voices.</summary>
    public float StreamTimePlayed(AudioSource source) =>
        _voices.TryGetValue(source, out var v) && v.IsStream ? RL.GetMusicTimePlayed(v.Stream) : 0f;

    private static string ExtensionOf(AudioClip clip) => clip.Format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Ogg => ".ogg",
        AudioFormat.Mp3 => ".mp3",
        _ => "",
    };

    private Decoded DecodedOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var d))
        {
            return d;
        }
        Sound? sound = null;
        string ext = ExtensionOf(clip);
        if (ext.Length > 0 && clip.Bytes.Length > 0)
        {
            var wave = RL.LoadWaveFromMemory(ext, clip.Bytes);
            if (RL.IsWaveValid(wave))
            {
                var s = RL.LoadSoundFromWave(wave);
                if (RL.IsSoundValid(s))
                {
                    sound = s;
                }
                RL.UnloadWave(wave);
            }
        }
        if (sound is null)
        {
            Unplayable(clip);
        }
        d = new Decoded(sound);
        _sounds.Add(clip, d);
        _allSounds.Add(d);
        return d;
    }

    private void Unplayable(AudioClip clip)
    {
        if (_reported.Add(clip.Name))
        {
            _audio.Host.Log.LogWarning($"The sound '{clip.Name}' could not be decoded: it stays silent.");
        }
    }

    /// <summary>A stream over a native copy of the clip's bytes (raylib reads them while it plays); null when they do not open.</summary>
    private Voice? OpenStream(AudioClip clip)
    {
        string ext = ExtensionOf(clip);
        if (ext.Length == 0 || clip.Bytes.Length == 0)
        {
            Unplayable(clip);
            return null;
        }
        nint bytes = (nint)NativeMemory.Alloc((nuint)clip.Bytes.Length);
        clip.Bytes.CopyTo(new Span<byte>((void*)bytes, clip.Bytes.Length));
        Span<byte> type = stackalloc byte[8];
        int n = System.Text.Encoding.UTF8.GetBytes(ext, type);
        type[n] = 0;
        Music music;
        fixed (byte* t = type)
        {
            music = RL.LoadMusicStreamFromMemory((sbyte*)t, (byte*)bytes, clip.Bytes.Length);
        }
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free((void*)bytes);
            Unplayable(clip);
            return null;
        }
        return new Voice { Clip = clip, Stream = music, StreamBytes = bytes };
    }

    private Voice? OpenVoice(AudioClip clip)
    {
        if (clip.LoadType == AudioClipLoadType.Streaming)
        {
            return OpenStream(clip);
        }
        var d = DecodedOf(clip);
        if (d.Sound is not { } sound)
        {
            return null;
        }
        d.Voices++;
        return new Voice { Clip = clip, Decoded = d, Alias = RL.LoadSoundAlias(sound) };
    }

    private void CloseVoice(Voice v)
    {
        if (v.IsStream)
        {
            RL.StopMusicStream(v.Stream);
            RL.UnloadMusicStream(v.Stream);
            NativeMemory.Free((void*)v.StreamBytes);
            v.StreamBytes = 0;
            return;
        }
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
        if (v.Decoded is { } d && --d.Voices == 0 && d.UnloadWhenUnused)
        {
            FreeDecoded(v.Clip, d);
        }
    }

    private void FreeDecoded(AudioClip clip, Decoded d)
    {
        if (d.Sound is { } s)
        {
            RL.UnloadSound(s);
        }
        d.Sound = null;
        _allSounds.Remove(d);
        _sounds.Remove(clip);
    }

    /// <summary>Frees the clip's decoded audio now when no source still holds the clip, else when its last voice goes.</summary>
    private void OnAudioDataUnloaded(AudioClip clip)
    {
        foreach (var (source, v) in _voices.ToList())
        {
            if (ReferenceEquals(v.Clip, clip) && (!EngineObject.IsAlive(source) || !ReferenceEquals(source.Clip, clip) || !EngineObject.IsAlive(clip)))
            {
                _voices.Remove(source);
                CloseVoice(v);
            }
        }
        if (_sounds.TryGetValue(clip, out var d))
        {
            if (d.Voices == 0)
            {
                FreeDecoded(clip, d);
            }
            else
            {
                d.UnloadWhenUnused = true;
            }
        }
    }

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        bool streams = clip.LoadType == AudioClipLoadType.Streaming;
        if (_voices.TryGetValue(source, out var voice) && (!ReferenceEquals(voice.Clip, clip) || voice.IsStream != streams))
        {
            _voices.Remove(source);
            CloseVoice(voice);
            voice = null;
        }
        if (voice is null)
        {
            voice = OpenVoice(clip);
            if (voice is null)
            {
                return;
            }
            _voices[source] = voice;
        }
        if (voice.IsStream)
        {
            // Stopping rewinds the stream, so a play starts from the beginning.
            RL.StopMusicStream(voice.Stream);
            voice.Stream.Looping = source.Loop;
            RL.SetMusicVolume(voice.Stream, volume);
            RL.PlayMusicStream(voice.Stream);
            return;
        }
        RL.SetSoundVolume(voice.Alias, volume);
        RL.PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.IsStream)
            {
                RL.StopMusicStream(v.Stream);
            }
            else
            {
                RL.StopSound(v.Alias);
            }
        }
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.IsStream)
            {
                RL.PauseMusicStream(v.Stream);
            }
            else
            {
                RL.PauseSound(v.Alias);
            }
        }
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.IsStream)
            {
                RL.ResumeMusicStream(v.Stream);
            }
            else
            {
                RL.ResumeSound(v.Alias);
            }
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.IsStream)
            {
                RL.SetMusicVolume(v.Stream, volume);
            }
            else
            {
                RL.SetSoundVolume(v.Alias, volume);
            }
        }
    }

    public void Release(AudioSource source)
    {
        if (_voices.Remove(source, out var v))
        {
            CloseVoice(v);
        }
    }

    public void SetMasterVolume(float volume) => RL.SetMasterVolume(volume);

    /// <summary>Feeds every stream its next buffers and keeps its loop flag in step with its source.</summary>
    public void Update()
    {
        foreach (var (source, v) in _voices)
        {
            if (!v.IsStream)
            {
                continue;
            }
            if (EngineObject.IsAlive(source))
            {
                v.Stream.Looping = source.Loop;
            }
            RL.UpdateMusicStream(v.Stream);
        }
    }

    /// <summary>Frees every sound and stream, closes the device and gives the host its silent backend back.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        AudioClip.AudioDataUnloaded -= OnAudioDataUnloaded;
        foreach (var v in _voices.Values)
        {
            v.Decoded = null;
            CloseVoice(v);
        }
        _voices.Clear();
        foreach (var d in _allSounds)
        {
            if (d.Sound is { } s)
            {
                RL.UnloadSound(s);
            }
            d.Sound = null;
        }
        _allSounds.Clear();
        if (ReferenceEquals(_audio.Backend, this))
        {
            _audio.Backend = _previous;
        }
        RL.CloseAudioDevice();
    }
}
