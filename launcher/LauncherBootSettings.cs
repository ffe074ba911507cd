namespace Main;

/// <summary>What a host chooses for the launcher's start.</summary>
public sealed class LauncherBootSettings
{
    /// <summary>Scripted runs: the game's consent screen confirms itself on the frame after it is shown.</summary>
    public bool AutoConsent { get; init; }

    /// <summary>A management back end to ask instead of the build's own address (an absolute http or https address); null keeps the build's.</summary>
    public string? BackstageAddress { get; init; }
}
