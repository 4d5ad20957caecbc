using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A host's running tweens, moved once a frame in <see cref="FramePhase.Animate"/> (after routines, before
/// LateUpdate). Main thread only.</summary>
public sealed class TweenSystem
{
    private static readonly ConditionalWeakTable<EngineHost, TweenSystem> s_systems = new();

    private readonly List<Tween?> _tweens = new();

    private TweenSystem(EngineHost host)
    {
        Host = host;
        host.AddFrameHook(FramePhase.Animate, Tick);
    }

    public EngineHost Host { get; }

    public static TweenSystem Of(EngineHost host) => s_systems.GetValue(host, static h => new TweenSystem(h));

    public static TweenSystem Current => Of(EngineHost.Current);

    /// <summary>Tweens the frame loop still moves (playing or paused; parts of sequences not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
            {
                if (t is { IsDone: false, Sequence: null })
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Kills every tween whose target is <paramref name="target"/> or, for an object, one of its components.</summary>
    public int KillAll(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        // Completing may start new tweens; those are not this call's.
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (t is { IsDone: false, Sequence: null } && t.Target is { } on
                && (ReferenceEquals(on, target) || (on is Component c && ReferenceEquals(c.GameObject, target))))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    private void Tick()
    {
        var time = Host.Time;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        int frame = time.FrameCount;
        bool gone = false;
        // Tweens started by callbacks during this pass are added at the end and wait for the next frame.
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i]!;
            bool over;
            try
            {
                over = t.Tick(scaled, unscaled, frame);
            }
            catch (Exception e)
            {
                t.Stop(TweenState.Killed);
                EngineLog.LogException(e);
                over = true;
            }
            if (over)
            {
                _tweens[i] = null;
                gone = true;
            }
        }
        if (gone)
        {
            _tweens.RemoveAll(static t => t is null);
        }
    }
}
