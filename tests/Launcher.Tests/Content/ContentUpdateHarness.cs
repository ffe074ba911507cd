using Main;
using Platform.Content;
using Platform.Content.Remote;
using Platform.Core;
using Platform.Logging;
using Platform.UI;
using StandIns.Content;
using Testing;

namespace Launcher.Tests.Content;

/// <summary>
/// The launcher screen on the headless host, the sample content served by the loopback content stand-in, and a
/// download cache of its own; the content update is started the way the hot-update check starts it.
/// </summary>
internal sealed class ContentUpdateHarness : IDisposable
{
    private static readonly Lazy<ContentBuild> s_sample = new(() =>
        SampleContent.Build(FreshFolder("sample-content"), AOTGenericReferences.PatchedAOTAssemblyList));

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-update-" + Guid.NewGuid().ToString("N"));

    public ContentUpdateHarness(ContentBuild? build = null)
    {
        Build = build ?? s_sample.Value;
        StandIn = ContentStandIn.StartAsync(Build.Folder).GetAwaiter().GetResult();
        Launcher = StartLauncher();
    }

    public static ContentBuild Sample => s_sample.Value;

    public ContentBuild Build { get; }

    public ContentStandIn StandIn { get; }

    public LauncherHarness Launcher { get; private set; }

    public HotfixAssetsTool Tool => Launcher.Tool;

    public LogCapture Logs => Launcher.Host.Logs;

    public string CacheFolder => Path.Combine(_folder, "cache");

    public int Callbacks { get; private set; }

    public int CallbackFrame { get; private set; } = -1;

    public string PercentText => Launcher.Canvas.FindPath("HotfixAssetsTool/Process")!.GetComponent<Text>()!.Value;

    public float SliderValue => Launcher.Canvas.FindPath("HotfixAssetsTool/Slider")!.GetComponent<Slider>()!.Value;

    public GameObject? Dialog => Launcher.Canvas.FindPath("HotfixAssetsTool/DialogOverlay");

    public string? DialogMessage => Dialog?.FindPath("Panel/Message")?.GetComponent<Text>()?.Value;

    /// <summary>A sample build in a folder of its own, with some metadata images replaced.</summary>
    public static ContentBuild SampleWith(IReadOnlyDictionary<string, byte[]> replacedImages) =>
        SampleContent.Build(FreshFolder("sample-content-replaced"), AOTGenericReferences.PatchedAOTAssemblyList, replacedImages: replacedImages);

    /// <summary>Ends the engine run and starts the next one on the same download cache, as a second launch does.</summary>
    public void Restart()
    {
        Launcher.Dispose();
        Launcher = StartLauncher();
    }

    /// <summary>Starts the content update with the stand-in's root; the callback counts (and, when asked, starts the game-code stage).</summary>
    public void StartUpdate(bool thenLoadAssembly = false)
    {
        Tool.SetRemoteLoadRoot(StandIn.ContentRoot);
        Tool.StartUpdateAssets(() =>
        {
            Callbacks++;
            CallbackFrame = Launcher.Host.FrameCount;
            if (thenLoadAssembly)
            {
                LoadAssembly111();
            }
        });
    }

    public void LoadAssembly111() => Launcher.Entrance!.LoadAssembly111();

    /// <summary>Steps frames, letting content work finish before each, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string description, int maxFrames = 20_000) =>
        Launcher.Host.RunUntilSettled(condition, description, maxFrames);

    public void RunUntilLogged(string message, int maxFrames = 20_000) =>
        RunUntil(() => Logs.Contains(message), "log line " + message, maxFrames);

    /// <summary>The frame of the first log line with this text.</summary>
    public int FrameOf(string message) => Logs.Entries.First(e => e.Message == message).Frame;

    public void ClickDialogButton() => Launcher.Click("HotfixAssetsTool/DialogOverlay/Panel/Btn");

    /// <summary>An emptied folder next to the tests, so builds are replaced by the next run instead of piling up.</summary>
    private static string FreshFolder(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, name);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        return folder;
    }

    public void Dispose()
    {
        Launcher.Dispose();
        StandIn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private LauncherHarness StartLauncher() =>
        new(new FakeNativeRuntime(LauncherHarness.PlainActivity()), contentCacheFolder: CacheFolder);
}
