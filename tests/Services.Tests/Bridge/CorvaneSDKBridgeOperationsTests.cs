/*
 * Checks how CorvaneSDKBridge turns game calls into platform calls, and platform answers back into
 * events, in four setups: plain activity calls, unified JSON envelopes, native, and no activity. A
 * test builds a BridgeHarness, calls the bridge, then plays the platform by delivering a receiver
 * message (plain) or answering the envelope just sent (unified). Results are read from h.Events,
 * where an entry is the event name, followed by a colon and the message when there is one. The
 * order matters: the call goes first and its answer second, because the tests also check that
 * nothing is raised in between.
 */
using Platform.Preferences;
using Velmora;

namespace Services.Tests.Bridge;

/// <summary>
/// Membership in an xUnit collection keeps these tests from running in parallel with other tests of
/// the same collection, which matters when they share engine state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeOperationsTests
{
    /// <summary>
    /// Column order is bridge method, activity method expected to be called, receiver that gets the
    /// answer, answer text, event entry. An empty answer gives a bare name such as "Logout" to
    /// "LogoutSuccess", while "init broke" gives "InitFail:init broke". The method name is resolved
    /// by Run, so a new row needs a matching case there.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> PlainOperations => new()
    {
        { nameof(CorvaneSDKBridge.ShowPrivacyDialog), "sdkShowPrivacyDialog", "OnPrivacyAgree", "", "PrivacyAgree" },
        { nameof(CorvaneSDKBridge.InitSDK), "sdkInit", "OnInitFail", "init broke", "InitFail:init broke" },
        { nameof(CorvaneSDKBridge.Login), "sdkLogin", "OnLoginSuccess", "u1|t1|2|2000-01-01|x", "LoginSuccess:u1|t1|2|2000-01-01|x" },
        { nameof(CorvaneSDKBridge.Logout), "sdkLogout", "OnLogoutSuccess", "", "LogoutSuccess" },
        { nameof(CorvaneSDKBridge.ExitGame), "sdkExit", "OnExitGame", "", "ExitGame" },
        { nameof(CorvaneSDKBridge.RealNameAuth), "sdkRealNameAuth", "OnRealNameAuth", "2|30", "RealNameAuth:2|30" },
    };

    [Theory]
    [MemberData(nameof(PlainOperations))]
    public void Operation_Plain_CallsActivityAndEventFollowsAnswer(string operation, string method, string receiver, string? answer, string raised)
    {
        using var h = BridgeHarness.Plain();
        // The call is scripted before the bridge runs; AssertNoUnscriptedCalls at the end then
        // fails the test if the bridge touched any other activity method.
        h.Activity!.Accept(method);

        Run(h.Bridge, operation);
        // Single demands exactly one call, and the empty event list shows that the call alone
        // raises nothing: the event has to wait for the receiver message.
        Assert.Empty(h.Activity.CallsTo(method).Single().Args);
        Assert.Empty(h.Events);
        h.Deliver(receiver, answer);

        Assert.Equal([raised], h.Events);
        h.Activity.AssertNoUnscriptedCalls();
    }

    [Fact]
    public void Pay_Plain_PassesTenArgumentsWithFloatAmount()
    {
        using var h = BridgeHarness.Plain();
        h.Activity!.Accept("sdkPay");

        // The null product name must arrive as null and the amount as the same float. The plain
        // path neither fills in missing text nor converts to minor units, unlike the unified path,
        // where 6.48 becomes 648.
        h.Bridge.Pay("o1", "p1", null, 6.48f, "s", "1", "r", "42", "7", "x");
        h.Deliver("OnPayFail", "payment_cancelled");

        Assert.Equal<object?>(["o1", "p1", null, 6.48f, "s", "1", "r", "42", "7", "x"], h.Activity.CallsTo("sdkPay").Single().Args);
        Assert.Equal(["PayFail:payment_cancelled"], h.Events);
    }

    [Fact]
    public void UploadRole_Plain_PassesSixTextsInOrder()
    {
        using var h = BridgeHarness.Plain();
        h.Activity!.Accept("sdkUploadRole");

        // The six arguments are all strings, so swapping two would still compile; distinct values
        // for most of them let the comparison below catch a wrong order.
        h.Bridge.UploadRole("1", "s1", "r", "42", "7", "900");
        h.Deliver("OnUploadRoleSuccess", "");

        Assert.Equal<object?>(["1", "s1", "r", "42", "7", "900"], h.Activity.CallsTo("sdkUploadRole").Single().Args);
        Assert.Equal(["UploadRoleSuccess"], h.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IsLogin_PlainAndUnified_AsksActivity(bool unified)
    {
        using var h = unified ? BridgeHarness.Unified() : BridgeHarness.Plain();
        // The activity is scripted to say true, so a true result together with a count of one
        // shows the bridge asked it directly, in unified mode too, instead of answering from its
        // own state.
        h.Activity!.Answer("sdkIsLogin", true);

        Assert.True(h.Bridge.IsLogin());
        Assert.Equal(1, h.Activity.CountCalls("sdkIsLogin"));
    }

    [Fact]
    public void Operations_NoActivity_DoNothingAndIsLoginFalse()
    {
        using var h = BridgeHarness.NoActivity();

        // Takes only the method name from each row, so operations added to the table are also
        // tried without an activity. Pay and UploadRole need arguments and are called separately
        // below.
        foreach (var operation in PlainOperations.Select(row => (string)row[0]))
        {
            Run(h.Bridge, operation);
        }

        h.Bridge.Pay("o", "p", "n", 1f, "s", "1", "r", "1", "1", "x");
        h.Bridge.UploadRole("1", "s", "r", "1", "1", "1");
        // Two frames are run so that an event queued for a later frame would show up before the
        // list is checked for being empty.
        h.Host.RunFrames(2);

        Assert.False(h.Bridge.IsLogin());
        Assert.Empty(h.Events);
    }

    [Fact]
    public void Operation_PlainCallThrows_ErrorReachesCaller()
    {
        using var h = BridgeHarness.Plain();
        // In plain mode an exception from the activity travels straight through Login to the game
        // code; it is not turned into a LoginFail event.
        h.Activity!.Throw("sdkLogin", new InvalidOperationException("sdk crashed"));

        Assert.Throws<InvalidOperationException>(h.Bridge.Login);
    }

    [Theory]
    [InlineData("corvane-sdk", null, "{}")]
    [InlineData("huawei", null, "{\"accepted\":false}")]
    [InlineData("oppo", 1, "{\"accepted\":true}")]
    [InlineData("vivo", 2, "{\"accepted\":false}")]
    public void ShowPrivacyDialog_Unified_ConsentPayloadFollowsGameConsent(string provider, int? stored, string payload)
    {
        var preferences = PreferenceStore.InMemory();
        if (stored is { } value)
        {
            // The key must be spelled exactly like this, since it is the one the bridge reads; a
            // corrected spelling would make the oppo case report false.
            preferences.SetInt("USER_ARGEE_PRIVACY", value);
        }

        using var h = BridgeHarness.Unified(provider, preferences);

        h.Bridge.ShowPrivacyDialog();

        Assert.Equal("consent.present", h.LastMethod);
        Assert.Equal(payload, h.LastPayload);
    }

    [Theory]
    [InlineData("accepted")]
    [InlineData("Accepted")]
    [InlineData("ACCEPTED")]
    public void ShowPrivacyDialog_UnifiedAccepted_InitialisesThenRaisesPrivacyAgree(string status)
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.ShowPrivacyDialog();

        // Consent and initialisation are chained: an accepted status, compared without regard to
        // case, makes the bridge send sdk.init. PrivacyAgree is raised only after that second
        // request succeeds, hence the empty event list in between.
        h.AnswerOk($"{{\"status\":\"{status}\"}}");
        Assert.Equal("sdk.init", h.LastMethod);
        Assert.Equal("{}", h.LastPayload);
        Assert.Empty(h.Events);
        h.AnswerOk();

        Assert.Equal(["PrivacyAgree"], h.Events);
        Assert.True(h.Host.Logs.Contains("[CorvaneSDK] Privacy agreed"));
    }

    [Theory]
    [InlineData("{\"status\":\"declined\"}")]
    [InlineData("{\"status\":\" accepted\"}")]
    [InlineData("{}")]
    public void ShowPrivacyDialog_UnifiedNotAccepted_FailsWithConsentRejected(string result)
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.ShowPrivacyDialog();

        h.AnswerOk(result);

        Assert.Equal(["InitFail:consent_rejected"], h.Events);
        // A single envelope means the consent request was the last thing sent: sdk.init must not
        // follow a refusal.
        Assert.Single(h.Envelopes);
    }

    [Fact]
    public void ShowPrivacyDialog_UnifiedConsentOrInitFails_OnlyInitFail()
    {
        using var h = BridgeHarness.Unified();
        h.Bridge.ShowPrivacyDialog();
        // Two rounds: the first fails at consent, the second passes consent and fails at
        // initialisation. Both report their code through InitFail, and neither raises
        // PrivacyAgree.
        h.AnswerError("consent_unavailable");
        h.Bridge.ShowPrivacyDialog();
        h.AnswerOk("{\"status\":\"accepted\"}");
        h.AnswerError("init_failed");

        Assert.Equal(["InitFail:consent_unavailable", "InitFail:init_failed"], h.Events);
    }

    [Fact]
    public void InitSDK_Unified_SuccessRaisesInitSuccess()
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.InitSDK();
        h.AnswerOk();

        Assert.Equal("sdk.init", h.LastMethod);
        Assert.Equal(["InitSuccess"], h.Events);
    }

    [Theory]
    [InlineData("{\"legacyMessage\":\"a|b|1|c|d\",\"externalUserId\":\"u1\",\"accessToken\":\"t1\"}", "a|b|1|c|d")]
    [InlineData("{\"legacyMessage\":\"\",\"externalUserId\":\"u1\",\"accessToken\":\"t1\"}", "u1|t1|0||")]
    [InlineData("{\"externalUserId\":\"u1\",\"accessToken\":\"t1\",\"metadata\":{\"ageStatus\":\"3\"}}", "u1|t1|3||")]
    [InlineData("{\"externalUserId\":\"u1\",\"accessToken\":\"t1\",\"metadata\":{\"ageStatus\":2}}", "u1|t1|2||")]
    [InlineData("{\"externalUserId\":\"u1\",\"metadata\":{\"ageStatus\":\"\"}}", "u1||0||")]
    public void Login_UnifiedSuccess_RaisesLegacyMessage(string result, string message)
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.Login();
        Assert.Equal("identity.login", h.LastMethod);
        Assert.Equal("{\"method\":\"platform\",\"nativePayload\":{}}", h.LastPayload);
        h.AnswerOk(result);

        Assert.Equal(["LoginSuccess:" + message], h.Events);
        Assert.Equal(message, h.Bridge.LastLoginMessage);
    }

    [Fact]
    public void Login_UnifiedFailure_RaisesLoginFailAndLogsCode()
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.Login();
        h.AnswerError("login_cancelled");

        // The event carries no reason, so the log line is where the error code can be seen.
        Assert.Equal(["LoginFail"], h.Events);
        Assert.True(h.Host.Logs.Contains("[RaruzuSDK] account: login_cancelled"));
    }

    [Theory]
    [InlineData("huawei", true)]
    [InlineData("Huawei", false)]
    public void Login_HuaweiChannel_ForgetsLastLoginMessageFirst(string provider, bool forgotten)
    {
        using var h = BridgeHarness.Unified(provider);
        // Seeds a remembered message through the receiver. Login is then left unanswered, so a
        // null afterwards shows it was cleared when the request started, not when a result came.
        // The provider match is case-sensitive: "Huawei" keeps the old message.
        h.Bridge.OnLoginSuccess("a|b|1|c|d");

        h.Bridge.Login();

        Assert.Equal(forgotten ? null : "a|b|1|c|d", h.Bridge.LastLoginMessage);
    }

    [Fact]
    public void Logout_Unified_SuccessAndFailureReachReceivers()
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.Logout();
        Assert.Equal("identity.logout", h.LastMethod);
        h.AnswerOk();
        h.Bridge.Logout();
        h.AnswerError("logout_failed");

        Assert.Equal(["LogoutSuccess", "LogoutFail"], h.Events);
    }

    [Fact]
    public void Pay_Unified_SendsPaymentPayload()
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.Pay("o1", "p1", "Gems", 6.48f, "S1", "1", "Rin", "42", "17", "ext");

        Assert.Equal("payment.create", h.LastMethod);
        // The payload is compared as text, so key order and number formatting count. The amount is
        // sent in minor units (6.48 becomes 648), and the level text "17" is sent as a number.
        Assert.Equal(
            "{\"merchantOrderId\":\"o1\",\"productId\":\"p1\",\"productName\":\"Gems\",\"amountMinor\":648,\"currency\":\"CNY\","
            + "\"serverName\":\"S1\",\"serverId\":\"1\",\"roleName\":\"Rin\",\"roleId\":\"42\",\"roleLevel\":17,\"metadata\":{\"extendInfo\":\"ext\"}}",
            h.LastPayload);
    }

    [Fact]
    public void Pay_UnifiedMissingTexts_SentEmptyAndLetteredLevelAsZero()
    {
        using var h = BridgeHarness.Unified();

        // Null texts become empty strings rather than JSON null or absent keys, and a level that
        // is not a whole number, such as "12a", becomes 0.
        h.Bridge.Pay(null, null, null, 1f, null, null, null, null, "12a", null);

        Assert.Equal(
            "{\"merchantOrderId\":\"\",\"productId\":\"\",\"productName\":\"\",\"amountMinor\":100,\"currency\":\"CNY\","
            + "\"serverName\":\"\",\"serverId\":\"\",\"roleName\":\"\",\"roleId\":\"\",\"roleLevel\":0,\"metadata\":{\"extendInfo\":\"\"}}",
            h.LastPayload);
    }

    [Theory]
    [InlineData("name", "id", "name")]
    [InlineData(null, "id", "id")]
    [InlineData("", "id", "")]
    [InlineData(null, null, "")]
    public void Pay_UnifiedProductName_FallsBackToProductId(string? productName, string? productId, string sent)
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.Pay("o", productId, productName, 1f, "s", "1", "r", "1", "1", "x");

        Assert.Equal(sent, ((Platform.Json.JsonString)((Platform.Json.JsonObject)h.LastEnvelope["payload"]!)["productName"]!).Value);
    }

    [Theory]
    [InlineData(0f, 1, 0L)]
    [InlineData(-1f, 1, -100L)]
    [InlineData(0.015f, 2, 1L)]
    [InlineData(0.025f, 2, 3L)]
    [InlineData(0.125f, 12, 12L)]
    [InlineData(6.48f, 648, 648L)]
    [InlineData(-1e30f, 1, long.MinValue)]
    [InlineData(21474834f, 2147483392, 2147483400L)]
    [InlineData(21474836f, null, 2147483600L)]
    [InlineData(3e37f, null, long.MaxValue)]
    [InlineData(float.NaN, null, 0L)]
    [InlineData(float.PositiveInfinity, null, 0L)]
    [InlineData(float.NegativeInfinity, null, 0L)]
    public void AmountMinor_SingleAndDoublePrecisionRules(float amount, int? unified, long native)
    {
        Assert.Equal(unified, CorvaneSDKBridge.UnifiedAmountMinor(amount));
        Assert.Equal(native, CorvaneSDKBridge.NativeDisplayedAmountMinor(amount));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e8f)]
    public void Pay_Unified_AmountWithoutMinorUnits_IsRefusedBeforeAnythingIsSent(float amount)
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.Pay("o", "p", "n", amount, "s", "1", "r", "1", "1", "x");

        // The failure is raised inside Pay itself, with no answer needed, and no request is left
        // pending. 1e8 is refused because 10,000,000,000 minor units do not fit in an int.
        Assert.Equal(["PayFail:payment_amount_invalid"], h.Events);
        Assert.Equal(0, h.Bridge.UnifiedPendingCount);
        Assert.True(h.Host.Logs.Contains("[CorvaneSDK] Pay fail: payment_amount_invalid"));
    }

    [Fact]
    public void Pay_Unified_OutcomesReachReceivers()
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.Pay("o", "p", "n", 0.015f, "s", "1", "r", "1", "1", "x");
        // The value 2 ties Pay to the single-precision rule, since the double-precision one would
        // give 1 for the same amount.
        Assert.Equal(2, ((Platform.Json.JsonInt32)((Platform.Json.JsonObject)h.LastEnvelope["payload"]!)["amountMinor"]!).Value);
        h.AnswerOk();
        h.Bridge.Pay("o", "p", "n", 1f, "s", "1", "r", "1", "1", "x");
        h.AnswerError("Payment Cancelled");

        Assert.Equal(["PaySuccess", "PayFail:Payment Cancelled"], h.Events);
    }

    [Theory]
    [InlineData("17", 17)]
    [InlineData("-3", -3)]
    [InlineData("1a", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("99999999999", 0)]
    public void UploadRole_Unified_SendsRoleReport(string? level, int sent)
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.UploadRole("1", "S1", "Rin", "42", level, "900");

        Assert.Equal("role.report", h.LastMethod);
        Assert.Equal(
            $"{{\"serverId\":\"1\",\"serverName\":\"S1\",\"roleName\":\"Rin\",\"roleId\":\"42\",\"level\":{sent},\"metadata\":{{\"combat\":\"900\"}}}}",
            h.LastPayload);
    }

    [Fact]
    public void UploadRole_Unified_OutcomesReachReceivers()
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.UploadRole("1", "S1", "Rin", "42", "1", "900");
        h.AnswerOk();
        h.Bridge.UploadRole("1", "S1", "Rin", "42", "1", "900");
        h.AnswerError("role_rejected");

        Assert.Equal(["UploadRoleSuccess", "UploadRoleFail"], h.Events);
    }

    [Fact]
    public void ExitGame_Unified_SuccessAndFailureBothRaiseExitGame()
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.ExitGame();
        Assert.Equal("lifecycle.exit", h.LastMethod);
        h.AnswerOk();
        h.Bridge.ExitGame();
        h.AnswerError("exit_failed");

        // A failed exit raises the same event as a successful one, so the game always gets its
        // signal. The bridge does not ask the host to quit here; native mode does.
        Assert.Equal(["ExitGame", "ExitGame"], h.Events);
        Assert.False(h.Host.QuitRequested);
    }

    [Theory]
    [InlineData("{\"status\":\"verified\",\"remainTime\":\"30\"}", "2|30")]
    [InlineData("{\"status\":\"VERIFIED\",\"remainTime\":45}", "2|45")]
    [InlineData("{\"status\":\"unverified\",\"remainTime\":\"\"}", "3|0")]
    [InlineData("{\"remainTime\":null}", "3|0")]
    public void RealNameAuth_UnifiedSuccess_RaisesResultText(string result, string text)
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.RealNameAuth();
        Assert.Equal("compliance.verify", h.LastMethod);
        h.AnswerOk(result);

        Assert.Equal(["RealNameAuth:" + text], h.Events);
    }

    [Fact]
    public void RealNameAuth_UnifiedFailure_RaisesZeroZero()
    {
        using var h = BridgeHarness.Unified();

        h.Bridge.RealNameAuth();
        h.AnswerError("verify_failed");

        // A failed check is still reported through the RealNameAuth event, as 0|0, which differs
        // from the 3 of a completed but unverified check. Both stored values read 0 afterwards.
        Assert.Equal(["RealNameAuth:0|0"], h.Events);
        Assert.Equal(0, h.Bridge.AgeStatus);
        Assert.Equal(0, h.Bridge.AntiAddictionRemainTime);
    }

    [Fact]
    public void ExitGame_Native_QuitsWithoutSdkCall()
    {
        using var h = BridgeHarness.Native();
        // The count is taken first so that calls made while the harness was set up do not matter,
        // only those made by ExitGame.
        var callsBefore = h.Activity!.Calls.Count;

        h.Bridge.ExitGame();

        Assert.True(h.Host.QuitRequested);
        Assert.Equal(callsBefore, h.Activity.Calls.Count);
        Assert.Empty(h.Events);
    }

    [Fact]
    public void IsLogin_Native_FalseWithoutCommittedSession()
    {
        using var h = BridgeHarness.Native();

        Assert.False(h.Bridge.IsLogin());
        // Native mode answers from its own session state, so the activity must not be asked even
        // though one is present.
        Assert.Equal(0, h.Activity!.CountCalls("sdkIsLogin"));
    }

    [Fact]
    public void RealNameAuth_Native_AnswersZeroZeroAtOnce()
    {
        using var h = BridgeHarness.Native();

        h.Bridge.RealNameAuth();

        // The event is present right after the call, without any delivered message or envelope
        // answer.
        Assert.Equal(["RealNameAuth:0|0"], h.Events);
        Assert.Equal(0, h.Bridge.AgeStatus);
        Assert.Equal(0, h.Bridge.AntiAddictionRemainTime);
    }

    /// <summary>
    /// Maps a method name from the test data to a direct call, since the theory rows carry strings.
    /// An unknown name throws, so a row without a case fails instead of passing without testing
    /// anything.
    /// </summary>
    private static void Run(CorvaneSDKBridge bridge, string operation)
    {
        switch (operation)
        {
            case nameof(CorvaneSDKBridge.ShowPrivacyDialog): bridge.ShowPrivacyDialog(); break;
            case nameof(CorvaneSDKBridge.InitSDK): bridge.InitSDK(); break;
            case nameof(CorvaneSDKBridge.Login): bridge.Login(); break;
            case nameof(CorvaneSDKBridge.Logout): bridge.Logout(); break;
            case nameof(CorvaneSDKBridge.ExitGame): bridge.ExitGame(); break;
            case nameof(CorvaneSDKBridge.RealNameAuth): bridge.RealNameAuth(); break;
            case nameof(CorvaneSDKBridge.Pay): bridge.Pay("o", "p", "n", 1f, "s", "1", "r", "1", "1", "x"); break;
            case nameof(CorvaneSDKBridge.UploadRole): bridge.UploadRole("1", "s", "r", "1", "1", "1"); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }
}
