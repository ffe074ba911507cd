using System.Globalization;
using System.Numerics;
using Desktop;
using Desktop.Rendering;
using Platform.Core;
using Platform.UI;
using Xunit.Abstractions;
using UiColor = Platform.UI.Color;
using UiImage = Platform.UI.Image;

namespace EndToEnd.Tests;

/// <summary>Text in windows smaller and larger than the design size, on screenshots kept in artifacts/.</summary>
public sealed class DynamicFontWindowTests(ITestOutputHelper output) : IDisposable
{
    // Glyphs whose strokes can be counted: 三 has three lying strokes, 川 three standing ones. Each row repeats its
    // glyph a little further off the pixel grid each time, so a sampling that skips strokes skips some of them.
    private static readonly (string Glyph, int FontSize, int Cells)[] Rows =
    [
        ("三", 14, 12),
        ("川", 14, 12),
        ("三", 20, 12),
        ("川", 20, 12),
        ("三", 96, 8),
    ];

    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    [Trait("Needs", "Display")]
    public void Draw_WindowSmallerOrLargerThanTheDesignSize_EveryStrokeShownWithSharpEdges()
    {
        using var display = XDisplay.OpenForTest(output);
        if (display.Name is null)
        {
            return;
        }

        // The window library reads DISPLAY from the process environment, which .NET does not write through to.
        ProcessEnvironment.Set("DISPLAY", display.Name);
        var faults = new List<string>();
        foreach (var (width, height) in new[] { (DesktopHost.WindowWidth, DesktopHost.WindowHeight), (960, 540), (1920, 1080) })
        {
            var path = Artifacts.Path(string.Create(CultureInfo.InvariantCulture, $"strokes-{width}x{height}.png"));
            Shoot(display.Name, path, width, height);
            using var shot = new Screenshot(path);
            var scale = width / Canvas.DefaultReferenceWidth;
            for (var row = 0; row < Rows.Length; row++)
            {
                var (glyph, fontSize, cells) = Rows[row];
                var strokes = new List<int>();
                var edges = new List<double>();
                for (var i = 0; i < cells; i++)
                {
                    var box = PixelBox(Cell(row, i), scale);
                    var profile = Profile(shot, box, across: glyph == "三");
                    strokes.Add(Strokes(profile));
                    if (fontSize >= 96)
                    {
                        edges.Add(EdgePixels(shot, box) / 6.0);
                    }
                }

                var edgeText = string.Join(' ', edges.Select(pixels => pixels.ToString("0.0", CultureInfo.InvariantCulture)));
                output.WriteLine($"{width}x{height} {glyph} {fontSize}: strokes {string.Join(' ', strokes)}; grey pixels per edge {edgeText}");
                if (strokes.Any(count => count != 3))
                {
                    faults.Add($"{width}x{height}: {glyph} at font size {fontSize} shows {string.Join(' ', strokes)} strokes, not 3 each");
                }

                // Rasterised at the drawn size an edge is a pixel or two of partial ink; stretched, it blurs over more.
                if (edges.Any(pixels => pixels > 1.5))
                {
                    faults.Add($"{width}x{height}: {glyph} at font size {fontSize} has blurred edges, {edgeText} grey pixels each");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>Cell <paramref name="i"/> of <paramref name="row"/> in canvas units: left, bottom, right, top.</summary>
    private static (float X0, float Y0, float X1, float Y1) Cell(int row, int i)
    {
        var fontSize = Rows[row].FontSize;
        var pitch = fontSize * 1.35f;
        var offGrid = i * 0.25f;
        var top = (fontSize < 96 ? 680f - (row * 60f) : 440f) - offGrid;
        var left = 40f + (i * pitch) + offGrid;
        return (left, top - (fontSize * 1.5f), left + (fontSize * 1.2f), top);
    }

    private static (int X0, int Y0, int X1, int Y1) PixelBox((float X0, float Y0, float X1, float Y1) cell, float scale)
    {
        var height = Canvas.DefaultReferenceHeight;
        return ((int)MathF.Floor(cell.X0 * scale), (int)MathF.Floor((height - cell.Y1) * scale), (int)MathF.Ceiling(cell.X1 * scale), (int)MathF.Ceiling((height - cell.Y0) * scale));
    }

    private static double Ink(Screenshot shot, int x, int y)
    {
        var (r, g, b) = shot.At(x, y);
        return 1.0 - ((r + g + b) / 765.0);
    }

    /// <summary>The ink of each row of the box (<paramref name="across"/>) or of each column.</summary>
    private static double[] Profile(Screenshot shot, (int X0, int Y0, int X1, int Y1) box, bool across)
    {
        var (from, to) = across ? (box.Y0, box.Y1) : (box.X0, box.X1);
        var profile = new double[to - from];
        for (var a = from; a < to; a++)
        {
            if (across)
            {
                for (var x = box.X0; x < box.X1; x++)
                {
                    profile[a - from] += Ink(shot, x, a);
                }
            }
            else
            {
                for (var y = box.Y0; y < box.Y1; y++)
                {
                    profile[a - from] += Ink(shot, a, y);
                }
            }
        }

        return profile;
    }

    /// <summary>The runs of the profile with more than a third of its most ink: the strokes it crosses.</summary>
    private static int Strokes(double[] profile)
    {
        var most = profile.Max();
        var strokes = 0;
        var inStroke = false;
        foreach (var ink in profile)
        {
            var on = most > 0 && ink > most * 0.3;
            strokes += on && !inStroke ? 1 : 0;
            inStroke = on;
        }

        return strokes;
    }

    /// <summary>Down the glyph's middle column, the pixels of partial ink: the edges of the strokes crossed.</summary>
    private static int EdgePixels(Screenshot shot, (int X0, int Y0, int X1, int Y1) box)
    {
        var inked = Enumerable.Range(box.X0, box.X1 - box.X0).Where(x => Enumerable.Range(box.Y0, box.Y1 - box.Y0).Any(y => Ink(shot, x, y) > 0.5)).ToList();
        Assert.NotEmpty(inked);
        var middle = inked[inked.Count / 2];
        return Enumerable.Range(box.Y0, box.Y1 - box.Y0).Count(y => Ink(shot, middle, y) is > 0.1 and < 0.9);
    }

    /// <summary>Draws the rows of glyphs in black on white, in a window resized as a person would to the given size.</summary>
    private void Shoot(string display, string screenshot, int width, int height)
    {
        // Without a frame count the screenshot is taken of the frame the run is finished in.
        var options = DesktopOptions.Parse(["--exit-after-start", "60", "--data-dir", _data.Path, "--screenshot", screenshot]);
        using var engine = new Engine(new EngineServices { PersistentDataPath = _data.Path });
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var paper = new GameObject("Paper", canvas);
        paper.AddComponent<RectTransform>().Stretch();
        paper.AddComponent<UiImage>().Color = new UiColor(1f, 1f, 1f);
        for (var row = 0; row < Rows.Length; row++)
        {
            for (var i = 0; i < Rows[row].Cells; i++)
            {
                var (x0, y0, x1, y1) = Cell(row, i);
                var cell = new GameObject("Cell", canvas);
                var rect = cell.AddComponent<RectTransform>();
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.Zero;
                rect.SetOffsets(new Vector2(x0, y0), new Vector2(x1, y1));
                var text = cell.AddComponent<Text>();
                text.Value = Rows[row].Glyph;
                text.FontSize = Rows[row].FontSize;
                text.Color = new UiColor(0f, 0f, 0f);
            }
        }

        UiRenderer.Attach(engine, DesktopFonts.Default);
        var host = new DesktopHost(engine, options);
        Task? resize = null;
        var framesAtSize = 0;
        engine.AddHook(FrameHook.BeginFrame, () =>
        {
            if (UiScreen.Size != new Vector2(width, height))
            {
                resize ??= Task.Run(() => XDoTool.ResizeAsync(display, width, height));
            }
            else if (++framesAtSize == 3)
            {
                host.Finish(0);
            }

            if (resize is { IsFaulted: true } || engine.Clock.FrameCount > 600)
            {
                host.Finish(1);
            }
        });
        var exitCode = host.Run();
        if (resize is { IsCompleted: true })
        {
            resize.GetAwaiter().GetResult();
        }

        Assert.True(exitCode == 0, $"the window did not come to {width}x{height}");
    }
}
