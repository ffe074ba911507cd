using Platform.Content;

namespace Main;

/// <summary>The launcher's built-in content (the launcher screen), shipped in the "BuiltIn" folder next to the program.</summary>
internal static class LauncherContent
{
    public const string BuiltInKeyPrefix = "Assets/BuiltIn/";

    public const string LaunchCanvasKey = BuiltInKeyPrefix + "Launcher/LaunchCanvas" + ContentSystem.TemplateExtension;

    /// <summary>Registers the built-in content and the launcher's component types with the content system.</summary>
    public static void Register()
    {
        ContentSystem.Types.Add(typeof(LauncherContent).Assembly);
        ContentSystem.BuiltIn.AddFolder(LauncherBoot.BuiltInFolder, BuiltInKeyPrefix);
    }
}
