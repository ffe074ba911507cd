using Platform.Content.Remote;
using Platform.Hosting;

namespace Testing;

/// <summary>
/// Frame stepping for tests that talk to a loopback content server: before each frame it lets the content system's
/// pending background work finish (or a generous limit pass), so frame-counted limits do not race the network.
/// </summary>
public static class ContentFrames
{
    private static readonly TimeSpan s_ioLimit = TimeSpan.FromSeconds(20);

    public static void RunUntilContent(this HeadlessHost host, Func<bool> condition, int maxFrames, string description)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);

        // The host checks the condition before each frame; when it does not hold yet, the next frame waits for the network.
        host.RunUntil(
            () =>
            {
                if (condition())
                {
                    return true;
                }

                RemoteContent.Current.WaitForPendingWork(s_ioLimit);
                return false;
            },
            maxFrames,
            description);
    }

    /// <summary>Steps frames until the task completes, then returns its result (or throws its error).</summary>
    public static T Await<T>(this HeadlessHost host, Task<T> task, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(task);
        host.RunUntilContent(() => task.IsCompleted, maxFrames, "content operation completes");
        return task.GetAwaiter().GetResult();
    }

    public static void Await(this HeadlessHost host, Task task, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(task);
        host.RunUntilContent(() => task.IsCompleted, maxFrames, "content operation completes");
        task.GetAwaiter().GetResult();
    }
}
