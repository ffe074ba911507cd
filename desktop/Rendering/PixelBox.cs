using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>A rectangle of whole window pixels, origin at the top left.</summary>
internal readonly record struct PixelBox(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>Every pixel a drawing inside <paramref name="area"/> can touch, edge smoothing and text clipping included.</summary>
    public static PixelBox Around(Rectangle area)
    {
        var left = (int)MathF.Floor(area.X) - 1;
        var top = (int)MathF.Floor(area.Y) - 1;
        var right = (int)MathF.Ceiling(area.X + area.Width) + 2;
        var bottom = (int)MathF.Ceiling(area.Y + area.Height) + 2;
        return new PixelBox(left, top, right - left, bottom - top);
    }

    public PixelBox Union(PixelBox other)
    {
        var left = Math.Min(X, other.X);
        var top = Math.Min(Y, other.Y);
        return new PixelBox(left, top, Math.Max(Right, other.Right) - left, Math.Max(Bottom, other.Bottom) - top);
    }

    /// <summary>The pixels both cover, or null when they share none.</summary>
    public PixelBox? Intersect(PixelBox other)
    {
        var left = Math.Max(X, other.X);
        var top = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return right > left && bottom > top ? new PixelBox(left, top, right - left, bottom - top) : null;
    }
}
