namespace Bench;

internal static class BenchDisplay
{
    /// <summary>Benchmarks start their Xvfb from :190 on, so they never race the window tests (:90 on) for a display.</summary>
    public const int FirstNumber = 190;
}
