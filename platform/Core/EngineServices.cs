using Platform.Http;
using Platform.Logging;
using Platform.Native;
using Platform.Preferences;

namespace Platform.Core;

/// <summary>What a host gives the engine: the platform seams and settings of one run.</summary>
public sealed class EngineServices
{
    public TimeProvider Utc { get; init; } = TimeProvider.System;

    public PreferenceStore Preferences { get; init; } = PreferenceStore.InMemory();

    /// <summary>The Android side; null means no native runtime at all (no activity).</summary>
    public INativeRuntime? Native { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The request client of the run (for instance one trusting a test certificate); null makes the engine create and dispose one.</summary>
    public IHttpClient? Http { get; init; }

    /// <summary>Folder of the content download cache; null is "ContentCache" under <see cref="PersistentDataPath"/>.</summary>
    public string? ContentCacheFolder { get; init; }

    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>The package's display version, as the application reports it.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>Folder of the application's own shipped files.</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory;

    /// <summary>Folder for caches and other files the application writes.</summary>
    public string PersistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "velmora");

    public Func<bool> InternetReachable { get; init; } = static () => true;
}
