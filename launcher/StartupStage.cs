namespace Main;

/// <summary>The three stages of the start-up, each admitted once per process.</summary>
public enum StartupStage
{
    UpdateCheck = 0,
    AssemblyLoad = 1,
    LauncherInstantiation = 2,
}
