using Platform.Http;
using Platform.Native;
using Platform.Preferences;

namespace Platform.Hosting;

public sealed class HeadlessHostOptions
{
    /// <summary>Real seconds each frame takes.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    public DateTimeOffset StartUtc { get; init; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public INativeRuntime? Native { get; init; }

    public PreferenceStore? Preferences { get; init; }

    public string Version { get; init; } = "1.0.0";

    public string? DataPath { get; init; }

    public string? PersistentDataPath { get; init; }

    public Func<bool>? InternetReachable { get; init; }

    /// <summary>The request client of the run; null makes the engine create one.</summary>
    public IHttpClient? Http { get; init; }

    /// <summary>Folder of the content download cache; null is "ContentCache" under the persistent data folder.</summary>
    public string? ContentCacheFolder { get; init; }

    /// <summary>Also write the log to standard output (off in tests).</summary>
    public bool EchoLog { get; init; }
}
