/*
 * Runs the desktop headless with a one-second limit for showing the start template, leaves the
 * consent screen unanswered, and checks the exit code and the error text.
 */
using Xunit.Abstractions;

namespace EndToEnd.Tests;

public sealed class StartTemplateWatchTests(ITestOutputHelper output)
{
    [Fact]
    public async Task ExitAfterStart_ConsentScreenUnanswered_SaysTheConsentScreenWaitsForThePlayer()
    {
        await using var harness = await ColdStartHarness.StartAsync();

        var run = await DesktopRun.StartAsync(harness.Args("--headless", "--exit-after-start", "1"));

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(3, run.ExitCode);
        // Single also fails on a second non-empty line, so the message must be all that reaches
        // standard error.
        var error = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Desktop: the start template was not shown within 1 s; last tips: ", error, StringComparison.Ordinal);
        Assert.EndsWith("(the game's consent screen is waiting for the player)", error, StringComparison.Ordinal);
    }
}
