using Platform.Core;
using Platform.Json;
using Services.Tests.NativeAccount;
using Services.Tests.NativeAccount.Compliance;
using StandIns.ChannelSdk;
using StandIns.ChannelSdk.Compliance;

namespace Services.Tests.Bridge;

/// <summary>The bridge's compliance glue against the simulated channel SDK's anti-addiction provider.</summary>
[Collection(EngineCollection.Name)]
public sealed class CorvaneSDKBridgeComplianceTests
{
    private const string Required = "native_tap_compliance_required";

    private readonly SimulatedChannelOptions _options = new() { Contract = SimulatedChannelContract.Native };
    private SimulatedChannelSdk? _sdk;

    private SimulatedComplianceOptions Compliance => _options.Native.Compliance;

    [Fact]
    public void LoginWait_AllowedWithinFiveSeconds_ProceedsInTheFrameItIsRead()
    {
        Script(SimulatedComplianceStep.CheckStarted(), SimulatedComplianceStep.Allowed(2));
        Compliance.PushEvents = false;
        using var harness = Start();
        var bound = Bind(harness);

        string? outcome = null;
        harness.Bridge.CompleteNativeTapLogin(() => true, () => outcome = "ready", code => outcome = code);
        harness.Host.RunUntil(() => outcome is not null, 600, "the login wait ends");

        Assert.Equal("ready", outcome);
        var waited = Time.RealtimeSinceStartup - bound;
        Assert.InRange(waited, 2.0, 2.0 + (2.0 / 60));
        Assert.True(harness.Bridge.NativeTapLocallyPermitted);
    }

    [Fact]
    public void LoginWait_NoResult_FailsAfterFiveSeconds()
    {
        Script(SimulatedComplianceStep.CheckStarted());
        using var harness = Start();
        var bound = Bind(harness);

        string? outcome = null;
        harness.Bridge.CompleteNativeTapLogin(() => true, () => outcome = "ready", code => outcome = code);
        harness.Host.RunUntil(() => outcome is not null, 600, "the login wait ends");

        Assert.Equal(Required, outcome);
        Assert.InRange(Time.RealtimeSinceStartup - bound, 5.0, 5.0 + (2.0 / 60));
        Assert.True(harness.Bridge.NativeTapCheckPending);
    }

    [Fact]
    public void LoginWait_EndsWithoutCallbackOnceNoLongerCurrent()
    {
        Script(SimulatedComplianceStep.CheckStarted(), SimulatedComplianceStep.Allowed(2));
        using var harness = Start();
        Bind(harness);

        var current = true;
        var calls = 0;
        harness.Bridge.CompleteNativeTapLogin(() => current, () => calls++, _ => calls++);
        harness.Host.RunFrames(30);
        current = false;
        harness.Host.RunFrames(400);

        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData("blocked")]
    [InlineData("malformed")]
    [InlineData("oversized")]
    [InlineData("foreign session")]
    [InlineData("foreign generation")]
    [InlineData("never")]
    public void LoginWait_FaultyLifecycle_FailsClosed(string fault)
    {
        Script(SimulatedComplianceStep.CheckStarted(), fault == "blocked" ? SimulatedComplianceStep.Blocked(1400, 1) : SimulatedComplianceStep.Allowed(1));
        Compliance.MalformedEvent = fault == "malformed";
        Compliance.OversizedEvent = fault == "oversized";
        Compliance.ForeignSession = fault == "foreign session";
        Compliance.ForeignGeneration = fault == "foreign generation";
        Compliance.NeverAnswer = fault == "never";
        using var harness = Start();
        Bind(harness);

        string? outcome = null;
        harness.Bridge.CompleteNativeTapLogin(() => true, () => outcome = "ready", code => outcome = code);
        harness.Host.RunUntil(() => outcome is not null, 600, "the login wait ends");

        Assert.Equal(Required, outcome);
        Assert.False(harness.Bridge.NativeTapLocallyPermitted);
        Assert.Equal(
            fault switch { "blocked" => 1400, "malformed" or "oversized" => 1200, _ => 0 },
            harness.Bridge.NativeTapRestrictionCode);
    }

    [Fact]
    public void Tick_PollsOnlyWhileAResultIsAwaited()
    {
        Script(SimulatedComplianceStep.CheckStarted(), SimulatedComplianceStep.Allowed(3));
        Compliance.PushEvents = false;
        using var harness = Start();
        harness.Host.RunFrames(60);
        Assert.Equal(0, Polls());

        Bind(harness);
        Assert.Equal(2, Polls());
        harness.Host.RunFrames(1);
        Assert.Equal(3, Polls());

        // About every half second until the result at 3 s arrives, then never again.
        harness.Host.RunFrames(240);
        Assert.InRange(Polls(), 6, 8);
        Assert.True(harness.Bridge.NativeTapLocallyPermitted);
        var settled = Polls();
        harness.Host.RunFrames(120);
        Assert.Equal(settled, Polls());
    }

    [Fact]
    public void Pause_StopsTheForegroundClockAndLogsTheState()
    {
        Script(SimulatedComplianceStep.CheckStarted());
        using var harness = Start();
        Bind(harness);
        harness.Host.RunFrames(30 * 60);

        harness.Host.Pause();
        Assert.Contains(
            "[NativeTapLifecycle] pause=True active=True foreground=False phase=Checking pending=False identityMatch=True generationMatch=True restricted=0",
            harness.Host.Logs.Messages);
        harness.Host.RunFrames(120 * 60);
        harness.Host.Resume();
        Assert.Contains(harness.Host.Logs.Messages, m => m.StartsWith("[NativeTapLifecycle] pause=False active=True foreground=True", StringComparison.Ordinal));

        harness.Host.RunFrames(59 * 60);
        Assert.Equal(0, harness.Bridge.NativeTapRestrictionCode);
        harness.Host.RunFrames(70);
        Assert.Equal(1200, harness.Bridge.NativeTapRestrictionCode);
        Assert.False(harness.Bridge.NativeTapCheckPending);
    }

    [Fact]
    public void LogoutSuccess_ResetsTheComplianceState()
    {
        using var harness = Start();
        Bind(harness);
        harness.Host.RunFrames(2);
        Assert.True(harness.Bridge.NativeTapSessionActive);

        harness.Bridge.Logout();
        harness.Host.RunUntil(() => harness.Events.Contains("LogoutSuccess"), 10, "logout is confirmed");

        Assert.False(harness.Bridge.NativeTapSessionActive);
        Assert.True(harness.Bridge.NativeTapLocallyPermitted);
        Assert.False(harness.Bridge.NativeTapCheckPending);
        Assert.Equal(0, harness.Bridge.NativeTapRestrictionCode);
    }

    [Fact]
    public void BindPassword_PermitsWithoutPolling()
    {
        using var harness = Start();
        var account = NativeFixtures.SessionText().Replace("\"taptap\"", "\"password\"", StringComparison.Ordinal);
        harness.Bridge.BindNativeTapAccount(JsonValue.Parse(account));
        harness.Host.RunFrames(60);

        Assert.False(harness.Bridge.NativeTapSessionActive);
        Assert.True(harness.Bridge.NativeTapLocallyPermitted);
        Assert.Equal(2, Polls());
    }

    [Fact]
    public void OnNativeTapLifecycle_LogsEachSequenceOnceAndNoIdentifier()
    {
        using var harness = BridgeHarness.Native();
        harness.Activity!.Answer("nativeTapLifecycleBegin", "{}").Answer("nativeTapLifecycle", string.Empty);
        harness.Bridge.BindNativeTapAccount(JsonValue.Parse(NativeFixtures.SessionText()));
        var check = NativeTapLifecycleStateTests.Event(1);

        harness.Deliver("OnNativeTapLifecycle", check);
        harness.Deliver("OnNativeTapLifecycle", check);
        harness.Deliver("OnNativeTapLifecycle", check.Replace("\"sequence\":1", "\"sequence\":\"2\"", StringComparison.Ordinal));
        harness.Deliver("OnNativeTapLifecycle", "not json");

        var lines = harness.Host.Logs.Messages.Where(m => m.StartsWith("[NativeTapLifecycle]", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                "[NativeTapLifecycle] sequence=1 code=0 allowed=False accepted=True active=True foreground=True phase=Checking pending=True identityMatch=True generationMatch=True restricted=0",
                "[NativeTapLifecycle] sequence=2 code=0 allowed=False accepted=False active=True foreground=True phase=Blocked pending=False identityMatch=True generationMatch=True restricted=1200",
                "[NativeTapLifecycle] malformed event active=True foreground=True phase=Blocked pending=False identityMatch=True generationMatch=True restricted=1200",
            ],
            lines);
        Assert.DoesNotContain(harness.Host.Logs.Messages, m => m.Contains(NativeFixtures.SessionId, StringComparison.Ordinal)
            || m.Contains(Velmora.NativeTapLifecycleState.SessionHash(NativeFixtures.SessionId), StringComparison.Ordinal));
    }

    [Fact]
    public void OnNativeTapLifecycle_SameMalformedEventAgain_WarnsAgainOnlyWhenTheStateChanged()
    {
        using var harness = BridgeHarness.Native();
        harness.Activity!.Answer("nativeTapLifecycleBegin", "{}").Answer("nativeTapLifecycle", string.Empty);

        harness.Deliver("OnNativeTapLifecycle", "not json");
        harness.Deliver("OnNativeTapLifecycle", "not json");
        harness.Bridge.BindNativeTapAccount(JsonValue.Parse(NativeFixtures.SessionText()));
        harness.Deliver("OnNativeTapLifecycle", "not json");
        harness.Deliver("OnNativeTapLifecycle", "not json");
        harness.Deliver("OnNativeTapLifecycle", "{\"sequence\":3}");
        harness.Deliver("OnNativeTapLifecycle", "{\"sequence\":3}");

        var lines = harness.Host.Logs.Messages.Where(m => m.StartsWith("[NativeTapLifecycle]", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                "[NativeTapLifecycle] malformed event active=False foreground=True phase=Inactive pending=False identityMatch=True generationMatch=True restricted=0",
                "[NativeTapLifecycle] malformed event active=True foreground=True phase=Blocked pending=False identityMatch=False generationMatch=False restricted=1200",
                "[NativeTapLifecycle] malformed event active=True foreground=True phase=Blocked pending=False identityMatch=False generationMatch=False restricted=1200",
            ],
            lines);
    }

    [Fact]
    public void Poll_BeginThrows_StillReadsLatest_LatestThrows_FailsClosed()
    {
        using var harness = BridgeHarness.Native();
        var activity = harness.Activity!;
        activity.Throw("nativeTapLifecycleBegin", new InvalidOperationException("no method"));
        activity.Throw("nativeTapLifecycle", new InvalidOperationException("no method"));

        harness.Bridge.BindNativeTapAccount(JsonValue.Parse(NativeFixtures.SessionText()));

        Assert.Equal(2, activity.CountCalls("nativeTapLifecycle"));
        Assert.Equal(1200, harness.Bridge.NativeTapRestrictionCode);
        Assert.False(harness.Bridge.NativeTapCheckPending);
        Assert.Contains(harness.Host.Logs.Messages, m => m.StartsWith("[NativeTapLifecycle] malformed event active=True", StringComparison.Ordinal));
    }

    [Fact]
    public void Poll_LatestThrowsWithoutSession_ChangesNothing()
    {
        using var harness = BridgeHarness.Native();
        harness.Activity!.Accept("nativeTapLifecycleBegin").Throw("nativeTapLifecycle", new InvalidOperationException("no method"));

        harness.Bridge.BindNativeTapAccount(JsonValue.Parse(NativeFixtures.SessionText().Replace("\"taptap\"", "\"\"", StringComparison.Ordinal)));

        Assert.True(harness.Bridge.NativeTapLocallyPermitted);
        Assert.Equal(0, harness.Bridge.NativeTapRestrictionCode);
        Assert.Empty(harness.Host.Logs.Entries);
    }

    private static float Bind(BridgeHarness harness)
    {
        harness.Bridge.BindNativeTapAccount(JsonValue.Parse(NativeFixtures.SessionText()));
        return Time.RealtimeSinceStartup;
    }

    private void Script(params SimulatedComplianceStep[] steps)
    {
        Compliance.Script.Clear();
        foreach (var step in steps)
        {
            Compliance.Script.Add(step);
        }
    }

    private BridgeHarness Start()
    {
        _sdk = new SimulatedChannelSdk(_options);
        var harness = BridgeHarness.On(_sdk);
        _sdk.Activity.BeginCompliance(NativeFixtures.SessionId, 1);
        return harness;
    }

    private int Polls() => _sdk!.Activity.Calls.Count(c => c == "nativeTapLifecycle");
}
