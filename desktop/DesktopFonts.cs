namespace Desktop;

/// <summary>Fonts shipped beside the executable.</summary>
internal static class DesktopFonts
{
    /// <summary>One face covering Chinese and Latin text (Noto Sans CJK SC, OFL).</summary>
    public static string Default => Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansCJKsc-Regular.otf");
}
