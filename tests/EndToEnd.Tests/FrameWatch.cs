using Platform.Core;

namespace EndToEnd.Tests;

/// <summary>
/// Lets a test driving a windowed run from another thread wait for what the program shows: each condition is looked
/// at on the main thread at the end of every frame. <see cref="Quit"/> ends the run from the test's thread.
/// </summary>
internal sealed class FrameWatch
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly Lock _gate = new();
    private readonly List<(Func<bool> Condition, TaskCompletionSource Done)> _waits = [];
    private volatile bool _quit;

    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.AddHook(FrameHook.Render, Frame);
    }

    /// <summary>Completes at the end of the <paramref name="count"/>th frame from now.</summary>
    public Task FramesAsync(int count)
    {
        var left = count;
        return UntilAsync(() => --left <= 0, $"{count} more frames");
    }

    /// <summary>Completes at the end of the first frame in which <paramref name="condition"/> holds; fails after 30 seconds naming <paramref name="what"/>.</summary>
    public async Task UntilAsync(Func<bool> condition, string what)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _waits.Add((condition, done));
        }

        try
        {
            await done.Task.WaitAsync(Limit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"not shown within {Limit.TotalSeconds} s: {what}");
        }
    }

    /// <summary>What <paramref name="look"/> sees on the main thread at the end of the next frame.</summary>
    public async Task<T> LookAsync<T>(Func<T> look)
    {
        var seen = default(T);
        await UntilAsync(
            () =>
            {
                seen = look();
                return true;
            },
            "a look at the next frame");
        return seen!;
    }

    /// <summary>Asks the application to quit at the end of the next frame.</summary>
    public void Quit() => _quit = true;

    private void Frame()
    {
        lock (_gate)
        {
            _waits.RemoveAll(w => w.Done.Task.IsCompleted || (w.Condition() && w.Done.TrySetResult()));
        }

        if (_quit)
        {
            Application.Quit();
        }
    }
}
