namespace Platform.Core;

/// <summary>Application services of the running engine.</summary>
public static class Application
{
    public static bool QuitRequested => Engine.Current.App.QuitRequested;

    public static int TargetFrameRate
    {
        get => Engine.Current.App.TargetFrameRate;
        set => Engine.Current.App.TargetFrameRate = value;
    }

    public static int SleepTimeout
    {
        get => Engine.Current.App.SleepTimeout;
        set => Engine.Current.App.SleepTimeout = value;
    }

    public static string Version => Engine.Current.App.Version;

    public static string DataPath => Engine.Current.App.DataPath;

    public static string PersistentDataPath => Engine.Current.App.PersistentDataPath;

    public static bool InternetReachable => Engine.Current.App.InternetReachable;

    public static void Quit() => Engine.Current.App.Quit();

    public static void OpenUrl(string url) => Engine.Current.App.OpenUrl(url);
}
