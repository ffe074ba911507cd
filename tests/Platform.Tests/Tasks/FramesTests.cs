/*
 * Checks that awaiting frames and delays follows the engine's frame loop and scaled clock. Tasks
 * are started before any frame runs, then the host runs frames by hand and each test looks at
 * whether the task has completed.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Tasks;

namespace Platform.Tests.Tasks;

[Collection(EngineCollection.Name)]
public sealed class FramesTests
{
    [Fact]
    public void NextFrame_AwaitLoop_AdvancesOneFramePerAwaitOnTheMainThread()
    {
        using var host = new HeadlessHost();
        var seen = new List<(int Frame, int Thread)>();
        // The loop runs up to its first await inside this call, so it resumes for the first time
        // in frame 1.
        var task = Loop();

        host.RunFrames(4);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([1, 2, 3], seen.Select(s => s.Frame));
        Assert.All(seen, s => Assert.Equal(host.Engine.MainThreadId, s.Thread));

        async Task Loop()
        {
            for (var i = 0; i < 3; i++)
            {
                await Frames.NextFrame();
                seen.Add((Time.FrameCount, Environment.CurrentManagedThreadId));
            }
        }
    }

    [Fact]
    public void Delay_ScaledTime_EndsAtTheFirstFrameAfterIt()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });

        var task = Frames.Delay(250);
        // Two frames give 0.2 s, less than the 0.25 s asked for; the third, at 0.3 s, is the first
        // past it.
        host.RunFrames(2);
        var early = task.IsCompleted;
        host.RunFrames(1);

        Assert.False(early);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_TimeScaleZero_NeverEnds()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 0;

        var task = Frames.Delay(TimeSpan.FromMilliseconds(10));
        host.RunFrames(600);
        host.AdvanceTime(3600);
        host.RunFrames(1);

        Assert.False(task.IsCompleted);
        // The delay was held up, not lost: it ends once scaled time moves again.
        Time.TimeScale = 1;
        host.RunFrames(1);
        Assert.True(task.IsCompletedSuccessfully);
    }
}
