/*
 * Wires an engine to a manual UTC clock, a log capture and a recording URL opener, all of which
 * the caller can inspect between frames. RunFrames and RunUntil both go through StepOnce, which
 * moves UTC and the engine by the same interval, while AdvanceTime moves time without a frame.
 * Disposing the host disposes the engine it created.
 */
using Platform.Core;
using Platform.Logging;

namespace Platform.Hosting;

/// <summary>
/// Runs the engine without a window on a manual clock: each frame takes <see cref="HeadlessHostOptions.FrameSeconds"/>
/// of real time (and UTC), nothing else moves time. For tests and headless runs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly double _frameSeconds;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        // The negated comparison also rejects NaN, for which "FrameSeconds <= 0" would be false.
        if (!(options.FrameSeconds > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "frames must take some time");
        }

        _frameSeconds = options.FrameSeconds;
        Utc = new ManualTimeProvider(options.StartUtc);
        UrlOpener = new RecordingUrlOpener();
        // Logs comes from its property initializer, which runs before this body, so the capture
        // exists before the engine is built.
        var sinks = new List<ILogSink> { Logs };
        if (options.EchoLog)
        {
            sinks.Add(new ConsoleLogSink());
        }

        // The engine receives the same Utc instance that StepOnce and AdvanceTime move, so both
        // sides read one clock.
        Engine = new Engine(new EngineServices
        {
            Utc = Utc,
            Preferences = options.Preferences ?? Preferences.PreferenceStore.InMemory(),
            Native = options.Native,
            UrlOpener = UrlOpener,
            LogSinks = sinks,
            Version = options.Version,
            DataPath = options.DataPath ?? AppContext.BaseDirectory,
            PersistentDataPath = options.PersistentDataPath ?? Path.Combine(Path.GetTempPath(), "velmora-headless"),
            InternetReachable = options.InternetReachable ?? (static () => true),
            Http = options.Http,
            ContentCacheFolder = options.ContentCacheFolder,
        });
    }

    public Engine Engine { get; }

    public ManualTimeProvider Utc { get; }

    public LogCapture Logs { get; } = new();

    public RecordingUrlOpener UrlOpener { get; }

    public bool QuitRequested => Engine.App.QuitRequested;

    public int FrameCount => Engine.Clock.FrameCount;

    public void RunFrames(int count = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
        {
            StepOnce();
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); fails with the description after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, string description)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            StepOnce();
        }

        // Counts a condition that only the last frame made true. With maxFrames 3 there are up to
        // four checks around three frames; with 0 there is one check and no frame.
        if (!condition())
        {
            throw new TimeoutException($"not reached within {maxFrames} frames: {description}");
        }
    }

    /// <summary>Lets real time (and UTC) pass without running a frame.</summary>
    public void AdvanceTime(double seconds)
    {
        Engine.AdvanceRealTime(seconds);
        Utc.Advance(TimeSpan.FromSeconds(seconds));
    }

    public void Pause() => Engine.SetPaused(true);

    public void Resume() => Engine.SetPaused(false);

    public void PostNativeMessage(string objectName, string method, string? text) =>
        Engine.Messages.Post(objectName, method, text);

    public void Dispose() => Engine.Dispose();

    private void StepOnce()
    {
        // UTC moves before the step, so code running inside the frame already reads the time at
        // that frame's end.
        Utc.Advance(TimeSpan.FromSeconds(_frameSeconds));
        Engine.Step(_frameSeconds);
    }
}
