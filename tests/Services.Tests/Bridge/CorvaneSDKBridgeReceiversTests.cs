using Velmora;

namespace Services.Tests.Bridge;

[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeReceiversTests
{
    [Theory]
    [InlineData("OnPrivacyAgree", "x", "[CorvaneSDK] Privacy agreed", "PrivacyAgree")]
    [InlineData("OnInitSuccess", "x", "[CorvaneSDK] Init success", "InitSuccess")]
    [InlineData("OnInitFail", "sdk says no", "[CorvaneSDK] Init fail: sdk says no", "InitFail:sdk says no")]
    [InlineData("OnLoginSuccess", "a|b|1|c|d", "[CorvaneSDK] Login success", "LoginSuccess:a|b|1|c|d")]
    [InlineData("OnLoginFail", "login_cancelled", "[CorvaneSDK] Login fail", "LoginFail")]
    [InlineData("OnLogoutSuccess", "x", "[CorvaneSDK] Logout success", "LogoutSuccess")]
    [InlineData("OnLogoutFail", "x", "[CorvaneSDK] Logout fail", "LogoutFail")]
    [InlineData("OnRealNameAuth", "2|30", "[CorvaneSDK] Real name auth result", "RealNameAuth:2|30")]
    [InlineData("OnUploadRoleSuccess", "x", "[CorvaneSDK] Upload role success", "UploadRoleSuccess")]
    [InlineData("OnUploadRoleFail", "role_rejected", "[CorvaneSDK] Upload role fail", "UploadRoleFail")]
    [InlineData("OnPaySuccess", "x", "[CorvaneSDK] Pay success", "PaySuccess")]
    [InlineData("OnPayFail", "payment_cancelled", "[CorvaneSDK] Pay fail: payment_cancelled", "PayFail:payment_cancelled")]
    [InlineData("OnExitGame", "x", "[CorvaneSDK] Exit game", "ExitGame")]
    public void Receiver_Message_LogsLineAndRaisesEvent(string receiver, string text, string line, string raised)
    {
        using var h = BridgeHarness.Plain();

        h.Deliver(receiver, text);

        Assert.Equal([raised], h.Events);
        Assert.True(h.Host.Logs.Contains(line));
        h.Activity!.AssertNoUnscriptedCalls();
    }

    [Fact]
    public void OnLoginSuccess_FiveFields_SetsLoginValues()
    {
        using var h = BridgeHarness.Plain();

        h.Bridge.OnLoginSuccess("a|b|x|c|d");

        Assert.Equal(("a", "b", 0, "c", "d"), (h.Bridge.Uid, h.Bridge.Token, h.Bridge.AgeStatus, h.Bridge.Birthday, h.Bridge.ExtraParam));
        Assert.Equal("a|b|x|c|d", h.Bridge.LastLoginMessage);
    }

    [Fact]
    public void OnLoginSuccess_ExtraFields_Ignored()
    {
        using var h = BridgeHarness.Plain();

        h.Bridge.OnLoginSuccess("u|t|3|||more|fields");

        Assert.Equal(("u", "t", 3, "", ""), (h.Bridge.Uid, h.Bridge.Token, h.Bridge.AgeStatus, h.Bridge.Birthday, h.Bridge.ExtraParam));
    }

    [Theory]
    [InlineData("a|b|3")]
    [InlineData("")]
    [InlineData(null)]
    public void OnLoginSuccess_FewerThanFiveFields_KeepsValuesButRaisesEvent(string? message)
    {
        using var h = BridgeHarness.Plain();
        h.Bridge.OnLoginSuccess("u|t|1|b|e");
        h.Events.Clear();

        h.Bridge.OnLoginSuccess(message);

        Assert.Equal(("u", "t", 1, "b", "e"), (h.Bridge.Uid, h.Bridge.Token, h.Bridge.AgeStatus, h.Bridge.Birthday, h.Bridge.ExtraParam));
        Assert.Equal(message, h.Bridge.LastLoginMessage);
        Assert.Equal(["LoginSuccess:" + message], h.Events);
    }

    [Theory]
    [InlineData("2|abc", 2, -1)]
    [InlineData("x|5", 0, 5)]
    [InlineData("3", 3, -1)]
    [InlineData("2|30|9", 2, 30)]
    [InlineData("", 0, -1)]
    public void OnRealNameAuth_Fields_SetOnlyWhatParses(string text, int ageStatus, int remain)
    {
        using var h = BridgeHarness.Plain();

        h.Bridge.OnRealNameAuth(text);

        Assert.Equal((ageStatus, remain), (h.Bridge.AgeStatus, h.Bridge.AntiAddictionRemainTime));
        Assert.Equal(["RealNameAuth:" + text], h.Events);
    }

    [Fact]
    public void OnRealNameAuth_NativeMode_UsesZeroZero()
    {
        using var h = BridgeHarness.Native();

        h.Deliver("OnRealNameAuth", "2|30");

        Assert.Equal((0, 0), (h.Bridge.AgeStatus, h.Bridge.AntiAddictionRemainTime));
        Assert.Equal(["RealNameAuth:0|0"], h.Events);
    }

    [Fact]
    public void OnLoginSuccess_NativeMode_RefusedAsLoginFail()
    {
        using var h = BridgeHarness.Native();

        h.Deliver("OnLoginSuccess", "a|b|1|c|d");

        Assert.Equal(["LoginFail"], h.Events);
        Assert.True(string.IsNullOrEmpty(h.Bridge.Uid));
        Assert.True(string.IsNullOrEmpty(h.Bridge.Token));
        Assert.Null(h.Bridge.LastLoginMessage);
        Assert.True(h.Host.Logs.Contains("[RaruzuSDK] account: legacy_identity_in_native_mode"));
    }

    [Fact]
    public void OnPaySuccess_NativeMode_DismissesCashierThenRaisesPayFail()
    {
        using var h = BridgeHarness.Native();
        var dismissedBeforeEvent = -1;
        h.Bridge.OnPayFailEvent += _ => dismissedBeforeEvent = h.Activity!.CountCalls("dismissNativeCashier");

        h.Deliver("OnPaySuccess", "");

        Assert.Equal(["PayFail:legacy_payment_callback_unverified"], h.Events);
        Assert.Equal(1, dismissedBeforeEvent);
        Assert.False(h.Host.Logs.Contains("[CorvaneSDK] Pay success"));
        Assert.True(h.Host.Logs.Contains("[CorvaneSDK] Pay fail: legacy_payment_callback_unverified"));
    }

    [Fact]
    public void OnPayFail_NativeModeDismissThrows_StillRaisesEvent()
    {
        using var h = BridgeHarness.Native();
        h.Activity!.Throw("dismissNativeCashier", new InvalidOperationException("no cashier"));

        h.Bridge.OnPayFail("native_payment_busy");

        Assert.Equal(["PayFail:native_payment_busy"], h.Events);
    }

    [Fact]
    public void OnPayFail_Plain_DoesNotTouchCashier()
    {
        using var h = BridgeHarness.Plain();

        h.Bridge.OnPayFail("payment_cancelled");

        Assert.Equal(0, h.Activity!.CountCalls("dismissNativeCashier"));
    }

    [Fact]
    public void OnLogoutSuccess_ResetsLoginValuesBeforeEvent()
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.OnLoginSuccess("u|t|2|b|e");
        h.Bridge.OnRealNameAuth("2|30");
        h.Bridge.InitSDK();
        (string? Uid, string? Token, int Age, int Remain, string? Birthday, string? Extra, string? Last, string? Session)? seen = null;
        h.Bridge.OnLogoutSuccessEvent += () => seen = (
            h.Bridge.Uid,
            h.Bridge.Token,
            h.Bridge.AgeStatus,
            h.Bridge.AntiAddictionRemainTime,
            h.Bridge.Birthday,
            h.Bridge.ExtraParam,
            h.Bridge.LastLoginMessage,
            h.Bridge.NativeAccountSessionJson);

        h.Deliver("OnLogoutSuccess", "");

        Assert.Equal(("", "", 0, -1, "", "", null, null), seen);
        Assert.Equal(1, h.Bridge.UnifiedPendingCount);
    }
}
