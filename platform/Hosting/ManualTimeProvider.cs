namespace Platform.Hosting;

/// <summary>A UTC clock that moves only when told to.</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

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
