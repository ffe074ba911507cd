/*
 * Checks where the error of a task ends up when nobody awaits it. Forget passes a failure to
 * UnobservedErrors, which logs it unless a test puts its own Handler in place.
 */
using Platform.Hosting;
using Platform.Logging;
using Platform.Tasks;

namespace Platform.Tests.Tasks;

[Collection(EngineCollection.Name)]
public sealed class TaskExtensionsTests
{
    [Fact]
    public void Forget_FailsSynchronously_IsLoggedAtOnce()
    {
        using var host = new HeadlessHost();

        FailNow().Forget();

        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("failed now", StringComparison.Ordinal));

        static async Task FailNow()
        {
            // Awaiting a finished task continues at once, so the task has already failed when
            // Forget receives it and no frame is needed.
            await Task.CompletedTask;
            throw new InvalidOperationException("failed now");
        }
    }

    [Fact]
    public void Forget_FailsAfterAwait_IsLoggedInThatFrame()
    {
        using var host = new HeadlessHost();

        FailLater().Forget();
        var beforeFrame = host.Logs.Entries.Count;
        host.RunFrames(1);

        Assert.Equal(0, beforeFrame);
        var entry = Assert.Single(host.Logs.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains("failed later", entry.Message, StringComparison.Ordinal);
        // The error is logged in the frame that resumed the task, not one later.
        Assert.Equal(1, entry.Frame);

        static async Task FailLater()
        {
            await Frames.NextFrame();
            throw new InvalidOperationException("failed later");
        }
    }

    [Fact]
    public void Forget_HandlerReplaced_GetsTheInnerError()
    {
        using var host = new HeadlessHost();
        var seen = new List<Exception>();
        UnobservedErrors.Handler = seen.Add;
        try
        {
            Task.FromException(new TimeoutException("t")).Forget();
            // Cancellation is not treated as an error, so the handler sees only the
            // TimeoutException, and without an AggregateException around it.
            Task.FromCanceled(new CancellationToken(canceled: true)).Forget();
        }
        finally
        {
            // The handler is static; left in place, it would swallow the errors of later tests.
            UnobservedErrors.Handler = null;
        }

        Assert.IsType<TimeoutException>(Assert.Single(seen));
        Assert.Empty(host.Logs.Entries);
    }
}
