/*
 * Checks what the launcher draws and how it reacts to the mouse. Two tests start the desktop
 * program through DesktopRun with arguments from a ColdStartHarness, while the dialog test builds
 * an Engine and a DesktopHost in the test process. In each, the run must end with exit code 0
 * before its results are read: pixels of the saved screenshot or the stored preferences. Pixel
 * positions are fixed numbers, so a change to the layout or window size means changing them too.
 */
using Desktop;
using Desktop.Rendering;
using Main;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The launcher screen as the window draws it, checked on screenshots kept in artifacts/ for people to look at.</summary>
public sealed class LauncherWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly (int R, int G, int B) ConsentPanel = (237, 240, 245);

    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder. The dialog
    /// test uses it for its data, having no harness.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    [Trait("Needs", "Display")]
    public async Task Window_FirstRun_ShowsTheConsentScreen()
    {
        using var display = XDisplay.OpenForTest(output);
        // Without a display the test returns here and counts as passed, so a green result alone
        // does not show that a window was drawn.
        if (display.Name is null)
        {
            return;
        }

        await using var harness = await ColdStartHarness.StartAsync();
        var screenshot = Artifacts.Path("launcher-consent.png");
        var run = await DesktopRun.StartAsync(harness.Args("--frames", "60", "--channel", "unified:huawei", "--screenshot", screenshot), display.Name);

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        using var image = new Screenshot(screenshot);
        Screenshot.AssertNear(ConsentPanel, image.At(640, 360), "consent panel at the centre");
        // The title area is 400 by 40 pixels, 16000 in all, so 300 differing pixels is under two
        // percent: enough to prove that glyphs were drawn without depending on their exact shapes.
        Assert.True(image.CountDifferent(440, 150, 840, 190, ConsentPanel) > 300, "no title drawn on the consent panel");
        Assert.True(image.CountDifferent(300, 200, 980, 300, ConsentPanel) > 1500, "no text drawn in the consent panel's body");
    }

    [Theory]
    [Trait("Needs", "Display")]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Window_ConfirmClickedWithTheMouse_StoresConsentAndAsksTheChannel(bool tapped)
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        await using var harness = await ColdStartHarness.StartAsync();
        // The run ends by itself after 420 frames, so the waits and the click in the callback have
        // to fit within them. ReportFrames makes the program print its progress, which
        // ReportedFrames reads back to count frames.
        var run = await DesktopRun.StartAsync(
            harness.Args(XDoTool.ReportFrames, "--frames", "420", "--channel", "unified:huawei"),
            display.Name,
            async read =>
            {
                await DesktopRun.WaitForOutputAsync(read, "[HotfixAssetsTool] Created a launch input event system", WaitLimit);
                // The logged line tells that the event system exists; ten further frames go by
                // before the pointer is used.
                await XDoTool.ReportedFrames(read)(10);
                // A tap's press and release both arrive between two frames.
                await (tapped ? XDoTool.TapAsync(display.Name, XDoTool.ReportedFrames(read), 814, 535) : XDoTool.ClickAsync(display.Name, XDoTool.ReportedFrames(read), 814, 535));
                await DesktopRun.WaitForOutputAsync(read, "[ChannelSdk] Privacy policy shown; waiting for the player", WaitLimit);
            });

        output.WriteLine(run.Output + run.Errors);
        Assert.Equal(0, run.ExitCode);
        // Read after the process has exited, so it proves that consent reached the disk and not
        // just memory. The key must match letter for letter as spelled here.
        Assert.Contains("\"USER_ARGEE_PRIVACY\"", File.ReadAllText(Path.Combine(harness.DataPath, "preferences.json")), StringComparison.Ordinal);
    }

    [Fact]
    [Trait("Needs", "Display")]
    public void Window_TwoButtonDialog_PanelMessageAndButtonsDrawn()
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        // The window library reads DISPLAY from the process environment, which .NET does not write through to.
        ProcessEnvironment.Set("DISPLAY", display.Name);
        var screenshot = Artifacts.Path("launcher-dialog.png");
        var options = DesktopOptions.Parse(["--frames", "40", "--data-dir", _data.Path, "--screenshot", screenshot]);
        using (var engine = new Engine(new EngineServices { PersistentDataPath = _data.Path }))
        {
            LauncherBoot.Prepare();
            var canvas = ContentSystem.InstantiateAsync(LauncherContent.LaunchCanvasKey);
            // Sets the scene once the canvas exists. The privacy modal is hidden first so that it
            // does not lie over the dialog. The task from ShowDialog is dropped because nobody
            // presses a button here; the 40-frame limit ends the run.
            canvas.Completed += op =>
            {
                op.Result!.FindChild("PrivacyModal")!.SetActive(false);
                var tool = op.Result.FindChild("HotfixAssetsTool")!;
                tool.SetActive(true);
                tool.GetComponent<HotfixAssetsTool>()!.UpdateTipsInfo("检查是否有更新...", true);
                _ = tool.GetComponent<HotfixAssetsTool>()!.ShowDialog("发现新版本 1.2.0，请前往下载。\n更新后可体验新的关卡。", "稍后再说", "前往下载");
            };
            UiRenderer.Attach(engine, DesktopFonts.Default);
            Assert.Equal(0, new DesktopHost(engine, options).Run());
        }

        using var image = new Screenshot(screenshot);
        var panel = (37, 37, 37);
        Screenshot.AssertNear(panel, image.At(640, 400), "dialog panel");
        Assert.True(image.CountDifferent(460, 250, 820, 370, panel) > 400, "no message drawn on the dialog panel");
        // Samples near the outer edges, at (468, 465) and (812, 465), to read the fill of each
        // button and not its label.
        Screenshot.AssertNear((51, 153, 255), image.At(460 + 8, 485 - 20), "left button blue");
        Screenshot.AssertNear((153, 153, 153), image.At(820 - 8, 485 - 20), "right button grey");
        Assert.True(image.At(100, 100).R < 20, "the shade does not cover the launcher screen");
    }
}
