using Main;
using Platform.Core;
using Platform.Hosting;
using Platform.Native;
using Platform.UI;
using Testing;
using Velmora;

namespace Launcher.Tests;

/// <summary>A headless engine with the launcher's built-in content and an <see cref="Entrance"/> in the first scene.</summary>
internal sealed class LauncherHarness : IDisposable
{
    public LauncherHarness(
        INativeRuntime native,
        bool consentStored = false,
        string? launchCanvasJson = null,
        bool start = true,
        string? contentCacheFolder = null,
        string? backstageAddress = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Native = native, ContentCacheFolder = contentCacheFolder });
        LauncherBoot.Prepare(new LauncherBootSettings { BackstageAddress = backstageAddress });
        if (launchCanvasJson is not null)
        {
            Platform.Content.ContentSystem.BuiltIn.Add(LauncherContent.LaunchCanvasKey, System.Text.Encoding.UTF8.GetBytes(launchCanvasJson));
        }

        if (consentStored)
        {
            StorageUtil.Set(Entrance.USER_ARGEE_PRIVACY, 1);
        }

        if (start)
        {
            Entrance = LauncherBoot.EnterFirstScene();
            Host.RunUntil(() => Entrance.LauncherCanvas is not null, 10, "launcher screen shown");
            Host.RunFrames(1);
        }
    }

    public HeadlessHost Host { get; }

    public Entrance? Entrance { get; }

    public GameObject Canvas => Entrance.LauncherCanvas!.GameObject;

    public GameObject PrivacyModal => Canvas.FindChild("PrivacyModal")!;

    public HotfixAssetsTool Tool => Canvas.FindChild("HotfixAssetsTool")!.GetComponent<HotfixAssetsTool>()!;

    public string TipsText => Canvas.FindPath("HotfixAssetsTool/ShowTips")!.GetComponent<Text>()!.Value;

    /// <summary>A plain-contract activity that accepts the privacy dialog call.</summary>
    public static FakeActivity PlainActivity() => new FakeActivity()
        .Answer("isNativeRaruzuAccountMode", false)
        .Answer("isUnifiedSdkAvailable", false)
        .Accept("sdkShowPrivacyDialog");

    /// <summary>Clicks an element by its path below the launcher screen through the event system, then runs a frame.</summary>
    public void Click(string path)
    {
        var target = Canvas.FindPath(path) ?? throw new InvalidOperationException("no element " + path);
        PointerInput.Click(target.GetComponent<RectTransform>()!);
        Host.RunFrames(1);
    }

    public void AgreeOnChannel() => Host.PostNativeMessage(CorvaneSDKBridge.BridgeObjectName, "OnPrivacyAgree", string.Empty);

    public void Dispose() => Host.Dispose();
}
