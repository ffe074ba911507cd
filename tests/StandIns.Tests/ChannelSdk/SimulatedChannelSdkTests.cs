/*
 * Covers the plain and unified contracts of the simulated SDK, mostly through a real bridge on a
 * headless host. A test builds the options, the SDK and the harness, makes its calls, and runs
 * frames until the answers are due, then compares the events in order. An answer without delay
 * comes on the frame after its call, so the frame counts are part of what is tested. A few tests
 * call the activity directly, with a post delegate in place of the host. HeldPrompt leaves a
 * dialog open until the test answers it.
 */
using Platform.Native;
using Services.Tests.Bridge;
using StandIns.ChannelSdk;

namespace StandIns.Tests.ChannelSdk;

/// <summary>
/// The harnesses start an engine host and some tests set preferences, so the class joins the
/// collection that does not run in parallel.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SimulatedChannelSdkTests
{
    /// <summary>
    /// Fields are split by bars: the user id, the token, the age status 2, a date, and a last field
    /// left blank by the closing bar. The first three are what the bridge gives back as Uid, Token
    /// and AgeStatus.
    /// </summary>
    private const string LegacyMessage = "sim_user_1|sim_access_token_1|2|2000-01-01|";

    [Fact]
    public void Plain_Operations_AnswerOnNextFrameWithWellFormedTexts()
    {
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { Contract = SimulatedChannelContract.Plain });
        using var h = BridgeHarness.On(sdk);

        h.Bridge.ShowPrivacyDialog();
        h.Bridge.Login();
        h.Bridge.RealNameAuth();
        // No answer may come inside the call itself. The three calls are then answered together on
        // the next frame, in the order they were made.
        Assert.Empty(h.Events);
        h.Host.RunFrames(1);

        Assert.Equal(["PrivacyAgree", "LoginSuccess:" + LegacyMessage, "RealNameAuth:2|30"], h.Events);
        // RealNameAuth:2|30 splits into age status 2 and remaining time 30; the id and token come
        // from the login message.
        Assert.Equal(("sim_user_1", "sim_access_token_1", 2, 30), (h.Bridge.Uid, h.Bridge.Token, h.Bridge.AgeStatus, h.Bridge.AntiAddictionRemainTime));
        Assert.True(h.Bridge.IsLogin());
        Assert.False(h.Bridge.RequiresGamePrivacyConsent);
    }

    [Fact]
    public void Plain_PayUploadLogoutExit_ReachEvents()
    {
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { Contract = SimulatedChannelContract.Plain });
        using var h = BridgeHarness.On(sdk);

        h.Bridge.Pay("o", "p", "Gems", 6f, "s", "1", "r", "1", "1", "x");
        h.Bridge.UploadRole("1", "s", "r", "1", "1", "1");
        h.Bridge.Logout();
        h.Bridge.ExitGame();
        // One frame answers the four calls, and the events must keep the order of the calls.
        h.Host.RunFrames(1);

        Assert.Equal(["PaySuccess", "UploadRoleSuccess", "LogoutSuccess", "ExitGame"], h.Events);
        Assert.False(h.Bridge.IsLogin());
    }

    [Fact]
    public void Unified_PrivacyDialog_ConsentThenInitThenPrivacyAgree()
    {
        var prompt = new AutomaticChannelPrompt();
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { ProviderKey = "xiaomi" }, prompt);
        using var h = BridgeHarness.On(sdk);
        // This provider key makes the bridge require the game's own consent, so without the
        // preference the request would be rejected before any dialog.
        Platform.Preferences.Preferences.SetInt("USER_ARGEE_PRIVACY", 1);

        h.Bridge.ShowPrivacyDialog();
        h.Host.RunFrames(1);
        // The first frame brings only the consent answer, which sends sdk.init. PrivacyAgree waits
        // for the answer to that second request, one frame later.
        Assert.Empty(h.Events);
        h.Host.RunFrames(1);

        Assert.Equal(["PrivacyAgree"], h.Events);
        Assert.True(h.Bridge.RequiresGamePrivacyConsent);
        Assert.Equal(["Privacy policy"], prompt.Asked);
        Assert.Equal(["consent.present", "sdk.init"], sdk.Activity.Envelopes.Select(e => System.Text.Json.Nodes.JsonNode.Parse(e)!["method"]!.GetValue<string>()));
    }

    /// <summary>
    /// The preference is left unset on purpose, so the test relies on a new harness starting
    /// without the value other tests store. The empty prompt list shows that the rejection comes
    /// before the channel's dialog.
    /// </summary>
    [Fact]
    public void Unified_GameConsentMissing_RejectedWithoutDialog()
    {
        var prompt = new AutomaticChannelPrompt();
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { ProviderKey = "huawei" }, prompt);
        using var h = BridgeHarness.On(sdk);

        h.Bridge.ShowPrivacyDialog();
        h.Host.RunFrames(2);

        Assert.Equal(["InitFail:consent_rejected"], h.Events);
        Assert.Empty(prompt.Asked);
    }

    /// <summary>
    /// The prompt presses button 1 in the privacy, login and payment dialogs alike. Only the
    /// privacy failure is worded differently by contract; the failed login carries no text, and the
    /// payment reports payment_cancelled.
    /// </summary>
    [Theory]
    [InlineData(false, "InitFail:privacy_declined")]
    [InlineData(true, "InitFail:consent_rejected")]
    public void DeclinedPrivacyDialog_RaisesInitFail(bool unified, string raised)
    {
        var contract = unified ? SimulatedChannelContract.Unified : SimulatedChannelContract.Plain;
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { Contract = contract }, new AutomaticChannelPrompt(1));
        using var h = BridgeHarness.On(sdk);

        h.Bridge.ShowPrivacyDialog();
        h.Bridge.Login();
        h.Bridge.Pay("o", "p", "n", 1f, "s", "1", "r", "1", "1", "x");
        h.Host.RunFrames(2);

        Assert.Equal([raised, "LoginFail", "PayFail:payment_cancelled"], h.Events);
    }

    /// <summary>
    /// With the legacy message switched off, the login text is put together from its parts: id,
    /// token and age status stay, while the date field is blank. The bridge must count the player
    /// as logged in either way.
    /// </summary>
    [Theory]
    [InlineData(true, LegacyMessage)]
    [InlineData(false, "sim_user_1|sim_access_token_1|2||")]
    public void Unified_Login_LegacyMessageOrItsParts(bool sendLegacy, string message)
    {
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { SendLegacyMessage = sendLegacy });
        using var h = BridgeHarness.On(sdk);

        h.Bridge.Login();
        h.Host.RunFrames(1);

        Assert.Equal(["LoginSuccess:" + message], h.Events);
        Assert.True(h.Bridge.IsLogin());
    }

    [Fact]
    public void Unified_OtherOperations_ReachEvents()
    {
        // An unverified player gives status 3 where a verified one gives 2, and the configured 45
        // replaces the usual 30, hence RealNameAuth:3|45.
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { RealNameVerified = false, RemainTime = 45 });
        using var h = BridgeHarness.On(sdk);

        h.Bridge.InitSDK();
        h.Bridge.RealNameAuth();
        h.Bridge.Pay("o", "p", "n", 1f, "s", "1", "r", "1", "1", "x");
        h.Bridge.UploadRole("1", "s", "r", "1", "1", "1");
        h.Bridge.Logout();
        h.Bridge.ExitGame();
        h.Host.RunFrames(1);

        Assert.Equal(["InitSuccess", "RealNameAuth:3|45", "PaySuccess", "UploadRoleSuccess", "LogoutSuccess", "ExitGame"], h.Events);
        // Zero pending shows that the requests were matched to their answers and taken off the
        // bridge's list, not just that events were raised.
        Assert.Equal(0, h.Bridge.UnifiedPendingCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DelayFrames_AnswerArrivesThatManyFramesLater(bool unified)
    {
        var contract = unified ? SimulatedChannelContract.Unified : SimulatedChannelContract.Plain;
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { Contract = contract, DelayFrames = 3 });
        using var h = BridgeHarness.On(sdk);

        h.Bridge.InitSDK();
        // The delay is added to the usual one frame: with DelayFrames at 3, three frames stay
        // silent and the fourth brings the answer.
        h.Host.RunFrames(3);
        Assert.Empty(h.Events);
        h.Host.RunFrames(1);

        Assert.Equal(["InitSuccess"], h.Events);
    }

    /// <summary>
    /// Only InitFail has room for the text. A failed real-name check is reported as 0|0, and
    /// ExitGame is raised in spite of the failure.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailureText_ReachesFailureEventUnchanged(bool unified)
    {
        var contract = unified ? SimulatedChannelContract.Unified : SimulatedChannelContract.Plain;
        var options = new SimulatedChannelOptions { Contract = contract, FailureText = "Channel-Broken" };
        using var h = BridgeHarness.On(new SimulatedChannelSdk(options));

        h.Bridge.InitSDK();
        h.Bridge.RealNameAuth();
        h.Bridge.ExitGame();
        h.Host.RunFrames(1);

        Assert.Equal(["InitFail:Channel-Broken", "RealNameAuth:0|0", "ExitGame"], h.Events);
        // Checks both directions: the unified contract must log this text as unclassified, and the
        // plain one must not log that line. The event keeps the text as it was given.
        Assert.Equal(contract == SimulatedChannelContract.Unified, h.Host.Logs.Contains("[RaruzuSDK] request: native_failure_unclassified"));
    }

    [Fact]
    public void FailureText_LimitedToFaultMethods_ConsentPassesInitFails()
    {
        var options = new SimulatedChannelOptions { FailureText = "init_unavailable" };
        // With a method listed, the failure leaves consent.present alone. Consent passes on the
        // first frame and init fails on the second; unlike Channel-Broken, this code is logged
        // under its own name.
        options.FaultMethods.Add("sdk.init");
        using var h = BridgeHarness.On(new SimulatedChannelSdk(options));

        h.Bridge.ShowPrivacyDialog();
        h.Host.RunFrames(2);

        Assert.Equal(["InitFail:init_unavailable"], h.Events);
        Assert.True(h.Host.Logs.Contains("[RaruzuSDK] request: init_unavailable"));
    }

    [Fact]
    public void NeverAnswer_UnifiedRequestStaysPendingAndNothingIsRaised()
    {
        using var h = BridgeHarness.On(new SimulatedChannelSdk(new SimulatedChannelOptions { NeverAnswer = true }));

        h.Bridge.Login();
        h.Host.RunFrames(300);

        Assert.Empty(h.Events);
        // After 300 frames the login is still counted as pending; the bridge has neither dropped
        // it nor reported a failure.
        Assert.Equal(1, h.Bridge.UnifiedPendingCount);
    }

    /// <summary>
    /// A unified request is finished by its first answer, so the second has nothing left to match
    /// and is dropped without a parse error in the log. A plain answer raises its event each time
    /// it arrives.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "LoginSuccess:" + LegacyMessage })]
    [InlineData(false, new[] { "LoginSuccess:" + LegacyMessage, "LoginSuccess:" + LegacyMessage })]
    public void DuplicateAnswer_UnifiedIgnoresSecondPlainRaisesTwice(bool unified, string[] raised)
    {
        var contract = unified ? SimulatedChannelContract.Unified : SimulatedChannelContract.Plain;
        using var h = BridgeHarness.On(new SimulatedChannelSdk(new SimulatedChannelOptions { Contract = contract, DuplicateAnswer = true }));

        h.Bridge.Login();
        h.Host.RunFrames(2);

        Assert.Equal(raised, h.Events);
        Assert.False(h.Host.Logs.Contains("[CorvaneSDK] unified response parse failed"));
    }

    /// <summary>
    /// An answer that names another provider fails the request with a code of its own, in the event
    /// and in the log, although the payment itself was not refused.
    /// </summary>
    [Fact]
    public void ForeignProvider_FailsWithProviderMismatch()
    {
        using var h = BridgeHarness.On(new SimulatedChannelSdk(new SimulatedChannelOptions { ForeignProvider = true }));

        h.Bridge.Pay("o", "p", "n", 1f, "s", "1", "r", "1", "1", "x");
        h.Host.RunFrames(1);

        Assert.Equal(["PayFail:native_provider_mismatch"], h.Events);
        Assert.True(h.Host.Logs.Contains("[RaruzuSDK] request: native_provider_mismatch"));
    }

    [Fact]
    public void UnknownProviderOrMethod_AnsweredWithError()
    {
        var options = new SimulatedChannelOptions();
        using var h = BridgeHarness.On(new SimulatedChannelSdk(options));

        h.Bridge.Login();
        // The key changes after the login call but before its answer. The login already taken on
        // still succeeds, while the next call is refused, so the SDK must go on reading the
        // options object it was given.
        options.ProviderKey = "other";
        h.Host.RunFrames(1);
        h.Bridge.InitSDK();
        h.Host.RunFrames(1);

        Assert.Equal(["LoginSuccess:" + LegacyMessage, "InitFail:provider_unavailable"], h.Events);
    }

    [Fact]
    public void Activity_UnknownMethodAndBadEnvelope_Throw()
    {
        // The empty post delegate takes the place of the host, so no harness is needed. The
        // options keep the unified contract, under which nativeAccountTarget is not a known
        // method.
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions(), post: (_, _, _) => { });

        Assert.Throws<InvalidOperationException>(() => sdk.Activity.Call("nativeAccountTarget"));
        // ThrowsAny accepts derived types, because here it matters only that text that is not
        // JSON, or an envelope with just a provider key, is refused.
        Assert.ThrowsAny<Exception>(() => sdk.Activity.Call("unifiedSdkInvoke", "not json"));
        Assert.ThrowsAny<Exception>(() => sdk.Activity.Call("unifiedSdkInvoke", "{\"providerKey\":\"corvane-sdk\"}"));
    }

    /// <summary>
    /// Follows the chain from activity to package manager to package info by the platform's method
    /// names. The version is given only for the configured package; another name throws.
    /// </summary>
    [Fact]
    public void PackageManager_AnswersConfiguredVersionCode()
    {
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { PackageName = "com.example.game", VersionCode = 37 });
        var activity = sdk.GetCurrentActivity()!;

        var name = activity.Call<string>("getPackageName");
        using var manager = activity.Call<INativeObject>("getPackageManager");
        using var info = manager.Call<INativeObject>("getPackageInfo", name, 0);

        Assert.Equal("com.example.game", name);
        Assert.Equal(37, info.GetField<int>("versionCode"));
        Assert.Throws<InvalidOperationException>(() => manager.Call<INativeObject>("getPackageInfo", "com.other", 0));
    }

    /// <summary>
    /// With a post delegate the answer arrives without a host or any frames. The three values are
    /// the target object, the receiving method and the text, here status 2 and time 30.
    /// </summary>
    [Fact]
    public void Post_Delegate_ReceivesAnswersForBridgeObject()
    {
        var posted = new List<(string Target, string Receiver, string? Text)>();
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { Contract = SimulatedChannelContract.Plain }, post: (t, r, x) => posted.Add((t, r, x)));

        sdk.Activity.Call("sdkRealNameAuth");

        Assert.Equal([("CorvaneSDKBridge", "OnRealNameAuth", "2|30")], posted);
    }

    [Fact]
    public void Prompt_AnsweredOnLaterFrame_AnswerFollowsOnceOnNextFrame()
    {
        var prompt = new HeldPrompt();
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions { Contract = SimulatedChannelContract.Plain }, prompt);
        using var h = BridgeHarness.On(sdk);

        h.Bridge.Login();
        h.Host.RunFrames(10);
        Assert.Empty(h.Events);
        Assert.Equal(["Sign in", "Cancel"], prompt.Buttons);
        // Button 0 signs in. The second call, with Cancel, must be ignored: a dialog is settled by
        // its first answer, and one event follows on the next frame.
        prompt.Answer!(0);
        prompt.Answer(1);
        h.Host.RunFrames(1);

        Assert.Equal(["LoginSuccess:" + LegacyMessage], h.Events);
    }

    /// <summary>
    /// Never answers by itself; it stores the callback so that the test decides when, and how
    /// often, the dialog is answered.
    /// </summary>
    private sealed class HeldPrompt : IChannelPrompt
    {
        public IReadOnlyList<string> Buttons { get; private set; } = [];

        /// <summary>
        /// Null until Ask has run, and replaced if Ask runs again, so only the latest dialog can be
        /// answered.
        /// </summary>
        public Action<int>? Answer { get; private set; }

        public void Ask(string title, string message, IReadOnlyList<string> buttons, Action<int> answered)
        {
            Buttons = buttons;
            Answer = answered;
        }
    }
}
