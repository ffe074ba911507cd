/*
 * Starts the desktop in a real window and plays the player from a callback that runs beside it,
 * reading the process's output to learn when a screen is ready. Each test opens a display, starts
 * a ColdStartHarness, waits for a dialog, captures it, clicks, and lets the desktop save a last
 * screenshot as it exits. The images are examined after the process has ended, with
 * AssertStartScreen as the shared final check. Positions are window pixels and colours are red,
 * green and blue from 0 to 255, so a change to the layout or palette must be followed here.
 */
using StandIns.Backend;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The cold start in the window, driven the way a player does it: real X pointer events on the consent screen, the
/// channel's privacy dialog and the launcher's retry dialog; checked on screenshots kept in artifacts/ for people.
/// </summary>
public sealed class ColdStartWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// These three are matched against the desktop's output, the first two as signals to go on and
    /// the last as the result; rewording the log lines makes the waits run out.
    /// </summary>
    private const string LaunchInputReady = "[HotfixAssetsTool] Created a launch input event system";
    private const string ChannelDialogShown = " shown; waiting for the player";
    private const string StartScreenShown = "Tessel start screen: Tessel";

    // Where the launcher screen and the dialogs put their buttons in the 1280x720 window.
    private const int ConsentConfirmX = 814;
    private const int ConsentConfirmY = 535;
    private const int ChannelAcceptX = 779;
    private const int ChannelAcceptY = 466;
    private const int RetryX = 640;
    private const int RetryY = 441;

    private static readonly (int R, int G, int B) ChannelPanel = (247, 247, 250);
    private static readonly (int R, int G, int B) ChannelAccept = (41, 120, 245);
    private static readonly (int R, int G, int B) LauncherDialogPanel = (37, 37, 37);
    private static readonly (int R, int G, int B) StartBackground = (33, 26, 41);

    /// <summary>
    /// Limits each wait for a line of output, well inside the 90 seconds the whole run is given.
    /// </summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Takes both consents by mouse, as --auto-consent is not passed: first the launcher's own
    /// screen, then the channel's dialog.
    /// </summary>
    [Fact]
    [Trait("Needs", "Display")]
    public async Task Window_ConsentAndChannelDialogClicked_ReachesTheStartScreen()
    {
        using var display = XDisplay.OpenForTest(output);
        // With no display to use the test returns here and counts as passed, having checked
        // nothing.
        if (display.Name is null)
        {
            return;
        }

        await using var harness = await ColdStartHarness.StartAsync();
        var start = Artifacts.Path("cold-start-start-screen.png");
        var channelDialog = Artifacts.Path("cold-start-channel-dialog.png");
        var run = await DesktopRun.StartAsync(
            harness.Args(XDoTool.ReportFrames, "--exit-after-start", "90", "--screenshot", start),
            display.Name,
            async read =>
            {
                await DesktopRun.WaitForOutputAsync(read, LaunchInputReady, WaitLimit);
                // The log line says that input exists, not that the screen is ready for a click,
                // so ten more reported frames go by first.
                await XDoTool.ReportedFrames(read)(10);
                await XDoTool.ClickAsync(display.Name, XDoTool.ReportedFrames(read), ConsentConfirmX, ConsentConfirmY);
                await DesktopRun.WaitForOutputAsync(read, ChannelDialogShown, WaitLimit);
                // Waits for the button's colour at (779, 446), 20 pixels above the point clicked
                // later. The picture has to be taken before the click, which dismisses the dialog.
                await XScreenCapture.CaptureWhenAsync(display.Name, channelDialog, "the channel dialog's accept button", image => Screenshot.IsNear(ChannelAccept, image.At(ChannelAcceptX, ChannelAcceptY - 20), 10));

                // The SDK's dialog takes clicks once it has been on screen for a moment (less than 30 frames).
                await XDoTool.ReportedFrames(read)(30);
                await XDoTool.ClickAsync(display.Name, XDoTool.ReportedFrames(read), ChannelAcceptX, ChannelAcceptY);
            });

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(StartScreenShown, run.Output, StringComparison.Ordinal);
        using (var dialog = new Screenshot(channelDialog))
        {
            dialog.AssertNear(ChannelPanel, 640, 300, "channel dialog panel");
            dialog.AssertNear(ChannelAccept, ChannelAcceptX, ChannelAcceptY - 20, "channel dialog's accept button");
        }

        AssertStartScreen(start);
    }

    /// <summary>
    /// Consent is automatic here, so that the retry dialog is the one thing left to click.
    /// </summary>
    [Fact]
    [Trait("Needs", "Display")]
    public async Task Window_BackendFailsThenRecovers_RetryClickedReachesTheStartScreen()
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        await using var harness = await ColdStartHarness.StartAsync();
        harness.Backend.UpdateInfo = UpdateInfoScenario.HttpError(500, "");
        var start = Artifacts.Path("cold-start-after-retry.png");
        var retryDialog = Artifacts.Path("cold-start-retry-dialog.png");
        var run = await DesktopRun.StartAsync(
            harness.Args(XDoTool.ReportFrames, "--auto-consent", "--exit-after-start", "90", "--screenshot", start),
            display.Name,
            async read =>
            {
                // Once the first request is in, the failing answer has been chosen and the retry
                // dialog will follow.
                await harness.Backend.WaitForRequestsAsync(1);
                await XScreenCapture.CaptureWhenAsync(display.Name, retryDialog, "the launcher's retry dialog", image => Screenshot.IsNear(LauncherDialogPanel, image.At(640, 400), 10));
                // The back end must recover before the click; the other way round, the retry could
                // meet the 500 again and bring the dialog back.
                harness.Backend.AnswerNormalStart(harness.Content.ContentRoot);
                await XDoTool.ClickAsync(display.Name, XDoTool.ReportedFrames(read), RetryX, RetryY);
            });

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        using (var dialog = new Screenshot(retryDialog))
        {
            dialog.AssertNear(LauncherDialogPanel, 640, 400, "retry dialog panel");
            // The area is 360 by 137 pixels, 49,320 in all. More than 300 light ones on the dark
            // panel show that text was drawn, whatever it says.
            Assert.True(dialog.Count(460, 260, 820, 397, p => p.R > 150 && p.G > 150 && p.B > 150) > 300, "no message drawn on the retry dialog");
            dialog.AssertNear((51, 153, 255), RetryX - 110, RetryY + 20, "the retry button");
        }

        // Two requests are the failed one and the clicked retry; a third would mean that the
        // launcher also retried by itself.
        Assert.Equal(2, harness.Backend.RequestsTo(BackendStandIn.UpdateInfoPath).Count);
        AssertStartScreen(start);
    }

    /// <summary>
    /// The sample game's panel on the right with its title in yellow, and around its panels the start screen's own
    /// background over the whole window: none of the launcher screen beneath (its logo, tips, bar, notice and bands).
    /// </summary>
    private static void AssertStartScreen(string path)
    {
        using var image = new Screenshot(path);
        var panel = (20, 49, 75);
        image.AssertNear(panel, 1005, 200, "start screen panel");
        image.AssertNear(panel, 1005, 520, "start screen panel's lower part");
        (string Where, int X0, int Y0, int X1, int Y1)[] aroundPanels =
        [
            ("above the panels", 0, 0, 1280, 84),
            ("between the panels, where the launcher's logo and subtitle are", 706, 84, 791, 636),
            ("below the panels, where the launcher's tips, bar and notice are", 0, 636, 1280, 720),
            ("left of the account panel", 0, 84, 62, 636),
            ("right of the game's panel", 1218, 84, 1280, 636),
            ("above the game's panel", 791, 84, 1218, 178),
            ("below the game's panel", 791, 542, 1218, 636),
        ];
        // The seven areas leave two holes, where the panels are: 62 to 706 across and 84 to 636
        // down for the account panel, and 791 to 1218 across and 178 to 542 down for the game's.
        // Elsewhere a single pixel off the background fails.
        foreach (var (where, x0, y0, x1, y1) in aroundPanels)
        {
            var showing = image.Count(x0, y0, x1, y1, p => !Screenshot.IsNear(StartBackground, p, 3));
            Assert.True(showing == 0, $"{showing} pixels {where} are not the start screen's background {StartBackground}: the launcher screen shows through");
        }

        // The area holds 410 by 349 pixels, 143,090 in all, so the limit asks for about 84 percent
        // in the panel's colour and leaves the rest to the title and other content.
        var panelPixels = image.Count(800, 186, 1210, 535, p => Math.Abs(p.R - panel.Item1) < 10 && Math.Abs(p.G - panel.Item2) < 10 && Math.Abs(p.B - panel.Item3) < 10);
        Assert.True(panelPixels > 120_000, $"the start screen's panel is not where the sample game puts it ({panelPixels} panel pixels)");
        // Yellow is strong in red and green and weak in blue: the panel's own (20, 49, 75) fails
        // on red, and white fails on blue.
        var titleInk = image.Count(815, 216, 1195, 342, p => p.R > 200 && p.G > 150 && p.B < 150);
        Assert.True(titleInk > 200, $"no title drawn on the start screen's panel ({titleInk} yellow pixels)");
    }
}
