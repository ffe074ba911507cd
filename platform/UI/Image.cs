namespace Platform.UI;

/// <summary>A filled rectangle of its colour.</summary>
public sealed class Image : Graphic
{
}
