using Testing;

namespace EndToEnd.Tests;

/// <summary>The X display of a window test: skipped without one, failed without one where a display is required.</summary>
internal static class XDisplay
{
    /// <summary>Set in CI: a missing display fails the window tests instead of skipping them.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("VELMORA_REQUIRE_DISPLAY") == "1";

    /// <summary>
    /// The display for a window test. Without one the test is reported skipped with the reason (its
    /// <see cref="XvfbDisplay.Name"/> is null and it returns), or fails when a display is <see cref="Required"/>.
    /// </summary>
    public static XvfbDisplay OpenForTest(Xunit.Abstractions.ITestOutputHelper output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var display = XvfbDisplay.Open();
        if (display.Name is null)
        {
            Assert.False(Required, "a display is required here: " + display.Reason);
            output.WriteLine("SKIPPED: " + display.Reason);
        }

        return display;
    }
}
