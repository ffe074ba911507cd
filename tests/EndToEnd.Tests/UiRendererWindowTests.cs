/*
 * Checks that a renderer which keeps its picture between frames still shows a text change made in
 * the very last frame. The test runs the launcher screen three times: unchanged, with the tips
 * text changed at the end, and with the same change while repainting every frame.
 * RunLauncherScreen leaves a screenshot of each run and returns the box of the tips line.
 * Differences then compares the pictures pixel by pixel, inside that box and over the whole
 * window.
 */
using Desktop;
using Desktop.Rendering;
using Main;
using Platform.Content;
using Platform.Core;
using Platform.UI;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The kept picture against the window drawn every frame, on screenshots kept in artifacts/.</summary>
public sealed class UiRendererWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Serves both as the --frames argument and as the frame number at which the tips text changes,
    /// so the two cannot drift apart.
    /// </summary>
    private const int Frames = 40;

    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    [Trait("Needs", "Display")]
    public void Window_TipsTextSetInTheLastFrame_ShownInThatFrameAsWhenDrawnEveryFrame()
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        // The window library reads DISPLAY from the process environment, which .NET does not write through to.
        ProcessEnvironment.Set("DISPLAY", display.Name);
        var unchanged = Artifacts.Path("kept-picture-unchanged.png");
        var changed = Artifacts.Path("kept-picture-tips-changed.png");
        var reference = Artifacts.Path("drawn-every-frame-tips-changed.png");
        var tips = RunLauncherScreen(unchanged, repaintEveryFrame: false, lastFrameTips: null);
        RunLauncherScreen(changed, repaintEveryFrame: false, lastFrameTips: "检查更新...");
        RunLauncherScreen(reference, repaintEveryFrame: true, lastFrameTips: "检查更新...");

        using var before = new Screenshot(unchanged);
        using var after = new Screenshot(changed);
        using var everyFrame = new Screenshot(reference);
        var inTips = Differences(before, after, tips);
        output.WriteLine($"tips line {tips}: {inTips} pixels changed");
        Assert.True(inTips > 100, "the tips text set in the last frame is not in that frame's picture");
        // Equal counts for the box and for the whole window mean that no pixel outside the tips
        // line changed.
        Assert.Equal(inTips, Differences(before, after, (0, 0, DesktopHost.WindowWidth, DesktopHost.WindowHeight)));
        Assert.Equal(0, Differences(after, everyFrame, (0, 0, DesktopHost.WindowWidth, DesktopHost.WindowHeight)));
    }

    private static int Differences(Screenshot a, Screenshot b, (int X0, int Y0, int X1, int Y1) box)
    {
        var count = 0;
        // The box carries a margin and may reach past the window, so it is clipped before pixels
        // are read; its end edges are exclusive.
        for (var y = Math.Max(0, box.Y0); y < Math.Min(DesktopHost.WindowHeight, box.Y1); y++)
        {
            for (var x = Math.Max(0, box.X0); x < Math.Min(DesktopHost.WindowWidth, box.X1); x++)
            {
                if (a.At(x, y) != b.At(x, y))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>The launcher screen with its status line, for <see cref="Frames"/> frames; returns the tips line's box in window pixels.</summary>
    private (int X0, int Y0, int X1, int Y1) RunLauncherScreen(string screenshot, bool repaintEveryFrame, string? lastFrameTips)
    {
        var options = DesktopOptions.Parse(["--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _data.Path, "--screenshot", screenshot]);
        (int, int, int, int) box = default;
        using var engine = new Engine(new EngineServices { PersistentDataPath = _data.Path });
        LauncherContent.Register();
        HotfixAssetsTool? tool = null;
        // The tool stays null until the canvas has been instantiated, which is why the render hook
        // below tests for it.
        ContentSystem.InstantiateAsync(LauncherContent.LaunchCanvasKey).Completed += op =>
        {
            op.Result!.FindChild("PrivacyModal")!.SetActive(false);
            var toolObject = op.Result.FindChild("HotfixAssetsTool")!;
            toolObject.SetActive(true);
            tool = toolObject.GetComponent<HotfixAssetsTool>()!;
            tool.UpdateTipsInfo("检查是否有更新...", false);
        };
        engine.AddHook(FrameHook.Input, () =>
        {
            // Changing the text no earlier leaves the kept picture just this one frame to take it
            // up, which is the case under test.
            if (engine.Clock.FrameCount == Frames && lastFrameTips is not null)
            {
                tool!.UpdateTipsInfo(lastFrameTips, false);
            }
        });
        engine.AddHook(FrameHook.Render, () =>
        {
            // Measured anew at each render; while the canvas or its tips child is missing, the box
            // keeps its last value, at first all zeros.
            if (tool?.GameObject.FindChild("ShowTips")?.GetComponent<RectTransform>() is { } rect)
            {
                var world = rect.WorldRect;
                // In canvas space Y is the lower edge, so the top left on the screen comes from
                // YMax and the bottom right from Y.
                var topLeft = UiScreen.CanvasToScreen(new System.Numerics.Vector2(world.X, world.YMax));
                var bottomRight = UiScreen.CanvasToScreen(new System.Numerics.Vector2(world.X + world.Width, world.Y));
                // Adds a margin of two pixels, and one more at the end because that edge is
                // exclusive: 10.6 to 50.2 becomes 8 to 53, so pixels 8 to 52 are compared.
                box = ((int)topLeft.X - 2, (int)topLeft.Y - 2, (int)bottomRight.X + 3, (int)bottomRight.Y + 3);
            }
        });
        UiRenderer.Attach(engine, DesktopFonts.Default).RepaintEveryFrame = repaintEveryFrame;
        Assert.Equal(0, new DesktopHost(engine, options).Run());
        return box;
    }
}
