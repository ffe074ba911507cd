using Launcher.Tests.Content;
using Platform.Core;
using StandIns.Backend;
using Testing;
using Velmora;

namespace Launcher.Tests.HotUpdate;

/// <summary>The whole start-up after the channel's consent, against the back-end and content stand-ins.</summary>
[Collection(EngineCollection.Name)]
public sealed class StartupChainTests : IDisposable
{
    /// <summary>
    /// Field initialisers cannot await, so the start blocks. It has to finish before the
    /// constructor body reads BaseUrl.
    /// </summary>
    private readonly BackendStandIn _backend = BackendStandIn.StartAsync().GetAwaiter().GetResult();
    private readonly ContentUpdateHarness _harness = new();

    public StartupChainTests() => GameInitializedObjectOverride.UseBackstageAddress(_backend.BaseUrl);

    public void Dispose()
    {
        // The launcher goes first, so that it is gone before the back end it talks to stops.
        _harness.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void CheckUpdate_CurrentPackageAndNewContent_ReachesTheStartTemplateAndRecordsTheVersion()
    {
        _backend.UpdateInfo = UpdateInfoScenario.Current(100);
        // The added slash must be trimmed, as the load root is later compared with the bare
        // address.
        _backend.HotUpdate = HotUpdateScenario.Available(7, _harness.StandIn.ContentRoot + "/");

        _harness.Launcher.AgreeOnChannel();
        _harness.RunUntil(() => GameObject.Find("Start") is not null, "start template shown");

        Assert.Equal(
            [BackendStandIn.UpdateInfoPath, BackendStandIn.HotUpdatePath],
            _backend.Requests.Select(r => r.PathAndQuery.Split('?')[0]));
        Assert.All(_backend.Requests, r => Assert.Null(r.Mismatch));
        Assert.Equal("{\"platform\":\"android\",\"version_code\":1,\"area_id\":0,\"client_version\":100}", _backend.Requests[1].BodyText);
        Assert.NotEmpty(_harness.StandIn.Served);
        Assert.Equal(_harness.StandIn.ContentRoot, _harness.Tool.GetRemoteLoadRoot());
        Assert.Equal(7, StorageUtil.Get("hot_update_version_code", 0));
        var lines = _harness.Logs.Messages.ToList();
        Assert.True(
            lines.IndexOf("GM热更API返回资源地址: " + _harness.StandIn.ContentRoot) < lines.IndexOf("已记录热更资源版本号: 7"),
            "root applied before the version is recorded");
    }

    [Fact]
    public void CheckUpdate_HotUpdateFailsOnce_RetryDialogOnTheLauncherScreenThenTheStartTemplate()
    {
        _backend.UpdateInfo = UpdateInfoScenario.Current(100);
        _backend.HotUpdate = HotUpdateScenario.Available(3, _harness.StandIn.ContentRoot);
        // The first hot-update request fails with 502, and the next one gets the answer set above.
        _backend.FailHotUpdate(1, HotUpdateScenario.HttpError(502));

        _harness.Launcher.AgreeOnChannel();
        _harness.RunUntil(() => _harness.Dialog is not null, "retry dialog");
        Assert.Equal("检查热更新版本失败：HTTP/1.1 502 Bad Gateway", _harness.DialogMessage);
        _harness.ClickDialogButton();
        _harness.RunUntil(() => GameObject.Find("Start") is not null, "start template shown");

        // One client version request and two hot-update requests: the retry does not repeat the
        // version check.
        Assert.Equal(3, _backend.Requests.Count);
        Assert.Equal(3, StorageUtil.Get("hot_update_version_code", 0));
    }
}
