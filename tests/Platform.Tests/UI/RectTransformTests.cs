/*
 * Checks how anchors, offsets, size, pivot and position become a rectangle, and how the window
 * size becomes a canvas size and scale. Resolve is given a parent rectangle directly, while
 * WorldRect finds it through the parent objects up to the canvas. UiScreen is static state that
 * outlives a host, so one test checks that a new host resets it.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class RectTransformTests
{
    /// <summary>
    /// Each edge is its anchor times the parent size plus its offset. In the second row x is 0.05 *
    /// 1000 = 50 and the width 0.9 * 1000 = 900; in the third the width is 1000 - 30 - 10 = 960.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 1000f, 500f)]
    [InlineData(0.05f, 0.35f, 0.95f, 0.9f, 0f, 0f, 0f, 0f, 50f, 175f, 900f, 275f)]
    [InlineData(0f, 0f, 1f, 1f, 10f, 20f, -30f, -40f, 10f, 20f, 960f, 440f)]
    public void Resolve_AnchorsAndOffsets_RectInParent(
        float minX, float minY, float maxX, float maxY, float oMinX, float oMinY, float oMaxX, float oMaxY,
        float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var rect = new GameObject("e").AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.SetOffsets(new Vector2(oMinX, oMinY), new Vector2(oMaxX, oMaxY));

        Assert.Equal(new UiRect(x, y, w, h), rect.Resolve(new UiRect(0, 0, 1000, 500)));
    }

    [Fact]
    public void Resolve_SizeAndPositionAroundPivot_CentredPanelThenMoved()
    {
        using var host = new HeadlessHost();
        var rect = new GameObject("panel").AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400, 250);

        // With no anchors or pivot set the panel is centred: (1280 - 400) / 2 = 440 and (720 -
        // 250) / 2 = 235.
        Assert.Equal(new UiRect(440, 235, 400, 250), rect.Resolve(new UiRect(0, 0, 1280, 720)));
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(10, 5);
        // A zero pivot puts the panel's minimum corner on the anchor point (640, 360), and the
        // position then moves it by (10, 5). The offsets are measured from that same point, so the
        // maximum is 10 + 400 and 5 + 250.
        Assert.Equal(new UiRect(650, 365, 400, 250), rect.Resolve(new UiRect(0, 0, 1280, 720)));
        Assert.Equal(new Vector2(10, 5), rect.OffsetMin);
        Assert.Equal(new Vector2(410, 255), rect.OffsetMax);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas is the window
    /// divided by it. For 1280 x 1024 that is min(1, 1.42) = 1, so the canvas gains height instead
    /// of stretching.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 1f, 1280f, 720f)]
    [InlineData(2560f, 1440f, 2f, 1280f, 720f)]
    [InlineData(1280f, 1024f, 1f, 1280f, 1024f)]
    [InlineData(1920f, 720f, 1f, 1920f, 720f)]
    public void CanvasRect_WindowSize_ReferenceScaledUniformlyToFit(float width, float height, float scale, float canvasWidth, float canvasHeight)
    {
        using var host = new HeadlessHost();
        UiScreen.Size = new Vector2(width, height);

        Assert.Equal(scale, UiScreen.Scale);
        Assert.Equal(new UiRect(0, 0, canvasWidth, canvasHeight), UiScreen.CanvasRect);
        // Canvas y grows upwards and screen y downwards, so the canvas origin lies at the screen's
        // full height.
        Assert.Equal(new Vector2(0, height), UiScreen.CanvasToScreen(Vector2.Zero));
        Assert.Equal(new Vector2(10, 20), UiScreen.ScreenToCanvas(UiScreen.CanvasToScreen(new Vector2(10, 20))));
    }

    [Fact]
    public void Size_SetInAnEarlierRun_NextRunStartsAtTheReferenceResolution()
    {
        using (new HeadlessHost())
        {
            UiScreen.Size = new Vector2(1920, 1080);
        }

        // This size is set while no host is running; the next host must replace it as well as the
        // size left by the earlier run.
        UiScreen.Size = new Vector2(640, 480);
        using var host = new HeadlessHost();

        Assert.Equal(new Vector2(1280, 720), UiScreen.Size);
        Assert.Equal(new UiRect(0, 0, 1280, 720), UiScreen.CanvasRect);
    }

    [Fact]
    public void WorldRect_Nested_ResolvedThroughParentsFromTheCanvas()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas).AddComponent<RectTransform>();
        panel.SizeDelta = new Vector2(400, 250);
        var button = new GameObject("Btn", panel.GameObject).AddComponent<RectTransform>();
        button.AnchorMin = new Vector2(0.05f, 0.05f);
        button.AnchorMax = new Vector2(0.45f, 0.3f);
        button.SetOffsets(Vector2.Zero, Vector2.Zero);

        // The panel resolves to (440, 235, 400, 250). The button then starts at 440 + 0.05 * 400 =
        // 460 and 235 + 0.05 * 250 = 247.5, and measures 0.4 * 400 = 160 by 0.25 * 250 = 62.5.
        Assert.Equal(new UiRect(460, 247.5f, 160, 62.5f), button.WorldRect);
    }
}
