/*
 * Exercises NativeTapLifecycleState, which reads lifecycle events as JSON text and derives from
 * them whether play is permitted locally. A test binds an account, feeds texts from Event or Idle
 * through Apply and reads the flags, the restriction code and the diagnostic line. The usual path
 * is Bind, then an event with code 0 that begins a check for a binding, then one with code 500 and
 * localAllowed. Malformed or contradictory events for a bound account block play with 1200, while
 * events of another session, another generation or an old sequence are passed over. Sequences must
 * rise from event to event.
 */
using System.Globalization;
using Velmora;
using Phase = Velmora.NativeTapComplianceGate.Phase;

namespace Services.Tests.NativeAccount.Compliance;

public sealed class NativeTapLifecycleStateTests
{
    private const string B = "3f2504e0-4f89-11d3-9a0c-0305e82c3301";
    /// <summary>
    /// Written in capitals, unlike the first binding, so the tests also show that both spellings
    /// are accepted. The session hash is stricter and must be lower case.
    /// </summary>
    private const string B2 = "3F2504E0-4F89-11D3-9A0C-0305E82C3302";
    private const string OtherSession = "01j5c8e0d4f3g2h1j0k9m8n7z9";

    /// <summary>
    /// Computed by the class under test, so the events fit its own hashing; these tests do not pin
    /// down the hash value itself.
    /// </summary>
    private static readonly string Hash = NativeTapLifecycleState.SessionHash(NativeFixtures.SessionId);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the state and the sequence
    /// counter start afresh.
    /// </summary>
    private readonly NativeTapLifecycleState _state = new();
    private long _sequence;

    /// <summary>A well-formed lifecycle event of the bound session, with the next sequence.</summary>
    public static string Event(
        long sequence,
        string binding = B,
        int code = 0,
        bool localAllowed = false,
        string? hash = null,
        long generation = 1,
        bool authorizationPending = false) =>
        "{\"schema\":\"cn-taptap-lifecycle-v1\",\"provider\":\"taptap\",\"serverVerified\":false,"
        + "\"localAllowed\":" + Flag(localAllowed) + ",\"authorizationPending\":" + Flag(authorizationPending)
        + ",\"binding\":\"" + binding + "\",\"sequence\":" + sequence.ToString(CultureInfo.InvariantCulture)
        + ",\"code\":" + code.ToString(CultureInfo.InvariantCulture) + ",\"sessionHash\":\"" + (hash ?? Hash)
        + "\",\"sessionGeneration\":" + generation.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>
    /// The form an event has without an account: empty binding, empty hash and generation 0. The
    /// empty hash is kept because Event falls back to the real one on null alone.
    /// </summary>
    public static string Idle(long sequence, bool authorizationPending) =>
        Event(sequence, binding: string.Empty, hash: string.Empty, generation: 0, authorizationPending: authorizationPending);

    [Fact]
    public void DiagnosticState_NewState_ReadsInitialFlags()
    {
        // Both match flags read True before an account is bound, whereas they read False after the
        // reset of a bound one.
        Assert.Equal(
            "active=False foreground=True phase=Inactive pending=False identityMatch=True generationMatch=True restricted=0",
            _state.DiagnosticState);
        Assert.False(_state.LocallyAllowed);
        Assert.False(_state.Waiting);
    }

    [Fact]
    public void Apply_IdleWithoutAccount_ReportsOnlyPendingFlagChanges()
    {
        // Sequence 0 is accepted as the first event, so a new state has to start below it.
        Assert.True(_state.Apply(Idle(0, authorizationPending: true), 0));
        Assert.True(_state.AuthorizationPending);
        Assert.False(_state.Apply(Idle(0, authorizationPending: true), 0));
        // The sequence is new but the pending flag is the same, so there is nothing to report and
        // Apply returns false.
        Assert.False(_state.Apply(Idle(1, authorizationPending: true), 0));

        // The sequence 1 was stored although nothing changed.
        Assert.False(_state.Apply(Idle(1, authorizationPending: false), 0));
        Assert.True(_state.AuthorizationPending);
        Assert.True(_state.Apply(Idle(2, authorizationPending: false), 0));
    }

    [Fact]
    public void Apply_IdleWithBoundAccount_FailsClosed()
    {
        Bind();
        // The event says there is no session, which contradicts the account just bound, so the
        // state blocks instead of ignoring it.
        Assert.False(_state.Apply(Idle(Next(), authorizationPending: false), 0));
        AssertFailedClosed();
        Assert.False(_state.Waiting);
    }

    /// <summary>
    /// A row holds a label, the raw event and the restriction expected afterwards: 1200 for
    /// malformed or contradictory events, 0 for well-formed ones that are passed over. The events
    /// use sequence 2 because the test applies 1 first, which is also why the stale row repeats 1.
    /// If Event's text changed so that a Replace found nothing, the row would hold the valid event
    /// and fail.
    /// </summary>
    public static TheoryData<string, string, int> NearMisses => new()
    {
        { "member missing", Allowed().Replace(",\"authorizationPending\":false", string.Empty, StringComparison.Ordinal), 1200 },
        { "member extra", Allowed().Replace("}", ",\"extra\":1}", StringComparison.Ordinal), 1200 },
        { "member null", Allowed().Replace("\"code\":500", "\"code\":null", StringComparison.Ordinal), 1200 },
        { "code as text", Allowed().Replace("\"code\":500", "\"code\":\"500\"", StringComparison.Ordinal), 1200 },
        { "code as float", Allowed().Replace("\"code\":500", "\"code\":500.0", StringComparison.Ordinal), 1200 },
        { "schema one character off", Allowed().Replace("-v1", "-v2", StringComparison.Ordinal), 1200 },
        { "provider", Allowed().Replace("\"provider\":\"taptap\"", "\"provider\":\"TapTap\"", StringComparison.Ordinal), 1200 },
        { "serverVerified true", Allowed().Replace("\"serverVerified\":false", "\"serverVerified\":true", StringComparison.Ordinal), 1200 },
        { "localAllowed as text", Allowed().Replace("\"localAllowed\":true", "\"localAllowed\":\"true\"", StringComparison.Ordinal), 1200 },
        { "code 100001", Event(2, code: 100001), 1200 },
        { "code -1", Event(2, code: -1), 1200 },
        { "hash in capitals", Event(2, code: 500, localAllowed: true, hash: Hash.ToUpperInvariant()), 1200 },
        { "generation 0", Event(2, code: 500, localAllowed: true, generation: 0), 1200 },
        { "generation above 2^31-1", Event(2, code: 500, localAllowed: true, generation: 2147483648), 1200 },
        { "binding all zeros", Event(2, binding: "00000000-0000-0000-0000-000000000000"), 1200 },
        { "binding without hyphens", Event(2, binding: "3f2504e04f8911d39a0c0305e82c3301"), 1200 },
        { "one unit over the limit", Padded(Allowed(), 1025), 1200 },
        { "not JSON", "{\"schema\":", 1200 },
        { "an array", "[]", 1200 },
        { "empty", string.Empty, 1200 },
        { "hash of another session", Event(2, code: 500, localAllowed: true, hash: NativeTapLifecycleState.SessionHash(OtherSession)), 0 },
        { "another generation", Event(2, code: 500, localAllowed: true, generation: 2), 0 },
        { "stale sequence", Event(1, code: 500, localAllowed: true), 0 },
        { "allowed without localAllowed", Event(2, code: 500, localAllowed: false), 1200 },
    };

    [Theory]
    [MemberData(nameof(NearMisses))]
    public void Apply_NearMiss_LeavesPlayNotPermitted(string change, string raw, int restriction)
    {
        Bind();
        // Begins the check, so that the valid form of the next event would be accepted and the
        // near miss alone is to blame for a refusal.
        Assert.True(_state.Apply(Event(1), 0));

        // The label is passed as the assertion's message, so a failure names the row's change.
        Assert.False(_state.Apply(raw, 1), change);

        Assert.False(_state.LocallyAllowed);
        Assert.Equal(restriction, _state.RestrictionCode);
        if (restriction == 1200)
        {
            Assert.Contains("phase=Blocked", _state.DiagnosticState, StringComparison.Ordinal);
        }
        else
        {
            // A foreign or stale event changes nothing: the real result is still taken.
            Assert.True(_state.Apply(Allowed(), 2));
            Assert.True(_state.LocallyAllowed);
        }
    }

    [Fact]
    public void Apply_ExactlyAtLengthLimit_IsParsed()
    {
        Bind();
        Assert.True(_state.Apply(Event(1), 0));
        // The limit is inclusive: 1024 units are parsed, while the table above refuses 1025. The
        // padding is whitespace inside the object and does not alter its content.
        Assert.True(_state.Apply(Padded(Allowed(), 1024), 1));
        Assert.True(_state.LocallyAllowed);
    }

    [Fact]
    public void Apply_CheckThenAllowed_PermitsPlayInTheForeground()
    {
        Bind();
        // Binding alone starts the wait, before any event has arrived.
        Assert.True(_state.Waiting);
        Assert.True(_state.Apply(Event(1), 0));
        Assert.True(_state.Waiting);
        Assert.False(_state.LocallyAllowed);

        Assert.True(_state.Apply(Event(2, code: 500, localAllowed: true), 1));
        Assert.True(_state.LocallyAllowed);
        Assert.False(_state.Waiting);
        Assert.Equal(
            "active=True foreground=True phase=Allowed pending=False identityMatch=True generationMatch=True restricted=0",
            _state.DiagnosticState);

        // The sequence of a refused "allowed" without localAllowed is stored before the state fails closed.
        Assert.False(_state.Apply(Event(3, code: 500, localAllowed: false), 2));
        AssertFailedClosed();
        Assert.False(_state.Apply(Event(3, code: 500, localAllowed: true), 2));
    }

    [Fact]
    public void Apply_AllowedForBindingNeverBegun_IsRefused()
    {
        Bind();
        // A result needs a check begun by an event with code 0. Without one it is refused but not
        // treated as malformed, so the restriction stays 0.
        Assert.False(_state.Apply(Event(1, code: 500, localAllowed: true), 0));
        Assert.False(_state.LocallyAllowed);
        Assert.Equal(0, _state.RestrictionCode);
    }

    [Fact]
    public void Apply_AfterBackground_TakesAllowedOnlyAfterANewCheck()
    {
        Bind();
        _state.Apply(Event(1), 0);
        _state.Apply(Event(2, code: 500, localAllowed: true), 0);

        _state.SetForeground(false, 5);
        // Leaving the foreground takes the permission back and returns the phase to Checking.
        Assert.Contains("foreground=False phase=Checking pending=False", _state.DiagnosticState, StringComparison.Ordinal);
        _state.SetForeground(true, 10);
        // Returning is not enough: the same binding needs a new event with code 0, here sequence
        // 4, before a result counts again.
        Assert.False(_state.Apply(Event(3, code: 500, localAllowed: true), 10));
        Assert.True(_state.Apply(Event(4), 10));
        Assert.True(_state.Apply(Event(5, code: 500, localAllowed: true), 11));
        Assert.True(_state.LocallyAllowed);
    }

    [Fact]
    public void Apply_EndedBinding_IsRetiredWhenANewOneBegins()
    {
        Bind();
        _state.Apply(Event(1), 0);
        Assert.True(_state.Apply(Event(2, code: 1000), 0));
        Assert.Equal(1000, _state.RestrictionCode);
        Assert.Contains("phase=Ended", _state.DiagnosticState, StringComparison.Ordinal);
        // An ended binding takes no further code, even with a new sequence, so the restriction
        // remains the first one.
        Assert.False(_state.Apply(Event(3, code: 1001), 0));

        Assert.True(_state.Apply(Event(4, binding: B2), 0));
        Assert.Equal(0, _state.RestrictionCode);
        // This would begin a check for the first binding, but that one was retired when the second
        // took over. The refusal leaves the second running, as the next event shows.
        Assert.False(_state.Apply(Event(5, binding: B), 0));
        Assert.True(_state.Apply(Event(6, binding: B2, code: 500, localAllowed: true), 0));
        Assert.True(_state.LocallyAllowed);
    }

    [Fact]
    public void Apply_EndCodesKeepAnEarlierRestriction_OtherCodesReplaceIt()
    {
        Bind();
        _state.Apply(Event(1), 0);
        // Valid JSON without the required members fails closed just like unreadable text.
        _state.Apply("{}", 0);
        Assert.Equal(1200, _state.RestrictionCode);
        // The end is accepted and reported as a change, yet the stricter reason, 1200, is not
        // overwritten by 1000.
        Assert.True(_state.Apply(Event(2, code: 1000), 0));
        Assert.Equal(1200, _state.RestrictionCode);

        Assert.True(_state.Apply(Event(3, binding: B2), 0));
        // Here the code itself becomes the restriction, in contrast to the end code above.
        Assert.True(_state.Apply(Event(4, binding: B2, code: 1400), 0));
        Assert.Equal(1400, _state.RestrictionCode);
    }

    [Fact]
    public void Tick_NoResultFor60ForegroundSeconds_BlocksWith1200()
    {
        // Binding at 10 sets the deadline at 10 + 60 = 70 without any event; 69.9 is still inside
        // it.
        Bind(now: 10);
        _state.Tick(69.9);
        Assert.True(_state.Waiting);
        _state.Tick(70);
        AssertFailedClosed();
        Assert.False(_state.Waiting);
    }

    [Fact]
    public void BindAccount_PasswordOrEmpty_ResetsAndPermitsWithoutBinding()
    {
        Bind();
        // An account that logs in by password has no lifecycle to wait for, so the state turns
        // inactive. Binding a Tap account first makes the reset visible.
        _state.BindAccount(NativeFixtures.SessionId, 1, "password", 0);
        Assert.False(_state.Active);
        Assert.False(_state.Waiting);
        Bind();
        _state.BindAccount(NativeFixtures.SessionId, 1, string.Empty, 0);
        Assert.False(_state.Active);
    }

    /// <summary>
    /// The provider is compared exactly, so capitals, a trailing space and null are refused, while
    /// empty text and "password" are legal. The session id must be lower case, and the generation
    /// runs from 1 to 2147483647, one below the last row's value.
    /// </summary>
    public static TheoryData<string?, long, string?, string> BadBindings => new()
    {
        { NativeFixtures.SessionId, 1, "TapTap", "tap_account_provider_invalid" },
        { NativeFixtures.SessionId, 1, "taptap ", "tap_account_provider_invalid" },
        { NativeFixtures.SessionId, 1, null, "tap_account_provider_invalid" },
        { NativeFixtures.SessionId, 1, "wechat", "tap_account_provider_invalid" },
        { NativeFixtures.SessionId.ToUpperInvariant(), 1, "taptap", "tap_account_session_invalid" },
        { null, 1, "taptap", "tap_account_session_invalid" },
        { NativeFixtures.SessionId, 0, "taptap", "tap_account_session_invalid" },
        { NativeFixtures.SessionId, 2147483648, "taptap", "tap_account_session_invalid" },
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void BindAccount_Invalid_RaisesAndChangesNothing(string? sessionId, long generation, string? provider, string message)
    {
        // The diagnostic line gathers the flags, phase and restriction in one text, so comparing
        // it covers them together.
        var before = _state.DiagnosticState;
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => _state.BindAccount(sessionId, generation, provider, 0)).Message);
        Assert.Equal(before, _state.DiagnosticState);
    }

    [Fact]
    public void BindAccount_SameSessionAfterRefresh_KeepsBindingAndWaitsForNewGeneration()
    {
        Bind();
        _state.Apply(Event(1), 0);
        _state.Apply(Event(2, code: 500, localAllowed: true), 0);

        // The same session with generation 2, as after a refresh: the permission is dropped until
        // an event names the new generation.
        _state.BindAccount(NativeFixtures.SessionId, 2, "taptap", 1);
        Assert.False(_state.LocallyAllowed);
        Assert.True(_state.Waiting);
        // Carries the default generation 1 and is therefore passed over.
        Assert.False(_state.Apply(Event(3, code: 500, localAllowed: true), 1));
        // Accepted without a preceding event with code 0, which shows that the check begun before
        // the refresh was kept.
        Assert.True(_state.Apply(Event(4, code: 500, localAllowed: true, generation: 2), 1));
        Assert.True(_state.LocallyAllowed);
    }

    [Fact]
    public void Reset_KeepsSequencesAndRetiresTheBinding()
    {
        Bind();
        _state.Apply(Event(5), 0);
        _state.Reset();
        // A reset leaves the phase at Ended, not at the Inactive of a new state.
        Assert.Equal(
            "active=False foreground=True phase=Ended pending=False identityMatch=False generationMatch=False restricted=0",
            _state.DiagnosticState);

        Bind();
        // The binding is new, but sequence 5 was used before the reset, and sequences outlive it.
        Assert.False(_state.Apply(Event(5, binding: B2), 0));
        // The sequence is new, but the binding was retired by the reset. The refusal must not use
        // up sequence 6, because the next event needs it.
        Assert.False(_state.Apply(Event(6, binding: B), 0));
        Assert.True(_state.Apply(Event(6, binding: B2), 0));
    }

    /// <summary>
    /// Has sequence 2, so a test must apply an event with sequence 1 for the same binding before
    /// it.
    /// </summary>
    private static string Allowed() => Event(2, code: 500, localAllowed: true);

    /// <summary>The event with whitespace before its closing brace up to <paramref name="length"/> units.</summary>
    private static string Padded(string raw, int length) => raw[..^1] + new string(' ', length - raw.Length) + "}";

    private static string Flag(bool value) => value ? "true" : "false";

    /// <summary>
    /// Uses the session and generation that Event assumes by default, so events built without extra
    /// arguments fit this account.
    /// </summary>
    private void Bind(double now = 0) => _state.BindAccount(NativeFixtures.SessionId, 1, "taptap", now);

    /// <summary>
    /// Increments before returning, so the first value is 1.
    /// </summary>
    private long Next() => ++_sequence;

    /// <summary>
    /// Failing closed means three things together: no permission, restriction 1200 and the Blocked
    /// phase.
    /// </summary>
    private void AssertFailedClosed()
    {
        Assert.False(_state.LocallyAllowed);
        Assert.Equal(1200, _state.RestrictionCode);
        Assert.Contains("phase=Blocked", _state.DiagnosticState, StringComparison.Ordinal);
    }
}
