/*
 * Checks the easing curves as plain functions, then tweens, sequences and their callbacks as a
 * host steps them. The timing tests share one pattern: a linear tween writes a number into a field
 * and its callbacks add words to a log, the host is stepped in quarter seconds, and then value,
 * log and state are compared. The host must exist before a tween is made, which the field
 * initialiser sees to. xUnit builds a new instance for each case, so the field, log and host start
 * afresh every time.
 */
using System.Collections;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Tween;

public sealed class EasingTests
{
    /// <summary>
    /// The values follow from the curves' formulas: InOutQuad at 0.25 is 2 x 0.25² = 0.125, and
    /// InBounce at 0.5 is 1 - OutBounce(0.5) = 1 - 0.765625 = 0.234375. The back and elastic curves
    /// leave the range 0 to 1 on the way, so a result must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.09968f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.36364f, 1f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.8828125f)]
    public void EasesHaveTheirValuesAtKnownPoints(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void EveryEaseRunsFromZeroToOneAndClampsItsInput()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // The tuples compare exactly, without a tolerance, so each curve must hit 0 and 1
            // precisely. Input below 0 or above 1 counts as the nearer end, and NaN counts as 0.
            Assert.Equal((0f, 1f, 0f, 1f, 0f), (Easing.Evaluate(ease, 0f), Easing.Evaluate(ease, 1f),
                Easing.Evaluate(ease, -3f), Easing.Evaluate(ease, 7f), Easing.Evaluate(ease, float.NaN)));
        }
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }
}

public sealed class TweenTimingTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _log = new();
    private float _x;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Linear from 0 to 10 over a second makes the value ten times the elapsed time. The type is
    /// written Engine.Tween because plain Tween would mean this namespace.
    /// </summary>
    private Engine.Tween Number(float from = 0f, float to = 10f, float seconds = 1f) =>
        Tweens.Number(from, to, seconds, v => _x = v).WithEase(Ease.Linear).WhenDone(() => _log.Add("done"));

    private void RunFor(float seconds, float step = 0.25f)
    {
        // The small margin keeps rounding in the sum from adding a step: 0.5 s is two steps of
        // 0.25, never three.
        for (float t = 0; t < seconds - 1e-4f; t += step)
        {
            _t.Step(step);
        }
    }

    // A linear number tween 0 -> 10 over 1 s, stepped in quarter seconds of real time.
    [Theory]
    [InlineData("plain", 0.5f, 5f, false)]
    [InlineData("plain", 1f, 10f, true)]
    [InlineData("delay", 0.25f, -1f, false)]      // nothing written during the delay
    [InlineData("delay", 1f, 5f, false)]
    [InlineData("restart", 1.25f, 2.5f, false)]
    [InlineData("restart", 2f, 10f, true)]
    [InlineData("pingpong", 1.25f, 7.5f, false)]
    [InlineData("pingpong", 2f, 0f, true)]
    [InlineData("endless", 10.5f, 5f, false)]
    [InlineData("scaled at 0", 2f, 0f, false)]
    [InlineData("unscaled at 0", 0.75f, 7.5f, false)]
    [InlineData("half speed", 1f, 5f, false)]
    public void TweensFollowTheirClock(string kind, float seconds, float expected, bool done)
    {
        // The tween never writes -1, so finding it later proves that nothing was written.
        _x = -1f;
        var tween = Number();
        switch (kind)
        {
            case "delay": tween.WithDelay(0.5f); break;
            case "restart": tween.WithLoops(2); break;
            case "pingpong": tween.WithLoops(2, LoopMode.PingPong); break;
            case "endless": tween.WithLoops(-1); break;
            case "scaled at 0": Time.TimeScale = 0f; break;
            case "unscaled at 0": Time.TimeScale = 0f; tween.WithUnscaledTime(); break;
            case "half speed": Time.TimeScale = 0.5f; break;
        }
        // Some cases traced: a 0.5 s delay leaves 0.5 s of the first second, so 5; ping-pong at
        // 1.25 s is 0.25 s into the way back, so 7.5; half speed turns 1 s into 0.5 s, so 5. At
        // time scale 0 the tween still begins and writes its start value, 0 and not -1.
        RunFor(seconds);
        Assert.Equal(expected, _x, 4);
        Assert.Equal(done, tween.IsDone);
        Assert.Equal(done ? ["done"] : Array.Empty<string>(), _log);
        // A finished tween leaves the system, while an unfinished one stays counted even when time
        // stands still.
        Assert.Equal(done ? 0 : 1, TweenSystem.Current.Count);
    }

    [Fact]
    public void ATweenMadeInsideAFrameStartsCountingInTheNext()
    {
        _x = -1f;
        var go = new GameObject("g");
        // The tween is made in Update, in the middle of the first step. That frame's 0.25 s must
        // not count for it, so the value moves to 2.5 only in the second.
        go.AddComponent<Starter>().Make = () => Number();
        _t.Step(0.25);
        Assert.Equal(-1f, _x);
        _t.Step(0.25);
        Assert.Equal(2.5f, _x, 4);
    }

    [Theory]
    [InlineData(false, 5f, "")]
    [InlineData(true, 10f, "done")]
    public void KillStopsWhereItIsOrCompletes(bool complete, float expected, string log)
    {
        var tween = Number();
        RunFor(0.5f);
        tween.Kill(complete);
        // The extra second shows that a killed tween stays at 5 without calling back, and that a
        // completed one does not call back twice.
        RunFor(1f);
        Assert.Equal((expected, log, complete ? TweenState.Completed : TweenState.Killed),
            (_x, string.Join(",", _log), tween.State));
        tween.Kill(true);                    // a finished tween stays as it is
        Assert.Equal(string.Join(",", _log), log);
    }

    [Fact]
    public void PauseHoldsAndResumePlaysOnAndTheStartIsReadWhenItBegins()
    {
        var go = new GameObject("g");
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(8, 0);
        // Paused before its first step, the move has not yet read its start position.
        var move = rt.AnchoredMoveTo(Vector2.Zero, 1f).WithEase(Ease.Linear).Pause();
        RunFor(0.5f);
        rt.AnchoredPosition = new Vector2(4, 0);      // moved while paused: the tween starts from here
        move.Resume();
        RunFor(0.5f);
        // Half of the way from 4 to 0; a start read at creation would have given 4, half of the
        // way from 8.
        Assert.Equal(2f, rt.AnchoredPosition.X, 4);
        move.Pause();
        RunFor(1f);
        Assert.Equal(2f, rt.AnchoredPosition.X, 4);
        move.Resume();
        RunFor(0.5f);
        Assert.Equal((0f, true), (rt.AnchoredPosition.X, move.IsDone));
    }

    [Fact]
    public void ARoutineWaitsForATween()
    {
        var go = new GameObject("g");
        var b = go.AddComponent<Starter>();
        var routine = b.StartRoutine(WaitFor(Number()));
        // The tween ends at 1 s, between the two checks. Its own callback must come before the
        // routine goes on, so the log order matters.
        RunFor(0.75f);
        Assert.Empty(_log);
        RunFor(0.5f);
        Assert.Equal(["done", "routine"], _log);
        Assert.True(routine.IsDone);
    }

    private IEnumerator WaitFor(Engine.Tween t)
    {
        yield return t;
        _log.Add("routine");
    }

    [Fact]
    public void ASequencePlaysItsPiecesOnOneTimeline()
    {
        float y = 0;
        var seq = Tweens.Sequence()
            .Append(Number())                                                         // 0 - 1 s
            .Join(Tweens.Number(0, 4, 0.5f, v => y = v).WithEase(Ease.Linear))       // 0 - 0.5 s
            .AppendInterval(0.5f)                                                     // 1 - 1.5 s
            .AppendCallback(() => _log.Add("cb"))                                     // 1.5 s
            .Append(Tweens.Number(10, 20, 1f, v => _x = v).WithEase(Ease.Linear));   // 1.5 - 2.5 s
        seq.WhenDone(() => _log.Add("seq"));
        // The sequence takes its pieces over: they no longer run or count on their own.
        Assert.Equal(1, TweenSystem.Current.Count);
        Assert.Equal(2.5f, seq.TotalDuration);

        RunFor(0.25f);
        Assert.Equal((2.5f, 2f), (_x, y));
        RunFor(0.75f);
        // Join starts with the piece before it, so y ended at 0.5 s and must hold 4 while x runs
        // on to 10.
        Assert.Equal((10f, 4f, "done"), (_x, y, string.Join(",", _log)));
        RunFor(0.25f);
        Assert.Equal("done", string.Join(",", _log));
        RunFor(0.5f);                                                                 // 1.75 s
        // 1.75 s is 0.25 s into the last piece, which goes from 10 to 20, so 12.5.
        Assert.Equal((12.5f, "done,cb"), (_x, string.Join(",", _log)));
        RunFor(0.75f);
        Assert.Equal((20f, "done,cb,seq", true), (_x, string.Join(",", _log), seq.IsDone));
        // A finished sequence takes no more pieces.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));
    }

    /// <summary>
    /// One pass lasts 1 s with the callback at its very end. Restart runs the piece and the
    /// callback again, so both are logged twice by 2 s. The ping-pong way back takes the value to 0
    /// but logs neither a second time; the sequence's own callback comes once, after the last loop.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 1.5f, 5f, "done,cb")]
    [InlineData(LoopMode.Restart, 2f, 10f, "done,cb,done,cb,seq")]
    [InlineData(LoopMode.PingPong, 1.5f, 5f, "done,cb")]
    [InlineData(LoopMode.PingPong, 2f, 0f, "done,cb,seq")]
    public void ASequenceLoopsAndPassesItsCallbacksForwardsOnly(LoopMode mode, float seconds, float expected, string log)
    {
        var seq = Tweens.Sequence().Append(Number()).AppendCallback(() => _log.Add("cb"));
        seq.WithLoops(2, mode).WhenDone(() => _log.Add("seq"));
        RunFor(seconds);
        Assert.Equal((expected, log), (_x, string.Join(",", _log)));
    }

    [Fact]
    public void APieceCannotBeShared()
    {
        var t = Number();
        Tweens.Sequence().Append(t);
        // The tween already belongs to the first sequence, so a second one must refuse it.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t));
        // An endless piece has no end at which a following piece could start.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(Number().WithLoops(-1)));
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("kill tweens of object")]
    public void ATweenOnADestroyedObjectNeitherWritesNorCallsBack(string how)
    {
        var go = new GameObject("g");
        var group = go.AddComponent<CanvasGroup>();
        var fade = group.FadeTo(0f, 1f).WithEase(Ease.Linear).WhenDone(() => _log.Add("done"));
        var move = go.Transform.MoveLocalTo(Vector3.One, 1f).WhenDone(() => _log.Add("done"));
        // The three tweens hang on different owners: the fade on the canvas group, the move on the
        // transform and the sequence on the game object. Destroying the group alone must therefore
        // end only the fade, and the other two finish and log.
        var seq = Tweens.Sequence(go).AppendInterval(1f).AppendCallback(() => _log.Add("seq"));
        RunFor(0.5f);
        Assert.Equal(0.5f, group.Alpha, 4);
        switch (how)
        {
            case "destroy object": EngineObject.DestroyImmediate(go); break;
            case "destroy component": EngineObject.DestroyImmediate(group); break;
            // Killing by object also reaches the tweens of its components, hence 3.
            case "kill tweens of object": Assert.Equal(3, go.KillTweens()); break;
        }
        RunFor(1f);
        Assert.Equal(TweenState.Killed, fade.State);
        Assert.Equal(how == "destroy component" ? TweenState.Completed : TweenState.Killed, move.State);
        Assert.Equal(how == "destroy component" ? TweenState.Completed : TweenState.Killed, seq.State);
        Assert.Equal(how == "destroy component" ? ["done", "seq"] : Array.Empty<string>(), _log);
        // The alpha still stands where it was at 0.5 s, so nothing wrote to it after the kill.
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(0, TweenSystem.Current.Count);
    }

    [Fact]
    public void AFailingSetterEndsItsTweenOnly()
    {
        using var listen = new LogCollector();
        // The exception comes at the tween's first write. It must be logged and kill this tween,
        // without escaping the step or stopping the one made after it.
        var bad = Tweens.Number(0, 1, 1, _ => throw new InvalidOperationException("setter"));
        var good = Number();
        RunFor(0.5f);
        Assert.Equal((TweenState.Killed, 5f), (bad.State, _x));
        Assert.Contains(listen.Lines, l => l.Contains("setter", StringComparison.Ordinal));
        Assert.False(good.IsDone);
    }

    private sealed class Starter : Behaviour
    {
        public Func<Engine.Tween>? Make;

        protected internal override void Update()
        {
            // Make runs once and is then cleared, so later frames start no second tween. With Make
            // unset the component only serves to run a routine.
            Make?.Invoke();
            Make = null;
        }
    }

    private sealed class LogCollector : IDisposable
    {
        public List<string> Lines { get; } = new();

        /// <summary>
        /// Listens on the host that is current when it is made, so it needs a live host. Disposing
        /// it before that host lets it unsubscribe from the same log.
        /// </summary>
        public LogCollector() => EngineHost.Current.Log.LogMessageReceived += OnLine;

        private void OnLine(string condition, string stack, LogType type) => Lines.Add(condition);

        public void Dispose() => EngineHost.Current.Log.LogMessageReceived -= OnLine;
    }
}
