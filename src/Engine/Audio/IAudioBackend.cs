namespace Engine;

/// <summary>What plays sounds for the engine's audio sources. The engine keeps all state (playing, paused, volume);
/// a backend only turns those decisions into sound, and never answers whether something plays.</summary>
/// <remarks>Main thread only. Every call names the source it is for; a backend may keep one voice per source.</remarks>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> on the source's voice from the beginning, replacing what the voice played.</summary>
    /// <remarks>A clip whose <see cref="AudioClip.LoadType"/> is streaming loops by itself while <see cref="AudioSource.Loop"/>
    /// is set; any other clip is played again by the engine at its end.</remarks>
    void Play(AudioSource source, AudioClip clip, float volume);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    /// <summary>The source is gone: free its voice.</summary>
    void Release(AudioSource source);

    /// <summary>The listener's master volume, 0 to 1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once a frame, on the main thread: where streams are fed.</summary>
    void Update();
}

/// <summary>A backend that plays nothing and records what it was asked, for tests and for machines without a sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>Calls received, as "Play clip", "Stop", "Pause", "Resume", "Volume 0.5", "Release", "Master 1", each with the source.</summary>
    public List<(string Call, AudioSource? Source)> Calls { get; } = new();

    /// <summary>Whether <see cref="Calls"/> is kept (off for a long-running window without a device).</summary>
    public bool Record { get; set; } = true;

    private void Add(string call, AudioSource? source)
    {
        if (Record)
        {
            Calls.Add((call, source));
        }
    }

    public void Play(AudioSource source, AudioClip clip, float volume) => Add("Play " + clip.Name, source);

    public void Stop(AudioSource source) => Add("Stop", source);

    public void Pause(AudioSource source) => Add("Pause", source);

    public void Resume(AudioSource source) => Add("Resume", source);

    public void SetVolume(AudioSource source, float volume) => Add("Volume " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture), source);

    public void Release(AudioSource source) => Add("Release", source);

    public void SetMasterVolume(float volume) => Add("Master " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture), null);

    public void Update()
    {
    }
}
