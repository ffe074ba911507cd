/*
 * Runs the update check from the agreement click to the quit request, against a loopback back end
 * that reports maintenance. The back end is started first because the launcher needs its address
 * when it is built. Frames are then stepped until the dialog object exists, and its texts, its
 * button and the recorded request are examined.
 */
using Platform.UI;
using StandIns.Backend;
using Testing;

namespace Launcher.Tests.Backstage;

/// <summary>The update check reached through the launcher's start-up chain, with the launcher screen's own dialogs.</summary>
[Collection(EngineCollection.Name)]
public sealed class UpdateCheckChainTests : IDisposable
{
    /// <summary>
    /// Blocks on the asynchronous start, as a field initializer can't await.
    /// </summary>
    private readonly BackendStandIn _backend = BackendStandIn.StartAsync().GetAwaiter().GetResult();

    public void Dispose() => _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Fact]
    public void CheckUpdate_Maintenance_LauncherDialogWithOneExitButtonQuits()
    {
        _backend.UpdateInfo = UpdateInfoScenario.Maintenance();
        using var launcher = new LauncherHarness(new FakeNativeRuntime(LauncherHarness.PlainActivity()), backstageAddress: _backend.BaseUrl);

        launcher.AgreeOnChannel();
        launcher.Host.RunUntilSettled(() => launcher.Canvas.FindPath("HotfixAssetsTool/DialogOverlay") is not null, "dialog shown");

        var panel = launcher.Canvas.FindPath("HotfixAssetsTool/DialogOverlay/Panel")!;
        Assert.Equal("服务器正在维护中，请稍后再试", panel.FindChild("Message")!.GetComponent<Text>()!.Value);
        // Fails on a second button as well as on none, which is what makes this a one-button
        // dialog.
        var button = Assert.Single(panel.Children, c => c.Name == "Btn");
        Assert.Equal("退出", button.FindChild("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal("正在检查客户端版本...", launcher.TipsText);
        // Also proves that the check asked the back end exactly once before showing the dialog.
        Assert.Equal("/api/v1/client/update-info?channel=Corvane&platform=android&native_version=100", Assert.Single(_backend.Requests).PathAndQuery);

        launcher.Click("HotfixAssetsTool/DialogOverlay/Panel/Btn");

        Assert.True(launcher.Host.QuitRequested);
    }
}
