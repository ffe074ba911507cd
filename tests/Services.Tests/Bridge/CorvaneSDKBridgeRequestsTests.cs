using System.Text.RegularExpressions;
using Platform.Logging;

namespace Services.Tests.Bridge;

[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeRequestsTests
{
    private const string ParseFailedLine = "[CorvaneSDK] unified response parse failed";

    [Fact]
    public void InvokeProvider_Unified_SendsCanonicalEnvelopeInMemberOrder()
    {
        using var h = BridgeHarness.Unified("huawei");

        h.Bridge.InitSDK();

        var sent = h.Activity!.CallsTo("unifiedSdkInvoke").Single().TextArg(0)!;
        Assert.Matches(new Regex(@"\A\{""requestId"":""tessel_[0-9a-f]{32}"",""providerKey"":""huawei"",""method"":""sdk\.init"",""payload"":\{\}\}\z"), sent);
        Assert.Equal(1, h.Bridge.UnifiedPendingCount);
        h.Bridge.InitSDK();
        Assert.NotEqual(h.Envelopes[0]["requestId"]!.ToString(), h.LastRequestId);
    }

    [Fact]
    public void OnUnifiedSdkResult_OkTrueWithoutResult_SucceedsWithEmptyObject()
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.Login();

        h.Deliver("OnUnifiedSdkResult", $"{{\"requestId\":\"{h.LastRequestId}\",\"providerKey\":\"corvane-sdk\",\"ok\":true}}");

        Assert.Equal(["LoginSuccess:||0||"], h.Events);
        Assert.Equal(0, h.Bridge.UnifiedPendingCount);
    }

    [Theory]
    [InlineData(",\"ok\":false")]
    [InlineData(",\"ok\":false,\"error\":\"\"")]
    [InlineData(",\"ok\":false,\"error\":null")]
    [InlineData("")]
    [InlineData(",\"ok\":\"true\"")]
    [InlineData(",\"ok\":null")]
    [InlineData(",\"ok\":1,\"result\":{}")]
    public void OnUnifiedSdkResult_WithoutOkTrue_FailsWithRequestFailed(string tail)
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.InitSDK();

        h.Deliver("OnUnifiedSdkResult", $"{{\"requestId\":\"{h.LastRequestId}\",\"providerKey\":\"corvane-sdk\"{tail}}}");

        Assert.Equal(["InitFail:native_sdk_request_failed"], h.Events);
        Assert.True(h.Host.Logs.Contains("[RaruzuSDK] request: native_sdk_request_failed"));
    }

    [Fact]
    public void OnUnifiedSdkResult_ErrorWithCapitals_ReachesCallbackUnchangedAndLogsUnclassified()
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.InitSDK();

        h.AnswerError("Init-Failed: Network");

        Assert.Equal(["InitFail:Init-Failed: Network"], h.Events);
        var warning = h.Host.Logs.Entries.Single(e => e.Level == LogLevel.Warning);
        Assert.Equal("[RaruzuSDK] request: native_failure_unclassified", warning.Message);
    }

    [Fact]
    public void OnUnifiedSdkResult_SecondAnswerForSameId_IsIgnored()
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.InitSDK();

        h.AnswerOk();
        h.AnswerError("late_failure");

        Assert.Equal(["InitSuccess"], h.Events);
        Assert.False(h.Host.Logs.Contains(ParseFailedLine));
    }

    [Fact]
    public void OnUnifiedSdkResult_NeverAnswered_StaysInTableAcrossFramesAndLogout()
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.InitSDK();

        h.Host.RunFrames(600);
        h.Bridge.OnLogoutSuccess(string.Empty);

        Assert.Equal(1, h.Bridge.UnifiedPendingCount);
        Assert.Equal(["LogoutSuccess"], h.Events);
    }

    [Fact]
    public void OnUnifiedSdkResult_AnswerFromOtherProvider_FailsWithMismatch()
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.InitSDK();

        h.Deliver("OnUnifiedSdkResult", $"{{\"requestId\":\"{h.LastRequestId}\",\"providerKey\":\"other\",\"ok\":true,\"result\":{{}}}}");

        Assert.Equal(["InitFail:native_provider_mismatch"], h.Events);
        Assert.True(h.Host.Logs.Contains("[RaruzuSDK] request: native_provider_mismatch"));
        Assert.Equal(0, h.Bridge.UnifiedPendingCount);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"requestId\":")]
    public void OnUnifiedSdkResult_UnparsableText_LoggedOnceAndTouchesNoEntry(string text)
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.InitSDK();

        h.Deliver("OnUnifiedSdkResult", text);

        Assert.Equal(1, h.Host.Logs.Count(ParseFailedLine));
        Assert.Equal(LogLevel.Error, h.Host.Logs.Entries.Single(e => e.Message == ParseFailedLine).Level);
        Assert.Equal(1, h.Bridge.UnifiedPendingCount);
        Assert.Empty(h.Events);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"requestId\":\"tessel_00000000000000000000000000000000\",\"providerKey\":\"corvane-sdk\",\"ok\":true}")]
    [InlineData("[1,2]")]
    public void OnUnifiedSdkResult_UnknownId_IsIgnoredSilently(string? text)
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.InitSDK();

        h.Deliver("OnUnifiedSdkResult", text);

        Assert.Empty(h.Events);
        Assert.Empty(h.Host.Logs.Entries);
        Assert.Equal(1, h.Bridge.UnifiedPendingCount);
    }

    [Fact]
    public void OnUnifiedSdkResult_HandlerThrows_LogsParseFailure()
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.OnInitSuccessEvent += () => throw new InvalidOperationException("game handler fault");
        h.Bridge.InitSDK();

        h.AnswerOk();

        Assert.Equal(1, h.Host.Logs.Count(ParseFailedLine));
        Assert.Equal(0, h.Bridge.UnifiedPendingCount);
    }

    [Fact]
    public void InvokeProvider_SendThrows_FailsWithInvokeFailedAndForgetsRequest()
    {
        using var h = BridgeHarness.Unified();
        h.Activity!.Throw("unifiedSdkInvoke", new InvalidOperationException("bridge down"));

        h.Bridge.InitSDK();

        Assert.Equal(["InitFail:native_sdk_invoke_failed"], h.Events);
        Assert.Equal(0, h.Bridge.UnifiedPendingCount);
        Assert.DoesNotContain(h.Host.Logs.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void InvokeNativeAccount_OutsideNativeMode_FailsWithModeRequired()
    {
        using var h = BridgeHarness.Unified();
        string? code = null;

        h.Bridge.InvokeNativeAccount("account.request", null, _ => code = "success", c => code = c);

        Assert.Equal("native_account_mode_required", code);
        Assert.Equal(0, h.Activity!.CountCalls("unifiedSdkInvoke"));
        Assert.Empty(h.Host.Logs.Entries);
    }

    [Fact]
    public void InvokeNativeAccount_NoCallbacks_DoesNotThrow()
    {
        using var h = BridgeHarness.NoActivity();

        h.Bridge.InvokeNativeAccount("account.request", null, null, null);
    }

    [Fact]
    public void InvokeNativeAccount_NativeModeWithoutRequestBook_FailsLoudly()
    {
        using var h = BridgeHarness.Native();
        string? code = null;

        h.Bridge.InvokeNativeAccount("account.request", null, _ => code = "success", c => code = c);

        Assert.NotNull(code);
        Assert.StartsWith("native_", code, StringComparison.Ordinal);
        Assert.True(h.Host.Logs.Contains("[RaruzuSDK] request: " + code));
    }

    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("account_http_503", "account_http_503")]
    [InlineData("ab", "native_failure_unclassified")]
    [InlineData("", "native_failure_unclassified")]
    [InlineData(null, "native_failure_unclassified")]
    [InlineData("Abc", "native_failure_unclassified")]
    [InlineData("1abc", "native_failure_unclassified")]
    [InlineData("a-b-c", "native_failure_unclassified")]
    [InlineData("abc\n", "native_failure_unclassified")]
    public void LogNativeFailure_Code_LoggedOnlyWhenPlainIdentifier(string? code, string logged)
    {
        using var h = BridgeHarness.Plain();

        h.Bridge.OnLoginFail(code);

        Assert.Equal("[RaruzuSDK] account: " + logged, h.Host.Logs.Entries.Single(e => e.Level == LogLevel.Warning).Message);
    }

    [Theory]
    [InlineData(96, true)]
    [InlineData(97, false)]
    public void LogNativeFailure_Length_LimitedTo96(int length, bool keptAsIs)
    {
        using var h = BridgeHarness.Plain();
        var code = "a" + new string('b', length - 1);

        h.Bridge.OnLoginFail(code);

        Assert.True(h.Host.Logs.Contains("[RaruzuSDK] account: " + (keptAsIs ? code : "native_failure_unclassified")));
    }
}
