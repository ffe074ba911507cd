using Platform.Core;

namespace Main;

/// <summary>
/// The one way a host starts the launcher in a running engine: the desktop program, the test harnesses and the
/// benchmarks (through the desktop program) all come through here.
/// </summary>
public static class LauncherBoot
{
    /// <summary>The folder of the launcher's built-in content (its screen's template), next to the program.</summary>
    public static string BuiltInFolder => Path.Combine(AppContext.BaseDirectory, "BuiltIn");

    /// <summary>Prepares the launcher and puts its entry in the first scene; the launcher screen loads in the next frame.</summary>
    public static Entrance Start(LauncherBootSettings? settings = null)
    {
        Prepare(settings);
        return EnterFirstScene();
    }

    /// <summary>Applies the host's settings and registers the launcher's built-in content and component types; the scene stays empty.</summary>
    public static void Prepare(LauncherBootSettings? settings = null)
    {
        settings ??= new LauncherBootSettings();
        if (settings.BackstageAddress is { } address)
        {
            GameInitializedObjectOverride.UseBackstageAddress(address);
        }

        LauncherContent.Register();
        LauncherSettings.AutoConsent = settings.AutoConsent;
    }

    /// <summary>The launcher's entry object in the scene, once <see cref="Prepare"/> ran.</summary>
    public static Entrance EnterFirstScene() => new GameObject("Entrance").AddComponent<Entrance>();
}
