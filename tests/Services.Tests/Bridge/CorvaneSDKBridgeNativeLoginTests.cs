/*
 * Runs the bridge's login through its steps of interactive login, consent status, compliance check
 * and committed session, with a simulated channel SDK answering. Start builds that SDK from
 * _options, puts it under a BridgeHarness and collects announced sessions in _sessions, while the
 * harness collects the other events and the log. Tests inject faults through _options or hold the
 * dialog with a prompt, call Login or Logout, and run frames until a session or an event appears.
 * They then compare the outcome with the envelopes the activity received, which show how far the
 * login got and whether a logout followed.
 */
using Platform.Core;
using Platform.Json;
using Platform.UI;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Account;
using StandIns.ChannelSdk.Compliance;
using Velmora;
using JsonNode = System.Text.Json.Nodes.JsonNode;

namespace Services.Tests.Bridge;

/// <summary>The native account login against the simulated account service, on the headless host.</summary>
[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeNativeLoginTests : IDisposable
{
    /// <summary>
    /// The simulated SDK keeps using this object, so faults, compliance scripts and targets changed
    /// after Start still take effect.
    /// </summary>
    private readonly SimulatedChannelOptions _options = new() { Contract = SimulatedChannelContract.Native };
    /// <summary>
    /// A successful login shows up only here; Harness.Events stays empty for it.
    /// </summary>
    private readonly List<string> _sessions = [];
    private SimulatedChannelSdk? _sdk;
    private BridgeHarness? _harness;

    private BridgeHarness Harness => _harness!;

    private CorvaneSDKBridge Bridge => Harness.Bridge;

    private SimulatedChannelActivity Activity => _sdk!.Activity;

    private SimulatedAccountLoginOptions Faults => _options.Native.Login;

    public void Dispose() => _harness?.Dispose();

    /// <summary>
    /// Only "taptap" activates a Tap session. The other providers, the empty one included, are
    /// locally permitted without it.
    /// </summary>
    [Theory]
    [InlineData("password")]
    [InlineData("taptap")]
    [InlineData("")]
    public void Login_Success_CommitsTheCanonicalSessionAndAnnouncesItOnce(string provider)
    {
        Start(provider: provider);

        Bridge.Login();
        RunUntilSettled();

        var committed = Assert.Single(_sessions);
        Assert.Equal(committed, Bridge.NativeAccountSessionJson);
        // Writing the parsed text again must give the same text, which proves that the announced
        // session was already canonical.
        Assert.Equal(CanonicalJson.Write(JsonValue.Parse(committed)), committed);
        Assert.Equal(Activity.AccountSessions.Current!.ToJsonString(), CanonicalJson.Write(JsonValue.Parse(committed)));
        Assert.Empty(Harness.Events);
        Assert.True(Bridge.IsLogin());
        Assert.Equal(string.Empty, Bridge.Uid ?? string.Empty);
        Assert.Equal(["account.present_login", "account.request", "account.present_compliance"], Methods());
        Assert.Equal(provider == "taptap", Bridge.NativeTapSessionActive);
        Assert.True(Bridge.NativeTapLocallyPermitted);
    }

    /// <summary>
    /// The token issued by the first step has to appear in both later payloads, and in no log
    /// message.
    /// </summary>
    [Fact]
    public void Login_Steps_SendTheTargetAndTheSessionsAccessToken()
    {
        Start();

        Bridge.Login();
        RunUntilSettled();

        var token = (string)Activity.AccountSessions.Current!["access_token"]!;
        var payloads = Activity.Envelopes.Select(e => JsonNode.Parse(e)!["payload"]!.ToJsonString()).ToList();
        Assert.Equal(
            [
                "{\"market\":\"cn\"}",
                "{\"operation\":\"consent_status\",\"body\":{},\"accessToken\":\"" + token + "\"}",
                "{\"market\":\"cn\",\"accessToken\":\"" + token + "\"}",
            ],
            payloads);
        Assert.DoesNotContain(Harness.Host.Logs.Messages, m => m.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void Login_WhileBusy_FailsWithBusyAndLeavesTheRunningLogin()
    {
        var prompt = new HoldingPrompt();
        Start(prompt: prompt);

        Bridge.Login();
        // Two frames bring the first login to its open dialog, where the prompt holds it.
        Harness.Host.RunFrames(2);
        Bridge.Login();
        // No frame runs between the second Login and this check, so a refusal outside a failure
        // handler is raised within the call itself.
        Assert.Equal(["LoginFail"], Harness.Events);
        AssertLoggedCode("account_login_busy");

        prompt.Answer(0);
        RunUntilSettled();
        Assert.Single(_sessions);
        Assert.Equal(["LoginFail"], Harness.Events);
    }

    /// <summary>
    /// Button0 confirms and Button1 cancels. A cancelled dialog issued no session, so nothing has
    /// to be logged out.
    /// </summary>
    [Theory]
    [InlineData("Button0", true)]
    [InlineData("Button1", false)]
    public void Login_DrawnDialog_PlayerConfirmsOrCancels(string button, bool commits)
    {
        Start(prompt: new DrawnChannelPrompt());

        Bridge.Login();
        Harness.Host.RunFrames(2);
        var dialog = GameObject.Find(DrawnChannelPrompt.DialogName)!;
        Assert.Equal("账号登录", dialog.FindPath("Panel/Title")!.GetComponent<Text>()!.Value);
        // The click comes only after the dialog's click delay has passed.
        Harness.Host.AdvanceTime(DrawnChannelPrompt.ClickDelaySeconds);
        PointerInput.Click(dialog.FindPath("Panel/" + button)!.GetComponent<RectTransform>()!);
        RunUntilSettled();

        if (commits)
        {
            Assert.Single(_sessions);
        }
        else
        {
            AssertFailed("native_request_failed");
            Assert.Empty(Logouts());
        }
    }

    /// <summary>
    /// Each row gives the step, the fault, the logged code and whether a session had been issued by
    /// then. Only the PresentLogin rows fail before that, so they alone expect no logout.
    /// </summary>
    public static TheoryData<string, string, string, bool> Failures => new()
    {
        { "PresentLogin", nameof(SimulatedLoginFault.Refused), "account_http_503", false },
        { "PresentLogin", nameof(SimulatedLoginFault.Malformed), "account_session_response_invalid", false },
        { "ConsentStatus", nameof(SimulatedLoginFault.Refused), "account_http_503", true },
        { "ConsentStatus", nameof(SimulatedLoginFault.Malformed), "player_consent_response_invalid", true },
        { "ConsentStatus", nameof(SimulatedLoginFault.DocumentNotAccepted), "player_consent_document_changed", true },
        { "ConsentStatus", nameof(SimulatedLoginFault.NeverAnswer), "native_request_timeout", true },
        { "PresentCompliance", nameof(SimulatedLoginFault.Refused), "account_http_503", true },
        { "PresentCompliance", nameof(SimulatedLoginFault.Malformed), "cn_compliance_response_invalid", true },
        { "PresentCompliance", nameof(SimulatedLoginFault.ComplianceBlocked), "native_tap_compliance_required", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Login_FaultSwitch_FailsWithItsCodeAndLogsThePendingSessionOut(string operation, string fault, string code, bool pending)
    {
        Start(provider: "taptap");
        var value = Enum.Parse<SimulatedLoginFault>(fault);
        switch (operation)
        {
            case "PresentLogin":
                Faults.PresentLogin = value;
                break;
            case "ConsentStatus":
                Faults.ConsentStatus = value;
                break;
            default:
                Faults.PresentCompliance = value;
                break;
        }

        // Tokens are noted while the login runs because the logout clears the service's current
        // session, leaving nothing to compare with afterwards.
        var issued = new List<string>();
        Bridge.Login();
        Harness.Host.RunUntil(
            () =>
            {
                if (Activity.AccountSessions.Current?["access_token"] is { } token)
                {
                    issued.Add((string)token!);
                }

                return Harness.Events.Count > 0;
            },
            60 * 40,
            "the login ends");
        // The extra frames let the logout that follows the failure reach the service.
        Harness.Host.RunFrames(3);

        AssertFailed(code);
        var logouts = Logouts();
        if (pending)
        {
            // Exactly one logout may be sent, and it must carry the token issued last.
            Assert.Equal(issued[^1], Assert.Single(logouts));
            Assert.Null(Activity.AccountSessions.Current);
        }
        else
        {
            Assert.Empty(logouts);
        }
    }

    /// <summary>
    /// The provider is refused only after the login has issued a session, so that session must be
    /// logged out although it was never announced.
    /// </summary>
    [Fact]
    public void Login_ProviderNotBindable_FailsWithBindingInvalid()
    {
        Start(provider: "wechat");

        Bridge.Login();
        RunUntilSettled();

        AssertFailed("native_tap_session_binding_invalid");
        Assert.Single(Logouts());
    }

    /// <summary>
    /// 4.5 and 5.5 seconds lie on either side of the five second limit. The script is cleared first
    /// so that only these two steps decide, and CheckStarted alone does not count as permission.
    /// </summary>
    [Theory]
    [InlineData(4.5, true)]
    [InlineData(5.5, false)]
    public void Login_ComplianceResult_CountsOnlyWithinFiveSeconds(double after, bool commits)
    {
        Start(provider: "taptap");
        _options.Native.Compliance.Script.Clear();
        _options.Native.Compliance.Script.Add(SimulatedComplianceStep.CheckStarted());
        _options.Native.Compliance.Script.Add(SimulatedComplianceStep.Allowed(after));

        Bridge.Login();
        Harness.Host.RunUntil(() => _sessions.Count > 0 || Harness.Events.Count > 0, 60 * 10, "the login ends");
        Harness.Host.RunFrames(3);

        if (commits)
        {
            Assert.Single(_sessions);
            Assert.Empty(Harness.Events);
        }
        else
        {
            AssertFailed("native_tap_compliance_required");
            Assert.Single(Logouts());
        }
    }

    [Fact]
    public void Login_LateAnswers_StillCommit()
    {
        Start();
        Faults.PresentLogin = SimulatedLoginFault.Late;
        Faults.ConsentStatus = SimulatedLoginFault.Late;
        // Two answers, each 20 * 60 = 1200 frames late, take about 2400 frames, so the wait below
        // gets 3600 instead of the default 600.
        Faults.LateFrames = 20 * 60;

        Bridge.Login();
        RunUntilSettled(60 * 60);

        Assert.Single(_sessions);
    }

    /// <summary>
    /// The dialog stays open across the logout and is confirmed afterwards. The only
    /// account.request is the logout itself, so the late answer triggered no consent request.
    /// </summary>
    [Fact]
    public void Logout_DuringInteractiveLogin_MakesItsLaterAnswerChangeNothing()
    {
        var prompt = new HoldingPrompt();
        Start(prompt: prompt);

        Bridge.Login();
        Harness.Host.RunFrames(2);
        Bridge.Logout();
        Harness.Host.RunFrames(3);
        Assert.Equal(["LogoutSuccess"], Harness.Events);

        prompt.Answer(0);
        Harness.Host.RunFrames(30);

        Assert.Equal(["LogoutSuccess"], Harness.Events);
        Assert.Empty(_sessions);
        Assert.Null(Bridge.NativeAccountSessionJson);
        Assert.Equal(["account.present_login", "account.request"], Methods());
    }

    [Fact]
    public void Logout_DuringComplianceWait_EndsTheLoginSilently()
    {
        Start(provider: "taptap");
        _options.Native.Compliance.Script.Clear();
        // The script ends without a result, so the login would keep waiting for compliance until
        // its five seconds are over.
        _options.Native.Compliance.Script.Add(SimulatedComplianceStep.CheckStarted());

        Bridge.Login();
        Harness.Host.RunUntil(() => Bridge.NativeTapSessionActive, 60, "the session is bound");
        Bridge.Logout();
        // Running 60 * 7 = 420 frames goes past the compliance wait, so a LoginFail raised when it
        // expires would be caught here.
        Harness.Host.RunFrames(60 * 7);

        Assert.Equal(["LogoutSuccess"], Harness.Events);
        Assert.Empty(_sessions);
        Assert.False(Bridge.NativeTapSessionActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LogoutSuccess_DuringInteractiveLogin_FailsItFirstAndKeepsALoginItsHandlerStarts(bool loginAgain)
    {
        var prompt = new HoldingPrompt();
        Start(prompt: prompt);
        // The starting value separates a handler that never ran from one that saw a null session.
        string? sessionAtFailure = "unset";
        Bridge.OnLoginFailEvent += () =>
        {
            sessionAtFailure = Bridge.NativeAccountSessionJson;
            if (loginAgain)
            {
                Bridge.Login();
            }
        };

        Bridge.Login();
        Harness.Host.RunFrames(2);
        Harness.Deliver(nameof(CorvaneSDKBridge.OnLogoutSuccess), string.Empty);

        // The interrupted login fails before the logout is announced, and its handler must already
        // see no session.
        Assert.Equal(["LoginFail", "LogoutSuccess"], Harness.Events);
        Assert.Null(sessionAtFailure);
        AssertLoggedCode("native_request_canceled");
        Harness.Host.RunFrames(2);
        // The first dialog stays open in the prompt even though its login was cancelled, so a
        // restarted login makes two.
        Assert.Equal(loginAgain ? 2 : 1, prompt.Waiting);

        // The player completes the dialog that is still open.
        prompt.AnswerLast(0);
        Harness.Host.RunFrames(60 * 2);

        Assert.Equal(["LoginFail", "LogoutSuccess"], Harness.Events);
        if (loginAgain)
        {
            var committed = Assert.Single(_sessions);
            Assert.Equal(committed, Bridge.NativeAccountSessionJson);
            Assert.Equal(Activity.AccountSessions.Current!.ToJsonString(), committed);
        }
        else
        {
            Assert.Empty(_sessions);
            Assert.Null(Bridge.NativeAccountSessionJson);
        }
    }

    /// <summary>
    /// A handler that logs in again after every failure would recurse without end if refusals were
    /// raised inside it. Deferring each one to a later frame turns the recursion into one step per
    /// frame.
    /// </summary>
    [Theory]
    [InlineData("busy")]
    [InlineData("no target")]
    public void Login_FailureHandlerAlwaysLogsInAgain_HearsEachRefusalOnALaterFrame(string refusal)
    {
        var prompt = new HoldingPrompt();
        Start(prompt: prompt);
        // calls counts Login calls, depth the handler runs currently nested, and deepest the
        // highest nesting seen.
        var calls = 0;
        var depth = 0;
        var deepest = 0;
        Bridge.OnLoginFailEvent += () =>
        {
            depth++;
            deepest = Math.Max(deepest, depth);
            try
            {
                // Bounded so that a refusal heard inside the handler fails the test rather than the stack.
                if (depth < 20)
                {
                    calls++;
                    Bridge.Login();
                }
            }
            finally
            {
                depth--;
            }
        };

        calls++;
        Bridge.Login();
        Harness.Host.RunFrames(2);
        if (refusal == "busy")
        {
            // A legacy success message fails while the login waits in its dialog.
            Harness.Deliver(nameof(CorvaneSDKBridge.OnLoginSuccess), "u|t|1|b|e");
        }
        else
        {
            // Removing the target makes every further Login refuse, and cancelling the dialog
            // supplies the first failure that starts the chain.
            _options.Native.AccountTarget = null;
            prompt.AnswerLast(1);
        }

        Harness.Host.RunFrames(10);

        // One means that the handler did run, and never inside itself.
        Assert.Equal(1, deepest);
        var fails = Harness.Events.Count(e => e == "LoginFail");
        // Ten frames with a refusal on each give at least ten failures; the small margin covers
        // the failure that starts the chain.
        Assert.InRange(fails, 10, 13);

        // Every failure heard led to one more Login(), whose refusal is heard on the next frame.
        Assert.Equal(fails + 1, calls);
    }

    /// <summary>
    /// The second login gets past its first step and then fails, so the earlier committed session
    /// is gone as well, unlike a login refused before it sends anything.
    /// </summary>
    [Fact]
    public void Login_FailureAfterACommittedSession_LeavesNoSession()
    {
        Start();
        Bridge.Login();
        RunUntilSettled();
        Assert.NotNull(Bridge.NativeAccountSessionJson);

        Faults.ConsentStatus = SimulatedLoginFault.DocumentNotAccepted;
        Bridge.Login();
        RunUntilSettled();

        AssertFailed("player_consent_document_changed");
        Assert.Null(Bridge.NativeAccountSessionJson);
        Assert.Single(_sessions);

        // The service revoked the failed login's session: its token is refused from then on.
        string? outcome = null;
        // Takes the token from the last logout envelope, which belongs to the failed second login,
        // and sends it again to see whether the service still accepts it.
        var stale = Activity.Envelopes.Select(e => JsonNode.Parse(e)!["payload"]!).Last(p => (string?)p["operation"] == "logout")["accessToken"]!.GetValue<string>();
        Bridge.InvokeNativeAccount(
            "account.request",
            new JsonObject().Add("operation", "consent_status").Add("body", new JsonObject()).Add("accessToken", stale),
            _ => outcome = "ok",
            code => outcome = code);
        Harness.Host.RunUntil(() => outcome is not null, 10, "the request is answered");
        Assert.Equal("account_http_401", outcome);
    }

    /// <summary>
    /// The target is checked before anything is sent: the failure comes without a frame, the
    /// committed session stays, and the three envelopes are those of the first login.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    public void Login_AccountTargetUnavailable_FailsAndChangesNothing(string? target)
    {
        Start();
        Bridge.Login();
        RunUntilSettled();
        var committed = Bridge.NativeAccountSessionJson;

        _options.Native.AccountTarget = target;
        Bridge.Login();

        Assert.Equal(["LoginFail"], Harness.Events);
        AssertLoggedCode("account_profile_unavailable");
        Assert.Equal(committed, Bridge.NativeAccountSessionJson);
        Assert.Equal(3, Activity.Envelopes.Count);
    }

    /// <summary>
    /// An array passes the check at the start of Login. The run ends with the consent code, and the
    /// second account.request is the logout, so account.present_compliance is not sent.
    /// </summary>
    [Fact]
    public void Login_AccountTargetArray_FailsAtTheComplianceStepAndLogsOut()
    {
        _options.Native.AccountTarget = "[\"cn\"]";
        Start();

        Bridge.Login();
        RunUntilSettled();

        AssertFailed("player_consent_response_invalid");
        Assert.Single(Logouts());
        Assert.Equal(["account.present_login", "account.request", "account.request"], Methods());
    }

    /// <summary>
    /// With a null prompt the simulated SDK gets through its dialogs unaided; pass a prompt to
    /// decide when and how they are answered.
    /// </summary>
    private void Start(string provider = "password", IChannelPrompt? prompt = null)
    {
        _sdk = new SimulatedChannelSdk(_options, prompt);
        _sdk.Activity.AccountSessions.AuthenticationProvider = provider;
        _harness = BridgeHarness.On(_sdk);
        Bridge.OnNativeAccountSessionEvent += _sessions.Add;
    }

    /// <summary>
    /// Waits for one more session or event than there is now, so an earlier login's outcome is not
    /// mistaken for this one. Anything raised before the call does not end the wait.
    /// </summary>
    private void RunUntilSettled(int maxFrames = 60 * 10)
    {
        var logins = _sessions.Count + Harness.Events.Count;
        Harness.Host.RunUntil(() => _sessions.Count + Harness.Events.Count > logins, maxFrames, "the login ends");
        // Three more frames bring out late effects, such as a second announcement or a logout.
        Harness.Host.RunFrames(3);
    }

    private List<string> Methods() => [.. Activity.Envelopes.Select(e => (string)JsonNode.Parse(e)!["method"]!)];

    /// <summary>
    /// Returns the tokens of the logout requests in sending order. Logouts travel as
    /// account.request, so they are told apart by the operation in the payload.
    /// </summary>
    private List<string> Logouts() =>
    [
        .. Activity.Envelopes.Select(e => JsonNode.Parse(e)!["payload"]!)
            .Where(p => p is System.Text.Json.Nodes.JsonObject o && (string?)o["operation"] == "logout")
            .Select(p => (string)p["accessToken"]!),
    ];

    /// <summary>
    /// The LoginFail event carries no code, so the code is checked in the log instead.
    /// </summary>
    private void AssertFailed(string code)
    {
        Assert.Equal("LoginFail", Harness.Events[^1]);
        AssertLoggedCode(code);
        Assert.Null(Bridge.NativeAccountSessionJson);
    }

    private void AssertLoggedCode(string code) =>
        Assert.Contains("[RaruzuSDK] account: " + code, Harness.Host.Logs.Messages);

    /// <summary>Holds every question until the test answers it.</summary>
    private sealed class HoldingPrompt : IChannelPrompt
    {
        /// <summary>
        /// Oldest first. Several questions can be open at once, because cancelling a login does not
        /// remove its dialog from here.
        /// </summary>
        private readonly List<Action<int>> _waiting = [];

        public int Waiting => _waiting.Count;

        public void Ask(string title, string message, IReadOnlyList<string> buttons, Action<int> answered) => _waiting.Add(answered);

        public void AnswerLast(int button)
        {
            var answered = _waiting[^1];
            // Removed before the callback runs, so that a question asked from within it is added
            // to an up-to-date list.
            _waiting.RemoveAt(_waiting.Count - 1);
            answered(button);
        }

        public void Answer(int button)
        {
            // Iterates over a copy because a callback may ask again, and changing the list during
            // the loop would throw.
            foreach (var answered in _waiting.ToList())
            {
                answered(button);
            }

            _waiting.Clear();
        }
    }
}
