namespace Platform.Core;

/// <summary>
/// The engine's clocks. Real time is the sum of host-reported frame deltas and keeps running while
/// the application is paused; scaled time only advances while frames run, times <see cref="TimeScale"/>.
/// </summary>
public sealed class EngineClock
{
    /// <summary>One long stall must not end a scaled wait at once.</summary>
    public const double MaxScaledDeltaSeconds = 1.0 / 3.0;

    private readonly TimeProvider _utc;
    private double _timeScale = 1.0;

    internal EngineClock(TimeProvider utc) => _utc = utc;

    public double RealSeconds { get; private set; }

    /// <summary>Real time since start-up in single-precision seconds, as engines report it.</summary>
    public float RealtimeSinceStartup => (float)RealSeconds;

    public double ScaledSeconds { get; private set; }

    public double DeltaSeconds { get; private set; }

    public double UnscaledDeltaSeconds { get; private set; }

    public int FrameCount { get; private set; }

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            if (!double.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
            }

            _timeScale = value;
        }
    }

    public DateTimeOffset UtcNow => _utc.GetUtcNow();

    public long UnixSeconds => _utc.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The device's time zone, as the UTC clock's provider reports it.</summary>
    public TimeZoneInfo LocalTimeZone => _utc.LocalTimeZone;

    internal void AdvanceReal(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "real time only moves forward");
        }

        RealSeconds += seconds;
    }

    internal void BeginFrame(double realDelta)
    {
        FrameCount++;
        UnscaledDeltaSeconds = realDelta;
        DeltaSeconds = Math.Min(realDelta, MaxScaledDeltaSeconds) * _timeScale;
        ScaledSeconds += DeltaSeconds;
    }
}
