using Launcher.Tests.Backstage;
using Platform.Json;
using Platform.Logging;
using StandIns.Backend;

namespace Launcher.Tests.HotUpdate;

/// <summary>The hot-update check against the back-end stand-in, and its completion callback.</summary>
[Collection(EngineCollection.Name)]
public sealed class EntranceHotUpdateTests : IDisposable
{
    /// <summary>
    /// The preference that holds the last recorded content version. It is sent with the request and
    /// written again by the completion callback.
    /// </summary>
    private const string VersionKey = "hot_update_version_code";
    private const string Root = "http://127.0.0.1:47181/content";

    /// <summary>
    /// The installed version 5 reappears as client_version in the request body and as client=5 in
    /// the refusal log lines.
    /// </summary>
    private readonly CheckHarness _harness = new(installedVersion: 5);

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// The version sent is the largest of the stored value, the shipped value and 1. For example,
    /// 12 beats "7", " 9 \n" is read as 9 despite the blanks, and "-4" and "x" both end at 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1)]
    [InlineData(0, "7", 7)]
    [InlineData(12, "7", 12)]
    [InlineData(null, " 9 \n", 9)]
    [InlineData(null, "-4", 1)]
    [InlineData(null, "x", 1)]
    public void CheckAndDownloadHotUpdateResources_StoredAndShippedVersions_SendsTheLargestAtLeastOne(int? stored, string? shipped, int sent)
    {
        // Null leaves the key absent, which is a different case from a stored 0.
        if (stored is { } value)
        {
            _harness.Preferences.SetInt(VersionKey, value);
        }

        if (shipped is not null)
        {
            _harness.Resources.Set("BundledHotUpdateVersion.txt", shipped);
        }

        // The answer has to lead to a finished check, since Run fails if a dialog is left open.
        _harness.Backend.HotUpdate = HotUpdateScenario.Available(100, Root);

        Run();

        var request = Assert.Single(_harness.Backend.RequestsTo(BackendStandIn.HotUpdatePath));
        Assert.Null(request.Mismatch);
        // The body is compared as text, so member order and the absence of spaces are pinned along
        // with the values.
        Assert.Equal("{\"platform\":\"android\",\"version_code\":" + sent + ",\"area_id\":0,\"client_version\":5}", request.BodyText);
        Assert.Equal("application/json", request.Header("Content-Type"));
    }

    /// <summary>
    /// Starting from a stored 5, an available version 9 is recorded but 3 is not. When no update is
    /// needed, the back end's 2 replaces the 5, while 0 counts as no version and leaves it.
    /// </summary>
    [Theory]
    [InlineData(true, 9, 9)]
    [InlineData(true, 3, null)]
    [InlineData(false, 2, 2)]
    [InlineData(false, 0, null)]
    public void CompletionCallback_AfterTheContentUpdate_RecordsTheVersionThenLoadsTheGameCode(bool hasUpdate, int answered, int? recorded)
    {
        _harness.Preferences.SetInt(VersionKey, 5);
        _harness.Backend.HotUpdate = hasUpdate ? HotUpdateScenario.Available(answered, Root) : HotUpdateScenario.NoUpdate(answered, Root);

        Run();
        // The peers keep the completion callback without running it. The stored version must still
        // be 5 here, so that an update that never finishes is not recorded as installed.
        var started = Assert.Single(_harness.Peers.UpdatesStarted);
        Assert.Equal(5, _harness.Preferences.GetInt(VersionKey));
        // Taken before the callback to show that recording the version sets the preference without
        // a save of its own.
        var saves = _harness.Preferences.SaveCount;
        started();

        Assert.Equal(recorded ?? 5, _harness.Preferences.GetInt(VersionKey));
        Assert.Equal(saves, _harness.Preferences.SaveCount);
        Assert.Equal(recorded is not null, _harness.Host.Logs.Contains("已记录热更资源版本号: " + recorded));
        Assert.Equal(1, _harness.Peers.AssemblyLoads);
        Assert.Equal(!hasUpdate, _harness.Host.Logs.Contains($"GM确认无需热更: current=5, latest={answered}"));
    }

    [Fact]
    public void CheckAndDownloadHotUpdateResources_ContentUpdateStarted_CdnLineAndRootApplied()
    {
        // The trailing slashes must be gone before the root is applied, logged or shown in the CDN
        // line.
        _harness.Backend.HotUpdate = HotUpdateScenario.Available(9, Root + "///");

        Run();

        Assert.Equal([Root], _harness.Peers.RootsSet);
        Assert.True(_harness.Host.Logs.Contains("GM热更API返回资源地址: " + Root));
        Assert.Contains(_harness.Host.Logs.Messages, m => m.StartsWith("CDN地址: " + Root + ", ", StringComparison.Ordinal));
        Assert.Single(_harness.Peers.UpdatesStarted);
    }

    /// <summary>
    /// The answered root is compared without regard to trailing slashes or letter case, and a blank
    /// or null one counts as no answer. In these rows the current root stays, is not set again and
    /// still appears in the CDN line.
    /// </summary>
    [Theory]
    [InlineData(Root + "///")]
    [InlineData("HTTP://127.0.0.1:47181/CONTENT")]
    [InlineData("   ")]
    [InlineData(null)]
    public void CheckAndDownloadHotUpdateResources_SameRootOrNone_RootKeptWithoutLog(string? answered)
    {
        _harness.Peers.Root = Root;
        _harness.Backend.HotUpdate = HotUpdateScenario.NoUpdate(5, answered);

        Run();

        Assert.Empty(_harness.Peers.RootsSet);
        Assert.DoesNotContain(_harness.Host.Logs.Messages, m => m.StartsWith("GM热更API返回资源地址", StringComparison.Ordinal));
        Assert.Contains(_harness.Host.Logs.Messages, m => m.StartsWith("CDN地址: " + Root, StringComparison.Ordinal));
    }

    [Fact]
    public void CheckAndDownloadHotUpdateResources_EmptyDataAndNoRoot_RetryDialogThenNewAttempt()
    {
        // Empty data reads as no update with version 0, hence latest=0 beside current=1. With no
        // root from either side the content cannot be loaded, so the check stops at a retry
        // dialog.
        _harness.Backend.HotUpdate = HotUpdateScenario.Empty();
        var task = _harness.Entrance.CheckAndDownloadHotUpdateResources();
        _harness.RunUntilSettled(task);

        Assert.True(_harness.Host.Logs.Contains("GM确认无需热更: current=1, latest=0"));
        Assert.Equal(new ShownDialog("检查热更新版本失败：GM未返回资源地址", "重试", null), _harness.Peers.Open);

        _harness.Backend.HotUpdate = HotUpdateScenario.Available(3, Root);
        // The retry resumes the pending task with a new request, which now supplies a root.
        _harness.Press(0, task);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(2, _harness.Backend.Requests.Count);
        // Assert.Single returns the recorded callback, and the trailing parentheses call it, which
        // records version 3.
        Assert.Single(_harness.Peers.UpdatesStarted)();
        Assert.Equal(3, _harness.Preferences.GetInt(VersionKey));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry these keys and the scenarios are
    /// looked up here.
    /// </summary>
    private static readonly Dictionary<string, HotUpdateScenario> FailedAnswers = new()
    {
        ["code 2 with message"] = HotUpdateScenario.Refused(2, "区服维护"),
        ["code without message"] = HotUpdateScenario.Refused(1),
        ["no data"] = HotUpdateScenario.Shaped(AnswerKind.MissingData),
        ["500 blank"] = HotUpdateScenario.HttpError(500),
    };

    /// <summary>
    /// The reason shown is the back end's message if it sent one, otherwise a fixed text for the
    /// error code or the missing data, or the HTTP status line for a blank 500.
    /// </summary>
    [Theory]
    [InlineData("code 2 with message", "检查热更新版本失败：区服维护")]
    [InlineData("code without message", "检查热更新版本失败：GM热更API返回错误")]
    [InlineData("no data", "检查热更新版本失败：GM热更API返回缺少data字段")]
    [InlineData("500 blank", "检查热更新版本失败：HTTP/1.1 500 Internal Server Error")]
    public void CheckAndDownloadHotUpdateResources_FailedAnswer_WarningAndRetryDialog(string scenario, string text)
    {
        _harness.Backend.HotUpdate = FailedAnswers[scenario];
        var task = _harness.Entrance.CheckAndDownloadHotUpdateResources();
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog(text, "重试", null), _harness.Peers.Open);
        // Cutting the dialog's prefix leaves the bare reason, which must be the same text that the
        // log line carries.
        Assert.True(_harness.Host.Logs.Contains("GM热更API请求失败: " + text["检查热更新版本失败：".Length..]));
        Assert.Empty(_harness.Peers.UpdatesStarted);
    }

    /// <summary>
    /// The answer holds a member of the wrong JSON type. Just the prefix and the member's name are
    /// pinned, so the rest of the message may change.
    /// </summary>
    [Theory]
    [InlineData(nameof(HotUpdateWrongType.HasUpdateAsText), "has_update")]
    [InlineData(nameof(HotUpdateWrongType.VersionCodeAsText), "version_code")]
    [InlineData(nameof(HotUpdateWrongType.MessageNull), "message")]
    public void CheckAndDownloadHotUpdateResources_MistypedMember_RetryDialogNamesTheMember(string wrongType, string member)
    {
        _harness.Backend.HotUpdate = HotUpdateScenario.Mistyped(Enum.Parse<HotUpdateWrongType>(wrongType));
        var task = _harness.Entrance.CheckAndDownloadHotUpdateResources();
        _harness.RunUntilSettled(task);

        var dialog = Assert.IsType<ShownDialog>(_harness.Peers.Open);
        Assert.StartsWith("检查热更新版本失败：", dialog.Message, StringComparison.Ordinal);
        Assert.Contains(member, dialog.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CheckAndDownloadHotUpdateResources_ThreeRetries_OnlyTheLastAttemptStartsTheContentUpdate()
    {
        // The first three requests are refused and the fourth gets the scenario below. That makes
        // three dialogs and four requests within one task.
        _harness.Backend.FailHotUpdate(3, HotUpdateScenario.Refused(1, "忙"));
        _harness.Backend.HotUpdate = HotUpdateScenario.Available(8, Root);
        var task = _harness.Entrance.CheckAndDownloadHotUpdateResources();
        _harness.RunUntilSettled(task);

        for (var press = 0; press < 3; press++)
        {
            Assert.Empty(_harness.Peers.UpdatesStarted);
            _harness.Press(0, task);
        }

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(4, _harness.Backend.Requests.Count);
        Assert.Equal(3, _harness.Peers.Dialogs.Count);
        Assert.Single(_harness.Peers.UpdatesStarted);
    }

    /// <summary>
    /// The English phrase is recognised in any letter case and inside a longer sentence. It is
    /// replaced by the Chinese text, as is a null or empty message.
    /// </summary>
    [Theory]
    [InlineData("Client Version Too Old")]
    [InlineData("error: client VERSION too old, please update")]
    [InlineData(null)]
    [InlineData("")]
    public void CheckAndDownloadHotUpdateResources_RefusedWithDownloadPage_ForcedDialogOpensItAndNothingElse(string? message)
    {
        // The refusal also carries a usable root and version 99, to prove that it outranks them:
        // no root is set and no content update starts.
        _harness.Backend.HotUpdate = HotUpdateScenario.TooOld("https://dl.test/new.apk", message) with
        {
            Data = HotUpdateScenario.TooOld("https://dl.test/new.apk", message).Data with { ResourceUrl = Root, VersionCode = 99 },
        };
        var task = _harness.Entrance.CheckAndDownloadHotUpdateResources();
        _harness.RunUntilSettled(task);

        Assert.Contains(_harness.Host.Logs.Entries, e => e.Level == LogLevel.Error
            && e.Message == "GM拒绝热更：客户端版本过低，client=5, message=当前客户端版本过低，请安装最新客户端后继续。");
        Assert.Equal(new ShownDialog("当前版本过旧，请下载新版本！", "前往下载", null), _harness.Peers.Open);
        // The button opens the page and ends the check without quitting the game.
        _harness.Press(0, task);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(["https://dl.test/new.apk"], _harness.Host.UrlOpener.Opened);
        Assert.Empty(_harness.Peers.RootsSet);
        Assert.Empty(_harness.Peers.UpdatesStarted);
        Assert.False(_harness.Host.QuitRequested);
    }

    /// <summary>
    /// A file or intent address is treated like a missing one and is never offered as a download.
    /// The dialog then joins the back end's message to a fixed second line, and its button quits.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("file:///sdcard/new.apk")]
    [InlineData("intent://install")]
    public void CheckAndDownloadHotUpdateResources_RefusedWithoutDownloadPage_ExitDialogWithTheBackEndsText(string? downloadUrl)
    {
        _harness.Backend.HotUpdate = HotUpdateScenario.TooOld(downloadUrl: downloadUrl, message: "请升级");
        var task = _harness.Entrance.CheckAndDownloadHotUpdateResources();
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog("请升级\nGM后台未配置安装包下载地址。", "退出", null), _harness.Peers.Open);
        _harness.Press(0, task);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(_harness.Host.QuitRequested);
        Assert.True(_harness.Host.Logs.Contains("GM拒绝热更：客户端版本过低，client=5, message=请升级"));
    }

    [Fact]
    public void CheckAndDownloadHotUpdateResources_NoBackendAddress_ExitDialogAndQuit()
    {
        // Without a back-end address a retry could not succeed, so the dialog offers exit and no
        // request is sent.
        _harness.SetAsset("");
        var task = _harness.Entrance.CheckAndDownloadHotUpdateResources();
        _harness.RunUntilSettled(task);

        Assert.Equal(new ShownDialog("检查热更新版本失败：缺少GM后台地址", "退出", null), _harness.Peers.Open);
        _harness.Press(0, task);

        Assert.True(_harness.Host.QuitRequested);
        Assert.Empty(_harness.Backend.Requests);
    }

    /// <summary>
    /// The canary flag overrides both roots. Otherwise a null or blank answer keeps the current
    /// root, and a given one loses its trailing slashes. With an empty current root the answer
    /// comes back unchanged, blanks and slash included.
    /// </summary>
    [Theory]
    [InlineData(true, "http://cur.test", "http://gm.test/", "http://127.0.0.1:47181/canary")]
    [InlineData(false, "http://cur.test", null, "http://cur.test")]
    [InlineData(false, "http://cur.test", " \t", "http://cur.test")]
    [InlineData(false, "http://cur.test", "http://gm.test///", "http://gm.test")]
    [InlineData(false, "", " http://gm.test/ ", " http://gm.test/ ")]
    public void ResolveHotUpdateResourceUrl_Inputs_RootToUse(bool canary, string current, string? gm, string expected) =>
        Assert.Equal(expected, Entrance.ResolveHotUpdateResourceUrl(canary, current, gm!));

    [Fact]
    public void ParseHotUpdateResult_LargeVersionAndMembers_ConvertedByTableType()
    {
        // 4294967303 is 2^32 + 7, and the 32-bit version keeps the low bits, giving 7. The size is
        // 64-bit and holds 5000000000 in full. Unknown members are ignored and absent ones keep
        // their defaults, but a non-object or a fractional version throws.
        var result = Entrance.ParseHotUpdateResult(JsonValue.Parse(
            """{"has_update":true,"version_code":4294967303,"resource_size":5000000000,"resource_url":"http://r.test","unknown":[1]}"""));

        Assert.True(result.has_update);
        Assert.Equal(7, result.version_code);
        Assert.Equal(5_000_000_000, result.resource_size);
        Assert.Equal("http://r.test", result.resource_url);
        Assert.Null(result.message);
        Assert.Throws<InvalidDataException>(() => Entrance.ParseHotUpdateResult(JsonValue.Parse("[]")));
        Assert.ThrowsAny<Exception>(() => Entrance.ParseHotUpdateResult(JsonValue.Parse("""{"version_code":1.5}""")));
    }

    /// <summary>
    /// For checks that should end without a dialog. A settled task that has not completed is
    /// waiting on one, so the failure message prints it.
    /// </summary>
    private void Run()
    {
        var task = _harness.Entrance.CheckAndDownloadHotUpdateResources();
        _harness.RunUntilSettled(task);
        Assert.True(task.IsCompletedSuccessfully, "a dialog is open: " + _harness.Peers.Open);
    }
}
