/*
 * Checks when routines, written as iterators, take their steps and how they end. Probe.Steps logs
 * a line before each yield, then "end", and "finally" from its cleanup, so the captured log shows
 * how far a routine came and whether it was disposed. StartRoutine runs the first step at once,
 * and each frame run by the HeadlessHost resumes the routines whose wait is over. Frame length and
 * clock are set by the tests, so waits in seconds become exact frame counts.
 */
using System.Collections;
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Routines;
using Platform.Tests.Core;

namespace Platform.Tests.Routines;

/// <summary>
/// The engine is reached without being passed in, so these tests share the collection of the other
/// engine tests and do not run beside them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RoutineTests
{
    [Fact]
    public void StartRoutine_FirstStepRunsInsideTheCallAndNullWaitsOneFrame()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<Probe>();
        host.Logs.Clear();

        var routine = probe.StartRoutine(Probe.Steps("r", null, null));
        // Copied, because the log goes on growing in the frames that follow.
        var inside = host.Logs.Messages.ToList();
        host.RunFrames(1);
        var afterOne = host.Logs.Messages.ToList();
        host.RunFrames(1);

        Assert.Equal(["r step 0"], inside);
        Assert.Equal(["r step 0", "p start", "p update", "r step 1"], afterOne);
        // The extra skipped entry is the second frame's "p update", which comes before the
        // routines are resumed.
        Assert.Equal(["r end", "r finally"], host.Logs.Messages.Skip(afterOne.Count + 1));
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WaitForSecondsRealtime_CountsRealTimeFromTheYield()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.25 });
        var probe = new GameObject("p").AddComponent<Probe>();
        // Scaled time stands still, so only real time can end the wait.
        host.Engine.Clock.TimeScale = 0;
        // Half a second passes before the yield. A wait counted from the start of the host instead
        // would end two frames early.
        host.RunFrames(2);

        var routine = probe.StartRoutine(Probe.Steps("r", new WaitForSecondsRealtime(1.0)));
        // Three frames of 0.25 s make 0.75 s, short of the 1.0 s asked for; the fourth reaches it
        // exactly.
        host.RunFrames(3);
        var beforeDue = routine.IsDone;
        host.RunFrames(1);

        Assert.False(beforeDue);
        Assert.True(routine.IsDone);
        Assert.True(host.Logs.Contains("r end"));
    }

    [Fact]
    public void WaitForSecondsRealtime_SameInstanceYieldedAgain_WaitsAgain()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.5 });
        var probe = new GameObject("p").AddComponent<Probe>();
        var wait = new WaitForSecondsRealtime(1.0);

        // At 0.5 s a frame, each wait takes two frames. After two frames step 1 has just been
        // logged, and after six all three waits are over. An instance that kept its first due time
        // would let the second and third waits pass at once.
        var routine = probe.StartRoutine(Probe.Steps("r", wait, wait, wait));
        host.RunFrames(2);
        var stepsAfterOneSecond = host.Logs.Messages.Count(m => m.StartsWith("r step", StringComparison.Ordinal));
        host.RunFrames(4);

        Assert.Equal(2, stepsAfterOneSecond);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WaitForSecondsRealtime_PassesDuringPause()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<Probe>();
        var routine = probe.StartRoutine(Probe.Steps("r", new WaitForSecondsRealtime(5)));

        host.Pause();
        // Moves the clock past the 5 s wait without running a frame, so the routine can only
        // finish on the first frame after Resume.
        host.AdvanceTime(6);
        host.Resume();
        host.RunFrames(1);

        Assert.True(routine.IsDone);
    }

    [Fact]
    public void OwnerDestroyed_MidWait_DisposesTheRoutineSoFinallyRuns()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("p");
        var probe = owner.AddComponent<Probe>();
        var routine = probe.StartRoutine(Probe.Steps("r", new WaitForSecondsRealtime(100)));

        owner.Destroy();
        host.RunFrames(3);

        Assert.True(routine.IsDone);
        // The cleanup must run exactly once, and "r end" must be missing, since the routine was
        // cut off rather than completed.
        Assert.Equal(1, host.Logs.Count("r finally"));
        Assert.False(host.Logs.Contains("r end"));
    }

    [Fact]
    public void ComponentDestroyed_StopsOnlyItsOwnRoutines()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("p");
        var doomed = owner.AddComponent<Probe>();
        // A second probe on the same object shows that routines belong to the component that
        // started them, not to the game object.
        var kept = owner.AddComponent<Probe>();
        var stopped = doomed.StartRoutine(Probe.Steps("a", null, null, null));
        var running = kept.StartRoutine(Probe.Steps("b", null, null, null));

        doomed.Destroy();
        host.RunFrames(1);

        Assert.True(stopped.IsDone);
        Assert.True(host.Logs.Contains("a finally"));
        Assert.False(running.IsDone);
    }

    [Fact]
    public void Stop_NestedRoutines_DisposesEveryLevel()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<Probe>();
        var routine = probe.StartRoutine(Outer());
        host.RunFrames(1);

        probe.StopRoutine(routine);
        host.RunFrames(2);

        // Innermost first: the nested routine is disposed before the one that yielded it, as with
        // nested try blocks. The filter drops the probe's own start and update lines, and the two
        // frames after the stop must add nothing.
        Assert.Equal(["outer", "inner step 0", "inner step 1", "inner finally", "outer finally"], host.Logs.Messages.Where(m => !m.StartsWith("p ", StringComparison.Ordinal)));

        static IEnumerator Outer()
        {
            try
            {
                Log.Info("outer");
                // Yielding an iterator runs it as a nested routine, whose first step follows at
                // once. The line after it would run only if the nested one came to its end.
                yield return Probe.Steps("inner", null, null, null);
                Log.Info("outer after");
            }
            finally
            {
                Log.Info("outer finally");
            }
        }
    }

    [Fact]
    public void YieldRoutine_WaitsForItToEnd()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<Probe>();
        // Two null waits keep this routine alive through the first frame and end it in the second,
        // so the outer one must still be waiting after one frame.
        var inner = probe.StartRoutine(Probe.Steps("inner", null, null));

        var outer = probe.StartRoutine(Wait(inner));
        host.RunFrames(1);
        var whileInnerRuns = outer.IsDone;
        host.RunFrames(2);

        Assert.False(whileInnerRuns);
        Assert.True(outer.IsDone);

        static IEnumerator Wait(Routine inner)
        {
            yield return inner;
        }
    }

    [Fact]
    public void Step_Throws_LogsAndEndsTheRoutine()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<Probe>();

        var routine = probe.StartRoutine(Failing());
        host.RunFrames(2);

        Assert.True(routine.IsDone);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine failed", StringComparison.Ordinal));

        static IEnumerator Failing()
        {
            // Moves the failure into a later frame, so the exception is raised while the host runs
            // frames and must be logged there instead of escaping from RunFrames.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }
}
