namespace Platform.Hosting;

/// <summary>A UTC clock that moves only when told to, in a time zone of the test's choosing (UTC unless set).</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    /// <summary>The zone reported as the device's own, so that local-time readings do not depend on the machine.</summary>
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(by), "time only moves forward; use SetUtcNow");
        }

        _now += by;
    }

    public void SetUtcNow(DateTimeOffset now) => _now = now;
}
