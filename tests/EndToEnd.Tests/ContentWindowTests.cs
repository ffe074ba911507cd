using Desktop;
using Desktop.Rendering;
using Main;
using Platform.Content;
using Platform.Core;
using StandIns.Content;
using Testing;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The content update and the downloaded start screen as the window draws them, on screenshots kept in artifacts/.</summary>
public sealed class ContentWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly (int R, int G, int B) SliderFill = (77, 179, 255);
    private static readonly (int R, int G, int B) SliderTrack = (41, 51, 71);
    private static readonly (int R, int G, int B) Backdrop = (13, 20, 38);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the served content and the
    /// persistent data below this folder are never shared between the two.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    [Trait("Needs", "Display")]
    public void Window_MidDownload_ShowsThePercentageLineAndTheSlider()
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        // At 1 MiB per second the download is meant to be still under way at frame 150. A much
        // smaller sample or a faster rate would let it finish, and the empty end of the track
        // would be gone.
        var screenshot = RunWindow(display.Name, "content-download.png", 150, new ContentFaults { BytesPerSecond = 1 << 20 }, loadGameCode: false);

        using var image = new Screenshot(screenshot);
        Screenshot.AssertNear(SliderFill, image.At(132, 659), "slider filled at its start");
        Screenshot.AssertNear(SliderTrack, image.At(1148, 659), "slider track still empty at its end");
        // Counts pixels unlike the backdrop in the strip where the line is drawn, which shows that
        // there is text but not what it says.
        Assert.True(image.CountDifferent(400, 606, 880, 644, Backdrop) > 300, "no percentage line drawn");
    }

    [Fact]
    [Trait("Needs", "Display")]
    public void Window_AfterTheContentUpdate_ShowsTheDownloadedStartScreen()
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        var screenshot = RunWindow(display.Name, "content-start-screen.png", 300, ContentFaults.None, loadGameCode: true);

        using var image = new Screenshot(screenshot);
        // This one pixel is both tested as the panel's colour and used as the reference for the
        // title, so it must lie clear of any text.
        var panel = image.At(1005, 470);
        // For example (20, 49, 75) passes, as 75 is above 20 + 30 and 49 is above 35; a grey or
        // nearly black pixel does not.
        Assert.True(panel.B > panel.R + 30 && panel.G > 35, $"start screen panel not drawn: {panel}");
        Assert.True(image.CountDifferent(830, 200, 1180, 330, panel) > 300, "no title drawn on the start screen");
    }

    /// <summary>
    /// Returns the screenshot's path after the window has run for the given number of frames. It
    /// blocks on the asynchronous calls, so the engine and window stay on the calling thread
    /// throughout.
    /// </summary>
    private string RunWindow(string displayName, string artifact, int frames, ContentFaults faults, bool loadGameCode)
    {
        // The window library reads DISPLAY from the process environment, which .NET does not write through to.
        ProcessEnvironment.Set("DISPLAY", displayName);
        var screenshot = Artifacts.Path(artifact);
        var standIn = ContentStandIn.StartSampleAsync(Path.Combine(_data.Path, "served"), AOTGenericReferences.PatchedAOTAssemblyList, port: 0).GetAwaiter().GetResult();
        try
        {
            standIn.Faults = faults;
            var options = DesktopOptions.Parse(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _data.Path, "--screenshot", screenshot]);
            // Declared ahead of the activity because the callback below captures it; it is
            // assigned before Run starts the frames, and the update's completion reads it later.
            Entrance? entrance = null;

            // The launcher shows its screen, then asks the channel for its privacy dialog, which never answers; the
            // content update starts there, as the hot-update check would start it after consent.
            var activity = new FakeActivity()
                .Answer("isNativeRaruzuAccountMode", false)
                .Answer("isUnifiedSdkAvailable", false)
                .Answer("sdkShowPrivacyDialog", _ =>
                {
                    var tool = Entrance.LauncherCanvas!.GameObject.FindChild("HotfixAssetsTool")!.GetComponent<HotfixAssetsTool>()!;
                    tool.SetRemoteLoadRoot(standIn.ContentRoot);
                    tool.StartUpdateAssets(() =>
                    {
                        if (loadGameCode)
                        {
                            entrance!.LoadAssembly111();
                        }
                    });
                    return null;
                });
            using var engine = new Engine(new EngineServices { PersistentDataPath = Path.Combine(_data.Path, "persistent"), Native = new FakeNativeRuntime(activity) });
            entrance = LauncherBoot.Start();
            UiRenderer.Attach(engine, DesktopFonts.Default);
            Assert.Equal(0, new DesktopHost(engine, options).Run());
        }
        finally
        {
            standIn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return screenshot;
    }
}
