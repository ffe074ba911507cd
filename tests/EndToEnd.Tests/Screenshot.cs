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
    public int CountDifferent(int x0, int y0, int x1, int y1, (int R, int G, int B) background)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = At(x, y);
                if (Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 60)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8,
            $"{what}: expected about {expected}, found {actual}");

    public void Dispose() => Raylib.UnloadImage(_image);
}
