/*
 * Checks how the bridge, bound to the simulated SDK in native mode, turns good, refused, late,
 * doubled, unreadable and missing answers into events. A test changes _options first, lets Start
 * build the SDK and harness over them, calls the bridge, then runs frames and moves the host's
 * time by hand, because answers come on later frames. The harness events show the outcome, and the
 * envelopes kept by _sdk show what was sent. Methods reads _sdk, so it works only after Start.
 */
using System.Text.Json.Nodes;
using Services.Tests.Bridge;
using StandIns.ChannelSdk;

namespace StandIns.Tests.ChannelSdk;

/// <summary>The simulated channel SDK in native account mode, spoken to by the real bridge and its request book.</summary>
[Collection(EngineCollection.Name)]
public sealed class SimulatedChannelActivityNativeTests
{
    private readonly SimulatedChannelOptions _options = new() { Contract = SimulatedChannelContract.Native };
    /// <summary>
    /// Null until Start runs; the members that read it use the null-forgiving operator and rely on
    /// that order.
    /// </summary>
    private SimulatedChannelSdk? _sdk;

    [Fact]
    public void Creation_NativeContract_ReadsConfiguredReleaseTarget()
    {
        using var harness = Start();

        Assert.True(harness.Bridge.UsesNativeRaruzuAccounts);
        Assert.Equal("https://gateway.velmora.test", harness.Bridge.NativeGameTarget?.GatewayOrigin);
    }

    [Fact]
    public void Creation_EmptyReleaseTarget_LeavesNone()
    {
        _options.Native.GameTarget = "{}";
        using var harness = Start();

        Assert.Null(harness.Bridge.NativeGameTarget);
    }

    [Fact]
    public void ShowPrivacyDialog_PlayerAgrees_InitialisesAndRaisesPrivacyAgree()
    {
        var prompt = new AutomaticChannelPrompt();
        using var harness = Start(prompt);

        harness.Bridge.ShowPrivacyDialog();
        // Two answers are needed in a row, first for consent and then for the init that follows
        // it. Three frames leave room for both.
        harness.Host.RunFrames(3);

        Assert.Equal(["PrivacyAgree"], harness.Events);
        Assert.Equal(["Privacy policy"], prompt.Asked);
        Assert.Equal(["consent.present", "sdk.init"], Methods());
    }

    /// <summary>
    /// Agreement takes both the right button and the exact status text. In the first case the
    /// player agrees but the status differs in letter case; in the second the status is spelled
    /// right but button 1 declines.
    /// </summary>
    [Theory]
    [InlineData(0, "Accepted")]
    [InlineData(1, "accepted")]
    public void ShowPrivacyDialog_NotExactlyAccepted_FailsWithConsentRejected(int button, string status)
    {
        _options.Native.ConsentStatus = status;
        using var harness = Start(new AutomaticChannelPrompt(button));

        harness.Bridge.ShowPrivacyDialog();
        harness.Host.RunFrames(3);

        Assert.Equal(["InitFail:consent_rejected"], harness.Events);
    }

    [Fact]
    public void Logout_NoSession_ConfirmedWithEmptyAccessToken()
    {
        using var harness = Start();

        harness.Bridge.Logout();
        harness.Host.RunFrames(2);

        Assert.Equal(["LogoutSuccess"], harness.Events);
        // The last envelope is the logout request. Comparing its payload as text also fixes the
        // member order and requires accessToken to be sent even without a session.
        var payload = JsonNode.Parse(_sdk!.Activity.Envelopes[^1])!["payload"]!;
        Assert.Equal("{\"operation\":\"logout\",\"body\":{},\"accessToken\":\"\"}", payload.ToJsonString());
    }

    /// <summary>
    /// The code account_http_503 reaches the event unchanged, while Provider-Down is replaced by
    /// the general native_request_failed. The duplicate case expects a single InitSuccess, so the
    /// second answer must raise nothing.
    /// </summary>
    [Theory]
    [InlineData("failure:account_http_503", "InitFail:account_http_503")]
    [InlineData("failure:Provider-Down", "InitFail:native_request_failed")]
    [InlineData("foreign", "InitFail:native_response_invalid")]
    [InlineData("malformed", "InitFail:native_response_invalid")]
    [InlineData("duplicate", "InitSuccess")]
    public void InitSDK_FaultSwitch_ReachesTheBook(string fault, string outcome)
    {
        Apply(fault);
        using var harness = Start();

        harness.Bridge.InitSDK();
        harness.Host.RunFrames(3);

        Assert.Equal([outcome], harness.Events);
    }

    [Theory]
    [InlineData("never")]
    [InlineData("oversized")]
    public void InitSDK_AnswerNeverUsable_TimesOut(string fault)
    {
        Apply(fault);
        using var harness = Start();

        harness.Bridge.InitSDK();
        harness.Host.RunFrames(3);
        // Nothing may be raised before the clock moves; after 30 seconds one frame ends the
        // request. An oversized answer thus counts as no answer, and the log check shows it is not
        // reported as a parse failure either.
        Assert.Empty(harness.Events);
        harness.Host.AdvanceTime(30);
        harness.Host.RunFrames(1);

        Assert.Equal(["InitFail:native_request_timeout"], harness.Events);
        Assert.False(harness.Host.Logs.Contains("[CorvaneSDK] unified response parse failed"));
    }

    [Fact]
    public void InitSDK_AnswerArrivesAfterDeadline_IsLate()
    {
        // A delay of 2 puts the answer on the third frame after the call. Two frames pass without
        // it, the clock jumps 31 seconds, and the third frame meets both the answer and the passed
        // deadline.
        _options.DelayFrames = 2;
        using var harness = Start();

        harness.Bridge.InitSDK();
        harness.Host.RunFrames(2);
        harness.Host.AdvanceTime(31);
        harness.Host.RunFrames(1);

        // Delivered in the frame in which the deadline has passed, before that frame's tick.
        Assert.Equal(["InitFail:native_response_invalid"], harness.Events);
    }

    [Fact]
    public void FaultMethods_OnlyListedMethodIsFaulty()
    {
        // Limits NeverAnswer to sdk.init. Consent is still answered, so the timeout belongs to the
        // second request, which the frames before the time jump let go out.
        _options.FaultMethods.Add("sdk.init");
        _options.NeverAnswer = true;
        using var harness = Start();

        harness.Bridge.ShowPrivacyDialog();
        harness.Host.RunFrames(3);
        harness.Host.AdvanceTime(30);
        harness.Host.RunFrames(1);

        Assert.Equal(["InitFail:native_request_timeout"], harness.Events);
        Assert.Equal(["consent.present", "sdk.init"], Methods());
    }

    private List<string> Methods() => [.. _sdk!.Activity.Envelopes.Select(e => (string)JsonNode.Parse(e)!["method"]!)];

    /// <summary>
    /// Keeps the SDK for later checks and leaves disposal of the harness to the caller. Consent
    /// still passes when no prompt is given, which FaultMethods_OnlyListedMethodIsFaulty depends
    /// on.
    /// </summary>
    private BridgeHarness Start(IChannelPrompt? prompt = null)
    {
        _sdk = new SimulatedChannelSdk(_options, prompt);
        return BridgeHarness.On(_sdk);
    }

    private void Apply(string fault)
    {
        // "failure:account_http_503" splits in two and the second part becomes FailureText. A text
        // with a colon of its own would split in three, match no case and throw.
        switch (fault.Split(':'))
        {
            case ["failure", var text]:
                _options.FailureText = text;
                break;
            case ["foreign"]:
                _options.ForeignProvider = true;
                break;
            case ["malformed"]:
                _options.Native.MalformedMember = true;
                break;
            case ["duplicate"]:
                _options.DuplicateAnswer = true;
                break;
            case ["never"]:
                _options.NeverAnswer = true;
                break;
            case ["oversized"]:
                _options.Native.OversizedAnswer = true;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, "unknown fault");
        }
    }
}
