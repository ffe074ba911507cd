/*
 * Pins down the engine's frame loop: the order of phases, what may run between frames, pausing,
 * scene changes, the clock, hooks and the application calls. Probe components, hooks and the small
 * async helpers at the end each write a log line when they run, so the list of messages is the
 * order of execution. Most order tests therefore clear the log after setup and compare the whole
 * list. Frames advance only when a test asks for them, which keeps times and counts exact.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Tasks;

namespace Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class EngineTests
{
    [Fact]
    public void Step_OneFrame_RunsPhasesInDocumentedOrder()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        engine.AddHook(FrameHook.BeginFrame, () => Log.Info("begin"));
        engine.AddHook(FrameHook.Input, () => Log.Info("input"));
        engine.AddHook(FrameHook.Render, () => Log.Info("render"));
        var probe = new GameObject("p").AddComponent<Probe>();
        var doomed = new GameObject("d", probe.GameObject).AddComponent<Probe>();
        // p destroys d while both are being updated. The expected list still has "d update", with
        // "d destroy" only after the continuation, so destruction waits until late in the frame
        // but comes before rendering.
        probe.OnUpdate = doomed.Destroy;
        probe.StartRoutine(Probe.Steps("r", null, null));
        // Runs up to its await at once and is then left waiting, so "continuation" marks where the
        // frame resumes such waits.
        WaitNextFrame().Forget();
        host.PostNativeMessage("p", nameof(Probe.OnMessage), "m");
        engine.PostCompletion(() => Log.Info("completion"));
        // Drops the lines written during setup, such as those from Awake, so only the frame itself
        // is compared.
        host.Logs.Clear();

        host.RunFrames(1);

        Assert.Equal(
            ["begin", "p message m", "completion", "input", "p start", "d start", "p update", "d update", "r step 1", "continuation", "d destroy", "render"],
            host.Logs.Messages);
    }

    /// <summary>
    /// Separates two kinds of waiting work. Messages, completions and posted callbacks run as soon
    /// as they are dispatched; NextFrame and even a delay of zero wait for a real frame.
    /// </summary>
    [Fact]
    public void DispatchArrived_BetweenFrames_RunsWhatArrivedButLeavesFrameAndTimeWaitsToTheNextFrame()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        new GameObject("p").AddComponent<Probe>();
        var doomed = new GameObject("d").AddComponent<Probe>();
        host.RunFrames(1);
        // A zero timeout only asks whether something has arrived; it must be false here so that
        // the true result below comes from the posts.
        Assert.False(engine.WaitForArrival(TimeSpan.Zero));
        var answer = new TaskCompletionSource<string>();
        AwaitAnswer(answer.Task).Forget();
        WaitNextFrame().Forget();
        WaitNoTime().Forget();
        host.PostNativeMessage("p", nameof(Probe.OnMessage), "m");
        // The answer is set inside a completion, and the method awaiting it resumes in the same
        // dispatch, before the callback posted next.
        engine.PostCompletion(() => answer.SetResult("a"));
        engine.SyncContext.Post(_ =>
        {
            Log.Info("posted");
            doomed.Destroy();
        }, null);
        host.Logs.Clear();

        Assert.True(engine.WaitForArrival(TimeSpan.Zero));
        engine.DispatchArrived();

        // The destroy asked for in the posted callback is carried out at the end of this dispatch,
        // not left for the next frame.
        Assert.Equal(["p message m", "answer a", "posted", "d destroy"], host.Logs.Messages);
        Assert.False(engine.WaitForArrival(TimeSpan.Zero));
        // The count is still 1, from the frame in the setup, so dispatching does not count as a
        // frame.
        Assert.Equal(1, host.FrameCount);

        host.RunFrames(1);

        // There is no "d update", because d was already gone when the frame began.
        Assert.Equal(["p message m", "answer a", "posted", "d destroy", "p update", "no time", "continuation"], host.Logs.Messages);
    }

    /// <summary>
    /// A message that arrives during a pause is kept: dispatching leaves it alone, and the first
    /// frame after Resume delivers it before the update.
    /// </summary>
    [Fact]
    public void DispatchArrived_WhilePaused_RunsNothing()
    {
        using var host = new HeadlessHost();
        new GameObject("p").AddComponent<Probe>();
        host.RunFrames(1);
        host.Pause();
        host.PostNativeMessage("p", nameof(Probe.OnMessage), "m");
        host.Logs.Clear();

        host.Engine.DispatchArrived();
        Assert.Empty(host.Logs.Messages);

        host.Resume();
        host.Logs.Clear();
        host.RunFrames(1);
        Assert.Equal(["p message m", "p update"], host.Logs.Messages);
    }

    /// <summary>
    /// The second Pause is ignored, so one pair of callbacks is expected. Three frames are
    /// requested while paused: the frame count stays at 1 and scaled time stands still, but real
    /// time moves on to 4/60 s, one frame before the pause and three during it.
    /// </summary>
    [Fact]
    public void SetPaused_PauseAndResume_CallsComponentsAndStopsFramesButNotRealTime()
    {
        using var host = new HeadlessHost();
        new GameObject("p").AddComponent<Probe>();
        host.RunFrames(1);
        var scaled = host.Engine.Clock.ScaledSeconds;
        host.Logs.Clear();

        host.Pause();
        host.Pause();
        host.RunFrames(3);
        var frames = host.FrameCount;
        host.Resume();

        Assert.Equal(["p pause True", "p pause False"], host.Logs.Messages);
        Assert.Equal(1, frames);
        Assert.Equal(scaled, host.Engine.Clock.ScaledSeconds);
        Assert.Equal(4.0 / 60.0, host.Engine.Clock.RealSeconds, 9);
    }

    /// <summary>
    /// Only the child is marked to survive, and that keeps its whole root. No frame is run after
    /// ChangeScene, so the other root must be destroyed inside the call.
    /// </summary>
    [Fact]
    public void ChangeScene_SomeRootsSurvive_DestroysTheOthersAtOnce()
    {
        using var host = new HeadlessHost();
        var kept = new GameObject("kept");
        var child = new GameObject("child", kept);
        child.DontDestroyOnLoad();
        var gone = new GameObject("gone");
        gone.AddComponent<Probe>();
        host.Logs.Clear();

        host.Engine.ChangeScene();

        Assert.True(kept.IsAlive);
        Assert.True(child.IsAlive);
        Assert.False(gone.IsAlive);
        Assert.Equal(["gone destroy"], host.Logs.Messages);
        Assert.Equal([kept], host.Engine.Roots);
        Assert.Same(child, GameObject.Find("child"));
    }

    /// <summary>
    /// Each frame lasts 0.5 s, is cut to the maximum delta and then halved by the time scale, in
    /// that order. Real time is neither cut nor scaled, so two frames give exactly 1 s, and UtcNow
    /// moves by the same second.
    /// </summary>
    [Fact]
    public void Clock_TimeScale_ScalesGameTimeOnly()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.5 });
        host.Engine.Clock.TimeScale = 0.5;

        host.RunFrames(2);

        Assert.Equal(EngineClock.MaxScaledDeltaSeconds * 0.5, Time.DeltaTime, 9);
        Assert.Equal(2 * EngineClock.MaxScaledDeltaSeconds * 0.5, host.Engine.Clock.ScaledSeconds, 9);
        Assert.Equal(1f, Time.RealtimeSinceStartup);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(new DateTimeOffset(2026, 1, 1, 0, 0, 1, TimeSpan.Zero), Time.UtcNow);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Clock.TimeScale = -1);
    }

    /// <summary>
    /// The failed constructor must also leave the current engine in place.
    /// </summary>
    [Fact]
    public void Constructor_SecondEngine_Throws()
    {
        using var host = new HeadlessHost();

        Assert.Throws<InvalidOperationException>(() => new Engine(new EngineServices()));
        Assert.Same(host.Engine, Engine.Current);
    }

    /// <summary>
    /// Both hooks are on the same phase and the failing one is added first, so "second" appears
    /// only if the exception is caught for each hook.
    /// </summary>
    [Fact]
    public void Hooks_OneThrows_LogsAndRunsTheRest()
    {
        using var host = new HeadlessHost();
        host.Engine.AddHook(FrameHook.Render, () => throw new InvalidOperationException("boom"));
        host.Engine.AddHook(FrameHook.Render, () => Log.Info("second"));

        host.RunFrames(1);

        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));
        Assert.True(host.Logs.Contains("second"));
    }

    [Fact]
    public void Application_Quit_IsRequestedOnceAndOpenUrlGoesToTheOpener()
    {
        using var host = new HeadlessHost();
        var raised = 0;
        host.Engine.App.QuitRequestedEvent += () => raised++;

        Application.Quit();
        Application.Quit();
        Application.OpenUrl("https://example.test/a?b=c");

        Assert.True(host.QuitRequested);
        Assert.Equal(1, raised);
        Assert.Equal(["https://example.test/a?b=c"], host.UrlOpener.Opened);
    }

    /// <summary>
    /// Covers absolute addresses with another scheme, such as file and intent, and texts without a
    /// scheme, including the empty one. Each is refused with a log line and no exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan#Intent;end")]
    [InlineData("example.test")]
    [InlineData("")]
    public void OpenUrl_NotAWebAddress_RefusedBeforeTheOpener(string url)
    {
        using var host = new HeadlessHost();
        // Makes the opener throw if it is called, so a refusal that came too late could not pass
        // unnoticed.
        host.UrlOpener.FailWith = new InvalidOperationException("the opener was reached");

        Application.OpenUrl(url);

        Assert.Empty(host.UrlOpener.Opened);
        Assert.True(host.Logs.Contains("not opening an address that is not an absolute http or https address"));
    }

    /// <summary>
    /// Logs when the answer arrives, which shows at what point of a dispatch the awaiting code
    /// resumes.
    /// </summary>
    private static async Task AwaitAnswer(Task<string> answer) => Log.Info("answer " + await answer);

    /// <summary>
    /// A delay of zero still gives up control, so the line appears in a later frame and not at the
    /// call.
    /// </summary>
    private static async Task WaitNoTime()
    {
        await Frames.Delay(0);
        Log.Info("no time");
    }

    private static async Task WaitNextFrame()
    {
        await Frames.NextFrame();
        Log.Info("continuation");
    }
}
