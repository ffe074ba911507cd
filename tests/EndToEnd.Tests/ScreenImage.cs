/*
 * Loads a PNG into a native Raylib image and reads pixels from it through At, on which both the
 * counting and the colour assertion rest, until Dispose frees that image.
 */
using Raylib_cs;

namespace EndToEnd.Tests;

/// <summary>A PNG read back for its pixels, with the comparisons the window tests make.</summary>
internal sealed class ScreenImage : IDisposable
{
    private Image _image;

    public ScreenImage(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        _image = Raylib.LoadImage(path);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        var c = Raylib.GetImageColor(_image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>How many pixels of the rectangle match <paramref name="match"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var count = 0;
        // The end edges are exclusive: a box from (0, 0) to (10, 5) tests 50 pixels, and an empty
        // or reversed box gives 0.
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

    /// <summary>
    /// The tolerance is inclusive and applies to each channel alone: with 10, an expected 100
    /// accepts 90 to 110.
    /// </summary>
    public void AssertNear((int R, int G, int B) expected, int x, int y, string what, int tolerance = 10)
    {
        var actual = At(x, y);
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{what} at ({x}, {y}): expected about {expected}, found {actual}");
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
