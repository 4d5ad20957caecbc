using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Plays the engine's audio sources through raylib: one decoded sound per clip and one alias of it per source,
/// so copies of a clip play at once. It only carries out what the engine decided (playing state stays the engine's).</summary>
/// <remarks>
/// Without a sound device the host keeps a silent backend and the reason is logged once. Main thread only.
/// </remarks>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly ConditionalWeakTable<AudioClip, Holder> _sounds = new();
    private readonly List<Sound> _allSounds = new();
    private readonly Dictionary<AudioSource, (AudioClip Clip, Sound Alias)> _voices = new();
    private readonly AudioSystem _audio;
    private readonly IAudioBackend _previous;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _disposed;

    private sealed class Holder(Sound? sound)
    {
        public readonly Sound? Sound = sound;
    }

    private RaylibAudioBackend(AudioSystem audio)
    {
        _audio = audio;
        _previous = audio.Backend;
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

    private Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var h))
        {
            return h.Sound;
        }
        Sound? sound = null;
        string ext = clip.Format switch
        {
            AudioFormat.Wav => ".wav",
            AudioFormat.Ogg => ".ogg",
            AudioFormat.Mp3 => ".mp3",
            _ => "",
        };
        if (ext.Length > 0 && clip.Bytes.Length > 0)
        {
            var wave = RL.LoadWaveFromMemory(ext, clip.Bytes);
            if (RL.IsWaveValid(wave))
            {
                var s = RL.LoadSoundFromWave(wave);
                if (RL.IsSoundValid(s))
                {
                    sound = s;
                    _allSounds.Add(s);
                }
            }
            if (RL.IsWaveValid(wave))
            {
                RL.UnloadWave(wave);
            }
        }
        if (sound is null && _reported.Add(clip.Name))
        {
            _audio.Host.Log.LogWarning($"The sound '{clip.Name}' could not be decoded: it stays silent.");
        }
        _sounds.Add(clip, new Holder(sound));
        return sound;
    }

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        if (_voices.TryGetValue(source, out var voice) && !ReferenceEquals(voice.Clip, clip))
        {
            RL.StopSound(voice.Alias);
            RL.UnloadSoundAlias(voice.Alias);
            _voices.Remove(source);
        }
        if (!_voices.TryGetValue(source, out voice))
        {
            if (SoundOf(clip) is not { } sound)
            {
                return;
            }
            voice = (clip, RL.LoadSoundAlias(sound));
            _voices[source] = voice;
        }
        RL.SetSoundVolume(voice.Alias, volume);
        RL.PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            RL.StopSound(v.Alias);
        }
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            RL.PauseSound(v.Alias);
        }
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            RL.ResumeSound(v.Alias);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            RL.SetSoundVolume(v.Alias, volume);
        }
    }

    public void Release(AudioSource source)
    {
        if (_voices.Remove(source, out var v))
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    public void SetMasterVolume(float volume) => RL.SetMasterVolume(volume);

    public void Update()
    {
    }

    /// <summary>Frees every sound, closes the device and gives the host its silent backend back.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var v in _voices.Values)
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
        _voices.Clear();
        foreach (var s in _allSounds)
        {
            RL.UnloadSound(s);
        }
        _allSounds.Clear();
        if (ReferenceEquals(_audio.Backend, this))
        {
            _audio.Backend = _previous;
        }
        RL.CloseAudioDevice();
    }
}
