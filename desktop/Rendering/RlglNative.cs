using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>Graphics calls the window library's C# binding lacks or declares with other parameters.</summary>
internal static partial class RlglNative
{
    /// <summary>Copies a rectangle (corners as x0, y0, x1, y1) from the bound read framebuffer to the bound draw framebuffer.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>Gives the bound texture new storage; the window's GL context must be current (Linux: the system's GL library).</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, nint pixels);
}
