namespace Platform.Core;

/// <summary>The running engine's clocks.</summary>
public static class Time
{
    /// <summary>Real seconds since start-up, unscaled; keeps running while paused.</summary>
    public static float RealtimeSinceStartup => Engine.Current.Clock.RealtimeSinceStartup;

    /// <summary>Scaled game time in seconds.</summary>
    public static double GameTime => Engine.Current.Clock.ScaledSeconds;

    public static double DeltaTime => Engine.Current.Clock.DeltaSeconds;

    public static double UnscaledDeltaTime => Engine.Current.Clock.UnscaledDeltaSeconds;

    public static int FrameCount => Engine.Current.Clock.FrameCount;

    /// <summary>0 stops scaled waits; below 1 slows them.</summary>
    public static double TimeScale
    {
        get => Engine.Current.Clock.TimeScale;
        set => Engine.Current.Clock.TimeScale = value;
    }

    public static DateTimeOffset UtcNow => Engine.Current.Clock.UtcNow;

    public static long UnixSeconds => Engine.Current.Clock.UnixSeconds;

    /// <summary>The device's time zone; a headless host pins it.</summary>
    public static TimeZoneInfo LocalTimeZone => Engine.Current.Clock.LocalTimeZone;
}
