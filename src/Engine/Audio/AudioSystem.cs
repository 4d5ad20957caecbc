using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A host's audio: the backend its sources play through and the playing sources, kept in step once a frame.</summary>
/// <remarks>
/// A looping source is restarted on the backend each time its clip's length of real time has gone by, so a backend
/// needs no looping of its own. Main thread only.
/// </remarks>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineHost, AudioSystem> s_systems = new();

    private readonly List<AudioSource> _active = new();
    private IAudioBackend _backend = new NullAudioBackend();

    private AudioSystem(EngineHost host)
    {
        Host = host;
        host.AddFrameHook(FramePhase.EndFrame, Tick);
    }

    public EngineHost Host { get; }

    public static AudioSystem Of(EngineHost host) => s_systems.GetValue(host, static h => new AudioSystem(h));

    public static AudioSystem Current => Of(EngineHost.Current);

    /// <summary>The backend; a <see cref="NullAudioBackend"/> until a window installs a real one.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new NullAudioBackend();
    }

    /// <summary>Real seconds of this host, the clock audio runs on.</summary>
    internal double Now => Host.Clock.Now;

    internal void Track(AudioSource source)
    {
        if (!_active.Contains(source))
        {
            _active.Add(source);
        }
    }

    internal void Untrack(AudioSource source) => _active.Remove(source);

    private void Tick()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            if (!s.Advance())
            {
                _active.RemoveAt(i);
            }
        }
        try
        {
            _backend.Update();
        }
        catch (Exception e)
        {
            Host.Log.LogException(e);
        }
    }
}
