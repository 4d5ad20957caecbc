namespace Engine;

/// <summary>Plays one clip at a time: play, stop, pause and resume, with a loop flag, a volume and a mute flag.</summary>
/// <remarks>
/// The playing state is the engine's own: a source plays from <see cref="Play"/> until its clip's length of real time
/// has passed (a looping one until it is stopped), and a paused source does not play but remembers where it was.
/// A clip of unknown length (0) ends at once unless it loops. A looping decoded clip is played again on the backend
/// at each end; a looping streamed clip is left to the backend, which reads <see cref="Loop"/>. Main thread only.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    [NonCloned]
    private State _state;
    [NonCloned]
    private double _startedAt;
    [NonCloned]
    private double _pausedAt;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            if (_state != State.Stopped)
            {
                Stop();
            }
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Whether the source starts playing its clip when it is enabled the first time.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 to 1; other values are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            PushVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushVolume();
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip has played out (never, when looping), false while paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_state != State.Playing || !IsAlive(_clip))
            {
                return false;
            }
            return Loop || Elapsed(Audio.Now) < _clip!.Length;
        }
    }

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or a stop or play).</summary>
    public bool IsPaused => _state == State.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get
        {
            if (_state == State.Stopped || !IsAlive(_clip))
            {
                return 0f;
            }
            double e = _state == State.Paused ? _pausedAt - _startedAt : Elapsed(Audio.Now);
            float length = _clip!.Length;
            if (length <= 0)
            {
                return 0f;
            }
            return Loop ? (float)(e % length) : (float)Math.Min(e, length);
        }
    }

    private AudioSystem Audio => AudioSystem.Of(GameObject.Host);

    private double Elapsed(double now) => now - _startedAt;

    /// <summary>Plays the clip from the start (nothing without a clip).</summary>
    public void Play()
    {
        if (!IsAlive(_clip))
        {
            return;
        }
        _state = State.Playing;
        _startedAt = Audio.Now;
        Audio.Track(this);
        Call(b => b.Play(this, _clip!, EffectiveVolume));
    }

    public void Stop()
    {
        if (_state == State.Stopped)
        {
            return;
        }
        _state = State.Stopped;
        Audio.Untrack(this);
        Call(b => b.Stop(this));
    }

    /// <summary>Pauses a playing source; it keeps its place.</summary>
    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        _state = State.Paused;
        _pausedAt = Audio.Now;
        Call(b => b.Pause(this));
    }

    /// <summary>Resumes a paused source where it was.</summary>
    public void UnPause()
    {
        if (_state != State.Paused)
        {
            return;
        }
        _state = State.Playing;
        _startedAt += Audio.Now - _pausedAt;
        Call(b => b.Resume(this));
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void PushVolume()
    {
        if (_state != State.Stopped && OwnerOrNull is not null)
        {
            Call(b => b.SetVolume(this, EffectiveVolume));
        }
    }

    /// <summary>Once a frame while tracked: restarts a looping clip at its end; false once the source is done.</summary>
    internal bool Advance()
    {
        if (IsDestroyed || _state == State.Stopped)
        {
            return false;
        }
        if (_state == State.Paused || !IsAlive(_clip))
        {
            return _state == State.Paused;
        }
        double now = Audio.Now;
        float length = _clip!.Length;
        if (!Loop)
        {
            if (Elapsed(now) >= length)
            {
                _state = State.Stopped;
                return false;
            }
            return true;
        }
        if (length > 0 && Elapsed(now) >= length)
        {
            _startedAt += Math.Floor(Elapsed(now) / length) * length;
            // A stream loops on its own, without the gap a restart would leave.
            if (_clip.LoadType != AudioClipLoadType.Streaming)
            {
                Call(b => b.Play(this, _clip!, EffectiveVolume));
            }
        }
        return true;
    }

    [NonCloned]
    private bool _startedOnce;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !_startedOnce && IsAlive(_clip))
        {
            Play();
        }
        _startedOnce = true;
    }

    protected internal override void OnDisable()
    {
        Stop();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        Call(b => b.Release(this));
    }

    private void Call(Action<IAudioBackend> call)
    {
        var audio = Audio;
        try
        {
            call(audio.Backend);
        }
        catch (Exception e)
        {
            audio.Host.Log.LogException(e);
        }
    }
}

/// <summary>Where sounds are heard from; its <see cref="Volume"/> is the master volume of every source.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    public static float Volume
    {
        get => s_volume;
        set
        {
            s_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            AudioSystem.Current.Backend.SetMasterVolume(s_volume);
        }
    }
}
