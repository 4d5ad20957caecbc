/*
 * Pins down the frame in which a routine resumes after each kind of yield, and what ends a routine
 * early. Run starts a body on a behaviour in its own TestHost, steps a fixed number of frames and
 * returns the frame numbers the body wrote down. The theory picks one yield per case and compares
 * that list with the expected frames; the last test works with the routine handles directly.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Owner : Behaviour
    {
    }

    private sealed class FlagOp : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>Runs a routine body that records the frame after each yield; answers the frames seen.</summary>
    private static List<int> Run(Func<List<int>, IEnumerator> body, Action<TestHost>? drive = null, int frames = 10, double dt = 0.1)
    {
        using var t = new TestHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        var seen = new List<int>();
        owner.StartRoutine(body(seen));
        for (int i = 0; i < frames; i++)
        {
            // Runs before the step, so a change made here is visible to the frame about to run.
            drive?.Invoke(t);
            t.Step(dt);
        }
        return seen;
    }

    /// <summary>
    /// Each entry pairs a kind from the switch below with the frame numbers expected in order, one
    /// for each time the body or its nested body records.
    /// </summary>
    public static TheoryData<string, int[]> Cases => new()
    {
        { "null", new[] { 0, 1, 2 } },
        { "next", new[] { 0, 1 } },
        { "seconds", new[] { 0, 3 } },          // 0.25 s of game time at 0.1 s a frame
        { "scaled0", new[] { 0 } },              // time scale 0: scaled waits never end
        { "realtime", new[] { 0, 3 } },          // real waits ignore the time scale
        { "doneop", new[] { 0, 0 } },            // a done operation costs no frame
        { "pendingop", new[] { 0, 4 } },         // set done before frame 4 runs
        { "nested", new[] { 0, 1, 1 } },         // inner yields once, outer goes on at once after it
        { "routine", new[] { 0, 2 } },           // waiting on another routine that takes two frames
        { "until", new[] { 0, 5 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryYieldKindResumesInTheExpectedFrame(string kind, int[] expected)
    {
        var op = new FlagOp();
        Action<TestHost>? drive = null;
        IEnumerator Body(List<int> seen)
        {
            seen.Add(Time.FrameCount);
            switch (kind)
            {
                case "null": yield return null; seen.Add(Time.FrameCount); yield return null; break;
                case "next": yield return NextFrame.Instance; break;
                case "seconds": yield return new WaitForSeconds(0.25f); break;
                case "scaled0": Time.TimeScale = 0; yield return new WaitForSeconds(0.25f); break;
                case "realtime": Time.TimeScale = 0; yield return new WaitForSecondsRealtime(0.25f); break;
                case "doneop": op.IsDone = true; yield return op; break;
                // Assigned only once the body runs. Before a step FrameCount still holds the frame
                // just finished, so the check for 3 completes the operation in time for frame 4.
                case "pendingop": drive = t => { if (Time.FrameCount == 3) op.IsDone = true; }; yield return op; break;
                case "nested": yield return Inner(seen); break;
                // The inner routine resumes in frames 1 and 2 and ends in the latter, and the
                // waiting body goes on in that same frame.
                case "routine": yield return EngineHost.Current.Routines.Start(TwoFrames()); break;
                case "until": yield return new WaitUntil(() => Time.FrameCount >= 5); break;
            }
            seen.Add(Time.FrameCount);
        }
        IEnumerator Inner(List<int> seen)
        {
            yield return null;
            seen.Add(Time.FrameCount);
        }
        IEnumerator TwoFrames()
        {
            yield return null;
            yield return null;
        }
        // The lambda reads drive anew at each frame; passing the variable itself would hand over
        // the null it holds before the body starts.
        var seen = Run(Body, t => drive?.Invoke(t));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void RoutinesStopWhenTheOwnerIsDisabledOrDestroyedAndThrowingEndsOnlyThatRoutine()
    {
        using var t = new TestHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("bad routine"); }
        var r = owner.StartRoutine(Forever());
        var bad = owner.StartRoutine(Throws());
        t.Steps(2);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        // The other routine of the same owner has already thrown by now, so this shows that the
        // exception did not reach its neighbour.
        Assert.False(r.IsDone);
        owner.Enabled = false;
        // The count is taken after disabling, so even one more resume of the endless routine would
        // make the comparison fail.
        int at = ticks;
        t.Steps(2);
        Assert.Equal(at, ticks);
        Assert.True(r.IsDone);
    }
}
