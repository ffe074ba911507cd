using Platform.Hosting;

namespace Testing;

/// <summary>
/// The one way tests wait: frames run until a condition holds, and whenever background work (requests, content)
/// is pending and has nothing for the main thread yet, the next frame waits for it to report instead of spinning.
/// </summary>
public static class HostWaits
{
    /// <summary>Frames at most; only bounds a failure (about half an hour of game time at 60 frames a second).</summary>
    public const int MaxFrames = 100_000;

    private static readonly TimeSpan s_backgroundLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame); fails with the description
    /// when it does not within <paramref name="maxFrames"/> frames or background work stops reporting.
    /// </summary>
    public static void RunUntilSettled(this HeadlessHost host, Func<bool> condition, string description, int maxFrames = MaxFrames)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return;
            }

            if (!host.Engine.Background.WaitForProgress(s_backgroundLimit))
            {
                throw new TimeoutException(
                    $"background work did not report within {s_backgroundLimit.TotalSeconds} seconds: {description}");
            }

            host.RunFrames(1);
        }

        if (!condition())
        {
            throw new TimeoutException($"not reached within {maxFrames} frames: {description}");
        }
    }

    /// <summary>Steps frames until the task completes, then returns its result (or throws its error).</summary>
    public static T Await<T>(this HeadlessHost host, Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        host.RunUntilSettled(() => task.IsCompleted, "operation completes");
        return task.GetAwaiter().GetResult();
    }

    public static void Await(this HeadlessHost host, Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        host.RunUntilSettled(() => task.IsCompleted, "operation completes");
        task.GetAwaiter().GetResult();
    }
}
