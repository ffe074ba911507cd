using Raylib_cs;

namespace EndToEnd.Tests;

/// <summary>A PNG read back for its pixels.</summary>
internal sealed class Screenshot : IDisposable
{
    private Image _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        _image = Raylib.LoadImage(path);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        var c = Raylib.GetImageColor(_image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>Pixels in the box that stand clearly apart from the background: where text or drawing is.</summary>
    public int CountDifferent(int x0, int y0, int x1, int y1, (int R, int G, int B) background) =>
        Count(x0, y0, x1, y1, c => Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 60);

    /// <summary>How many pixels of the box match <paramref name="match"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(At(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public void AssertNear((int R, int G, int B) expected, int x, int y, string what, int tolerance = 10) =>
        AssertNear(expected, At(x, y), $"{what} at ({x}, {y})", tolerance);

    public static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what, int tolerance = 8) =>
        Assert.True(IsNear(expected, actual, tolerance), $"{what}: expected about {expected}, found {actual}");

    /// <summary>True when no channel of <paramref name="actual"/> is further than <paramref name="tolerance"/> from <paramref name="expected"/>.</summary>
    public static bool IsNear((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    public void Dispose() => Raylib.UnloadImage(_image);
}
