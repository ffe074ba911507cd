using StandIns.Backend;

namespace Launcher.Tests.Backstage;

/// <summary>The client update-info query against the back-end stand-in, as the player sees it.</summary>
[Collection(EngineCollection.Name)]
public sealed class EntranceUpdateInfoTests : IDisposable
{
    /// <summary>
    /// The key under which an earlier answer's backstage address is kept; a value here is tried
    /// before the packaged address.
    /// </summary>
    private const string CachedKey = "mirravex.network.formal.backstage";

    /// <summary>
    /// Version 5 is the yardstick for these tests: an answer of 5 is current, and 7 or 9 calls for
    /// an upgrade. It also appears as native_version=5 in the query.
    /// </summary>
    private readonly CheckHarness _harness = new(installedVersion: 5);

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void CheckNativeVersionFromGm_VersionCurrent_GoesOnWithoutDialog()
    {
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Current(5);

        var result = Check();

        Assert.True(result);
        Assert.Empty(_harness.Peers.Dialogs);
        // The tip is shown once per run of the check, so later tests count tips to count runs.
        Assert.Equal(["正在检查客户端版本..."], _harness.Peers.Tips);
        var request = Assert.Single(_harness.Backend.Requests);
        Assert.Equal("/api/v1/client/update-info?channel=Corvane&platform=android&native_version=5", request.PathAndQuery);
        Assert.Null(request.Mismatch);
        Assert.True(_harness.Host.Logs.Contains("[NativeUpdate] Android package versionCode: 5"));
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    public void CheckNativeVersionFromGm_OptionalUpgrade_PostponedOrTaken(int button, bool goesOn, bool opened)
    {
        // The version code is given as text here and is still compared as a number. Without an
        // update log the dialog falls back to its standard text with the version filled in.
        _harness.Backend.UpdateInfo = new UpdateInfoScenario
        {
            Data = new UpdateInfoData { VersionCodeText = "7", DownloadUrl = "https://dl.test/pkg.apk" },
        };
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog("发现新版本 7，请前往下载。", "稍后再说", "前往下载"), _harness.Peers.Open);
        _harness.Press(button, task);

        // Postponing returns true and lets the start continue. Choosing the download returns false
        // but does not quit the application, as the check on QuitRequested shows.
        Assert.Equal(goesOn, CheckHarness.Outcome(task));
        Assert.Equal(opened ? ["https://dl.test/pkg.apk"] : [], _harness.Host.UrlOpener.Opened);
        Assert.False(_harness.Host.QuitRequested);
    }

    [Fact]
    public void CheckNativeVersionFromGm_ForcedFromUpdateList_SecondOfTwoEqualAddressesOpens()
    {
        // Each entry is a version number, a dash and an address. The highest number wins, here 9
        // over 5, and between the two entries with 9 the one listed earlier, second.test, is
        // opened.
        _harness.Backend.UpdateInfo = UpdateInfoScenario.List(
            UpdateListEntry.Upper("5-https://first.test/a.apk"),
            UpdateListEntry.Upper("9-https://second.test/b.apk"),
            UpdateListEntry.Upper("9-https://third.test/c.apk"));
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        // An upgrade taken from the list shows the forced dialog, which has no button to postpone.
        Assert.Equal(new ShownDialog("当前版本过旧，请下载新版本！", "前往下载", null), _harness.Peers.Open);
        _harness.Press(0, task);

        Assert.False(CheckHarness.Outcome(task));
        Assert.Equal(["https://second.test/b.apk"], _harness.Host.UrlOpener.Opened);
        Assert.True(_harness.Host.Logs.Contains("[NativeUpdate] Opening download URL: https://second.test/b.apk"));
    }

    [Fact]
    public void CheckNativeVersionFromGm_Maintenance_QuitsAfterTheButton()
    {
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Maintenance() with { RefusedWithData = true };
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog("服务器正在维护中，请稍后再试", "退出", null), _harness.Peers.Open);
        // Quitting waits for the button, so the player can read the notice first.
        Assert.False(_harness.Host.QuitRequested);
        _harness.Press(0, task);

        Assert.False(CheckHarness.Outcome(task));
        Assert.True(_harness.Host.QuitRequested);
        // A maintenance answer must not change the content root, even though this one carries
        // data.
        Assert.Empty(_harness.Peers.RootsSet);
    }

    [Fact]
    public void CheckNativeVersionFromGm_ErrorWithMessage_RetryRunsTheCheckAgain()
    {
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Current(5);
        // Only the first request gets this refusal; the next one receives the current-version
        // answer set above, so the retry can succeed.
        _harness.Backend.FailUpdateInfo(1, UpdateInfoScenario.Refused(1, "签名错误"));
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog("检查客户端版本失败：签名错误", "重试", null), _harness.Peers.Open);
        _harness.Press(0, task);

        Assert.True(CheckHarness.Outcome(task));
        // Retry repeats the whole check and not just the dialog, hence two requests and two tips.
        Assert.Equal(2, _harness.Backend.Requests.Count);
        Assert.Equal(2, _harness.Peers.Tips.Count);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory rows below carry a name and look up the
    /// scenario here. A new row needs an entry under the same name.
    /// </summary>
    private static readonly Dictionary<string, UpdateInfoScenario> FailedAnswers = new()
    {
        ["error without message"] = UpdateInfoScenario.Refused(1),
        ["no data"] = UpdateInfoScenario.Shaped(AnswerKind.MissingData),
        ["no code"] = UpdateInfoScenario.Shaped(AnswerKind.MissingCode),
        ["500 with a body"] = UpdateInfoScenario.HttpError(500, "{\"code\":500}"),
        ["500 blank"] = UpdateInfoScenario.HttpError(500, " \n"),
    };

    /// <summary>
    /// The server's own message is missing in these cases, so the dialog uses a fixed text or the
    /// HTTP error. A body of only white space is left out together with its line feed, as the last
    /// row shows.
    /// </summary>
    [Theory]
    [InlineData("error without message", "检查客户端版本失败：GM返回错误")]
    [InlineData("no data", "检查客户端版本失败：GM返回缺少data字段")]
    [InlineData("no code", "检查客户端版本失败：GM返回格式不合法")]
    [InlineData("500 with a body", "检查客户端版本失败：HTTP/1.1 500 Internal Server Error\n{\"code\":500}")]
    [InlineData("500 blank", "检查客户端版本失败：HTTP/1.1 500 Internal Server Error")]
    public void CheckNativeVersionFromGm_FailedAnswer_RetryDialogWithItsText(string scenario, string text)
    {
        _harness.Backend.UpdateInfo = FailedAnswers[scenario];
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog(text, "重试", null), _harness.Peers.Open);
        // The requested address is logged, though the dialog does not show it.
        Assert.Contains(_harness.Host.Logs.Messages, m => m.StartsWith("获取地址:" + _harness.Backend.BaseUrl, StringComparison.Ordinal));
    }

    [Fact]
    public void CheckNativeVersionFromGm_ForceFlagGivenAsNumber_RetryDialogWithTheConversionError()
    {
        // Version 7 with an address would normally offer an upgrade. The numeric force flag is not
        // converted to true or false; it fails the check, and the error names the member.
        _harness.Backend.UpdateInfo = new UpdateInfoScenario
        {
            Data = new UpdateInfoData { VersionCode = 7, DownloadUrl = "https://dl.test", WrongType = UpdateInfoWrongType.IsForceUpdateAsNumber },
        };
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        var dialog = Assert.IsType<ShownDialog>(_harness.Peers.Open);
        Assert.StartsWith("检查客户端版本失败：", dialog.Message, StringComparison.Ordinal);
        Assert.Contains("is_force_update", dialog.Message, StringComparison.Ordinal);
        Assert.Empty(_harness.Host.UrlOpener.Opened);
    }

    [Fact]
    public void CheckNativeVersionFromGm_AnswerSlowerThanTheTimeout_RetryDialogNamesTheTimeout()
    {
        Entrance.RequestTimeoutSeconds = 1;
        // The answer would take thirty seconds against a limit of one, so the request has to give
        // up first.
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Current(5) with { Delay = TimeSpan.FromSeconds(30) };
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog("检查客户端版本失败：Request timeout", "重试", null), _harness.Peers.Open);
    }

    [Fact]
    public void CheckNativeVersionFromGm_CachedAddressOnAClosedPort_FallsBackToTheAssetWithoutDialog()
    {
        string closed;
        using (var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            // Port 0 makes the system pick a free port. The number must be read while the listener
            // is open; disposing of it afterwards leaves an address on which nothing answers.
            listener.Start();
            closed = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        }

        _harness.Preferences.SetString(CachedKey, closed + "/");
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Current(5);
        // Counted after the address has been cached, so a later rise can only come from the check
        // itself.
        var saves = _harness.Preferences.SaveCount;

        var result = Check();

        Assert.True(result);
        Assert.Empty(_harness.Peers.Dialogs);
        // The dead address is removed and the removal saved, so the next start does not run into
        // it again.
        Assert.False(_harness.Preferences.HasKey(CachedKey));
        Assert.True(_harness.Preferences.SaveCount > saves);
        Assert.True(_harness.Host.Logs.Contains("缓存的GM后台地址不可用，清除缓存并回退到包内地址重试"));
        Assert.Single(_harness.Backend.Requests);
        Assert.Equal(2, _harness.Peers.Tips.Count);
    }

    [Fact]
    public void CheckNativeVersionFromGm_FallbackAlsoFails_RetryDialogThenCachedAddressAgain()
    {
        _harness.Preferences.SetString(CachedKey, _harness.Backend.BaseUrl);
        // Two failures are needed, because the first uses up the cached address and the second the
        // fallback. Only then does the dialog appear.
        _harness.Backend.FailUpdateInfo(2, UpdateInfoScenario.HttpError(503));
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Current(5);
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog("检查客户端版本失败：HTTP/1.1 503 Service Unavailable", "重试", null), _harness.Peers.Open);
        _harness.Press(0, task);

        Assert.True(CheckHarness.Outcome(task));
        // One request for the cached address, one for the fallback and one after the button, which
        // is the first to succeed.
        Assert.Equal(3, _harness.Backend.Requests.Count);
    }

    [Fact]
    public void CheckNativeVersionFromGm_AssetAddressEndsInSlash_PathAppendedAfterIt()
    {
        // The address from the asset is joined to the path as it stands, so its slash and the
        // path's own slash give "//api". Addresses stored from an answer lose their final slash
        // beforehand.
        _harness.SetAsset(_harness.Backend.BaseUrl + "/");
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal("//api/v1/client/update-info?channel=Corvane&platform=android&native_version=5", Assert.Single(_harness.Backend.Requests).PathAndQuery);
    }

    [Fact]
    public void CheckNativeVersionFromGm_NoBackendAddress_ExitDialogAndQuit()
    {
        // Without an address there is nothing to ask and a retry could not help, so the dialog
        // offers only the exit and no request is sent.
        _harness.SetAsset(null);
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog("GM版本检查失败: 缺少后台地址或渠道", "退出", null), _harness.Peers.Open);
        _harness.Press(0, task);

        Assert.False(CheckHarness.Outcome(task));
        Assert.True(_harness.Host.QuitRequested);
        Assert.True(_harness.Host.Logs.Contains("GM版本检查失败: 缺少后台地址或渠道"));
        Assert.Empty(_harness.Backend.Requests);
    }

    /// <summary>
    /// The rows hold enum member names, which Enum.Parse turns back into values; nameof makes the
    /// compiler catch a name that no longer exists.
    /// </summary>
    [Theory]
    [InlineData(nameof(UpdateInfoWrongType.VersionCodeBoolean))]
    [InlineData(nameof(UpdateInfoWrongType.VersionCodeObject))]
    [InlineData(nameof(UpdateInfoWrongType.VersionCodeArray))]
    public void CheckNativeVersionFromGm_VersionCodeOfAnotherJsonType_RetryDialogNamingIt(string wrong)
    {
        _harness.Backend.UpdateInfo = new UpdateInfoScenario
        {
            Data = new UpdateInfoData { DownloadUrl = "https://dl.test", WrongType = Enum.Parse<UpdateInfoWrongType>(wrong) },
        };
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        var dialog = Assert.IsType<ShownDialog>(_harness.Peers.Open);
        Assert.StartsWith("检查客户端版本失败：", dialog.Message, StringComparison.Ordinal);
        Assert.Contains("version_code", dialog.Message, StringComparison.Ordinal);
        // A version code of the wrong type is treated as a failed answer, which offers a retry and
        // not the exit.
        Assert.Equal("重试", dialog.Left);
    }

    /// <summary>
    /// None of these is an http or https address; the last has no scheme at all. They are treated
    /// like a missing address before the dialog is built, so the player is not offered a download
    /// button that would open nothing.
    /// </summary>
    [Theory]
    [InlineData("file:///sdcard/new.apk")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=velmora")]
    [InlineData("dl.test/new.apk")]
    public void CheckNativeVersionFromGm_DownloadAddressTheOpenerRefuses_ExitDialogForAMissingAddress(string address)
    {
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Upgrade(7, downloadUrl: address, force: false, updateLog: "新版本说明");
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        // The update log stays on top and the notice about the missing address follows on a new
        // line.
        Assert.Equal(new ShownDialog("新版本说明\nGM后台未配置安装包下载地址。", "退出", null), _harness.Peers.Open);
        _harness.Press(0, task);

        Assert.False(CheckHarness.Outcome(task));
        Assert.True(_harness.Host.QuitRequested);
        Assert.Empty(_harness.Host.UrlOpener.Opened);
    }

    /// <summary>
    /// The rows cover text that is not JSON, JSON that is not an object, and a field of the wrong
    /// type. The player sees the same dialog for all three, and only the log tells the reason.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"type\":\"GameInitializedObject\",\"fields\":{\"backstageAddress\":1}}")]
    public void CheckNativeVersionFromGm_BrokenAddressAsset_LogsWhyAndShowsTheMissingAddressDialog(string asset)
    {
        _harness.Resources.Set(CheckHarness.AssetFile, asset);
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog("GM版本检查失败: 缺少后台地址或渠道", "退出", null), _harness.Peers.Open);
        Assert.Contains(_harness.Host.Logs.Entries, e => e.Message.StartsWith("the address asset GameInitializedObject/Corvane cannot be read: ", StringComparison.Ordinal));
        Assert.Empty(_harness.Backend.Requests);
    }

    /// <summary>
    /// Only a null log is replaced by the standard text. An empty one is kept, so the message then
    /// starts with the line feed.
    /// </summary>
    [Theory]
    [InlineData("新版本说明", "新版本说明\nGM后台未配置安装包下载地址。")]
    [InlineData("", "\nGM后台未配置安装包下载地址。")]
    [InlineData(null, "发现新版本 7，请前往下载。\nGM后台未配置安装包下载地址。")]
    public void CheckNativeVersionFromGm_UpgradeWithoutDownloadAddress_ExitDialog(string? updateLog, string text)
    {
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Upgrade(7, downloadUrl: null, force: false, updateLog: updateLog);
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog(text, "退出", null), _harness.Peers.Open);
        _harness.Press(0, task);

        Assert.False(CheckHarness.Outcome(task));
        Assert.True(_harness.Host.QuitRequested);
    }

    [Fact]
    public void CheckNativeVersionFromGm_AnswerWithNetworkConfiguration_StoresAddressesAndAppliesTheContentRoot()
    {
        // The version equals the installed one, so the check ends without a dialog and the
        // addresses are applied on the way through.
        _harness.Backend.UpdateInfo = new UpdateInfoScenario
        {
            Data = new UpdateInfoData
            {
                VersionCode = 5,
                Network = new NetworkConfigMembers
                {
                    Config = new NetworkAddresses(Backstage: " http://moved.test/ ", Gateway: "https://gateway.test", Node: "wss://node.test"),
                    ResourceUrl = "http://content.test/root/",
                },
            },
        };

        Assert.True(Check());

        Assert.Equal("http://moved.test", _harness.Preferences.GetString(CachedKey));
        Assert.Equal("https://gateway.test", _harness.Preferences.GetString("mirravex.network.formal.gateway"));
        Assert.Equal("wss://node.test", _harness.Preferences.GetString("mirravex.network.formal.node"));
        // The content root keeps its final slash, while the backstage address above was trimmed.
        Assert.Equal(["http://content.test/root/"], _harness.Peers.RootsSet);
        Assert.True(_harness.Host.Logs.Contains("GM热更资源地址已生效: http://content.test/root/"));
        // The stored address now takes precedence over the packaged one, so the next check would
        // go there.
        Assert.Equal("http://moved.test", Entrance.GetBackstageUrl(true));
    }

    /// <summary>
    /// For runs expected to end without a dialog. An open dialog keeps the task unfinished, so the
    /// assertion comes before the outcome is read and prints the dialog that got in the way.
    /// </summary>
    private bool Check()
    {
        var task = _harness.Entrance.CheckNativeVersionFromGm(true);
        _harness.RunUntilSettled(task);
        Assert.True(task.IsCompleted, "a dialog is open: " + _harness.Peers.Open);
        return CheckHarness.Outcome(task);
    }
}
