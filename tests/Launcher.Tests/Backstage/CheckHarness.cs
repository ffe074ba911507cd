using Platform.Hosting;
using Platform.Resources;
using StandIns.Backend;
using Testing;

namespace Launcher.Tests.Backstage;

/// <summary>
/// A headless engine with a scripted package manager, in-memory built-in resources whose address asset points at
/// a loopback back-end stand-in, and fake launcher peers. Undoes every process-wide setting when disposed.
/// </summary>
internal sealed class CheckHarness : IDisposable
{
    public const string AssetFile = "GameInitializedObject/Corvane.asset.json";

    public CheckHarness(int installedVersion = 5, string displayVersion = "1.0.0", bool packageManager = true)
    {
        Backend = BackendStandIn.StartAsync().GetAwaiter().GetResult();
        Runtime = new FakeNativeRuntime(packageManager ? PackageActivity(installedVersion) : null);
        Host = new HeadlessHost(new HeadlessHostOptions { Native = Runtime, Version = displayVersion });
        BuiltInResources.Provider = Resources;
        SetAsset(Backend.BaseUrl);
        Entrance.UpdateCheckPeers = Peers;
    }

    public BackendStandIn Backend { get; }

    public HeadlessHost Host { get; }

    public FakeNativeRuntime Runtime { get; }

    public InMemoryResourceProvider Resources { get; } = new();

    public FakeUpdateCheckPeers Peers { get; } = new();

    public Entrance Entrance { get; } = new();

    public Platform.Preferences.PreferenceStore Preferences => Host.Engine.Preferences;

    public static FakeActivity PackageActivity(int versionCode)
    {
        var info = new FakeActivity();
        info.Fields["versionCode"] = versionCode;
        var manager = new FakeActivity().Answer("getPackageInfo", info);
        return new FakeActivity().Answer("getPackageManager", manager).Answer("getPackageName", "com.velmora.game");
    }

    /// <summary>The address asset with the given formal back-end address; null leaves the asset out.</summary>
    public void SetAsset(string? backstage)
    {
        if (backstage is null)
        {
            Resources.Remove(AssetFile);
            return;
        }

        Resources.Set(AssetFile, "{\"type\":\"GameInitializedObject\",\"fields\":{\"backstageAddress\":" + Velmora.CanonicalJson.Quote(backstage) + "}}");
    }

    /// <summary>Runs frames until a dialog waits for the player or the task has ended.</summary>
    public void RunUntilSettled(Task task) =>
        Host.RunUntilSettled(() => task.IsCompleted || Peers.Open is not null, "a dialog or the end of the check");

    /// <summary>Presses the open dialog's button and runs on until the next dialog or the end.</summary>
    public void Press(int button, Task task)
    {
        Peers.Press(button);
        RunUntilSettled(task);
    }

    /// <summary>The result of a check that has ended.</summary>
    public static T Outcome<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the check has not ended");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Dispose();
        Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
