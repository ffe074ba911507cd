/*
 * Tests a compliance gate that moves between phases on clock values handed in by the caller, with
 * no timer of its own. Begin starts a check for a binding, Observe delivers a result code, Tick
 * applies the 60-second deadline and SetForeground suspends or resumes it. A result must carry the
 * gate's current generation and binding, so the tests read Generation just before they call
 * Observe. The table test prepares a phase, applies one action and then probes the deadline; the
 * other tests cover input limits and the waiting and gameplay flags.
 */
using Velmora;
using Phase = Velmora.NativeTapComplianceGate.Phase;

namespace Services.Tests.NativeAccount.Compliance;

public sealed class NativeTapComplianceGateTests
{
    private const string Binding = "b-1";

    // Every transition, from a gate prepared at clock 0 (a check begun then has its deadline at 60) and an event at
    // clock 10. "deadline" is the clock at which the gate blocks afterwards, when it checks in the foreground.
    public static TheoryData<string, string, Phase, int, double?, bool> Transitions => new()
    {
        { "checking", "begin-invalid", Phase.Checking, 0, 60, false },
        { "checking", "begin-same", Phase.Checking, 0, 60, false },
        { "allowed", "begin-same", Phase.Checking, 0, 70, true },
        { "blocked", "observe-500", Phase.Allowed, 500, null, false },
        { "checking", "observe-1001", Phase.Ended, 1001, null, false },
        { "allowed", "observe-42", Phase.Blocked, 42, null, false },
        { "checking", "observe-stale", Phase.Checking, 0, 60, false },
        { "checking", "foreground-invalid", Phase.Checking, 0, 60, false },
        { "checking", "foreground-true", Phase.Checking, 0, 60, false },
        { "blocked", "foreground-false", Phase.Blocked, 42, null, true },
        { "allowed", "foreground-false", Phase.Checking, 0, null, true },
        { "background-checking", "foreground-true", Phase.Checking, 0, 70, true },
        { "background-allowed", "foreground-true", Phase.Allowed, 500, null, true },
        { "checking", "tick-deadline", Phase.Blocked, 1200, null, true },
        { "checking", "tick-before", Phase.Checking, 0, 60, false },
        { "allowed", "end", Phase.Ended, 1000, null, true },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Transition_FromPhase_MatchesTable(string from, string action, Phase phase, int lastCode, double? deadline, bool generationGrows)
    {
        var gate = Prepare(from);
        // Read after Prepare, so that only growth caused by the action itself is measured.
        var generation = gate.Generation;

        switch (action)
        {
            case "begin-invalid":
                // The clock is valid here, so the empty binding alone causes the error. Comparing
                // the whole message also shows that no parameter name is appended to it.
                Assert.Equal("tap_compliance_binding_invalid", Assert.Throws<ArgumentException>(() => gate.Begin(string.Empty, 10)).Message);
                break;
            case "begin-same":
                gate.Begin(Binding, 10);
                break;
            case "observe-500":
                // A block is not final: code 500 for the same generation turns Blocked into
                // Allowed, without starting a new generation.
                Assert.True(gate.Observe(gate.Generation, Binding, 500));
                break;
            case "observe-1001":
                Assert.True(gate.Observe(gate.Generation, Binding, 1001));
                break;
            case "observe-42":
                Assert.True(gate.Observe(gate.Generation, Binding, 42));
                break;
            case "observe-stale":
                // One call has the right binding with an old generation, the other the right
                // generation with a wrong binding, so each check must refuse by itself.
                Assert.False(gate.Observe(gate.Generation - 1, Binding, 500));
                Assert.False(gate.Observe(gate.Generation, "other", 500));
                break;
            case "foreground-invalid":
                Assert.Equal("tap_compliance_clock_invalid", Assert.Throws<ArgumentException>(() => gate.SetForeground(false, double.NaN)).Message);
                break;
            case "foreground-true":
                // In the foreground already, this changes nothing and the deadline stays 60.
                // Coming from the background at 10 it starts a new span, 10 + 60 = 70, while an
                // allowed gate stays allowed.
                gate.SetForeground(true, 10);
                break;
            case "foreground-false":
                // An allowed gate falls back to Checking and its code to 0, so the permission is
                // lost; a blocked gate keeps its phase and code. The generation grows in both
                // cases.
                gate.SetForeground(false, 10);
                break;
            case "tick-deadline":
                // The deadline is inclusive: 60 blocks, while 59.999 in the next case does not.
                gate.Tick(60);
                break;
            case "tick-before":
                gate.Tick(59.999);
                break;
            case "end":
                gate.End();
                // Uses the generation as it stands after End, so the refusal does not rest on an
                // outdated number.
                Assert.False(gate.Observe(gate.Generation, Binding, 500));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(action));
        }

        Assert.Equal(phase, gate.State);
        Assert.Equal(lastCode, gate.LastCode);
        Assert.Equal(generationGrows ? generation + 1 : generation, gate.Generation);
        // Rows without a deadline skip the probe. The tick just below the limit has to come first,
        // because the one at the limit changes the phase for good.
        if (deadline is { } due)
        {
            gate.Tick(due - 0.001);
            Assert.Equal(phase, gate.State);
            gate.Tick(due);
            Assert.Equal((Phase.Blocked, 1200), (gate.State, gate.LastCode));
        }
    }

    [Fact]
    public void Tick_BackgroundTime_DoesNotCountTowardsDeadline()
    {
        var gate = new NativeTapComplianceGate();
        gate.Begin(Binding, 0);
        gate.SetForeground(false, 10);
        // Clock 610 is far past the deadline of 60, yet the check goes on because the gate is in
        // the background.
        gate.Tick(610);
        Assert.Equal(Phase.Checking, gate.State);

        // Returning starts a full span: 610 + 60 = 670, not the 50 seconds that were left when the
        // gate went to the background at 10.
        gate.SetForeground(true, 610);
        gate.Tick(669.9);
        Assert.Equal(Phase.Checking, gate.State);
        gate.Tick(670);
        Assert.Equal((Phase.Blocked, 1200), (gate.State, gate.LastCode));
    }

    [Fact]
    public void Begin_SameBindingWhileChecking_KeepsGenerationAndFirstDeadline()
    {
        var gate = new NativeTapComplianceGate();
        var first = gate.Begin(Binding, 0);
        Assert.Equal(first, gate.Begin(Binding, 30));
        // Had the second Begin moved the deadline, it would be 30 + 60 = 90 and the gate would
        // still be checking here.
        gate.Tick(60);
        Assert.Equal(Phase.Blocked, gate.State);
    }

    /// <summary>
    /// The binding of 161 units is one over the limit, whose last valid length, 160, has a test of
    /// its own.
    /// </summary>
    public static TheoryData<string?, double> InvalidBegins => new()
    {
        { null, 0 },
        { string.Empty, 0 },
        { new string('b', 161), 0 },
        { Binding, double.NaN },
        { Binding, double.PositiveInfinity },
        { Binding, double.NegativeInfinity },
        { Binding, -1 },
    };

    [Theory]
    [MemberData(nameof(InvalidBegins))]
    public void Begin_InvalidBindingOrClock_RaisesAndChangesNothing(string? binding, double now)
    {
        var gate = new NativeTapComplianceGate();
        var error = Assert.Throws<ArgumentException>(() => gate.Begin(binding, now));
        // A bad clock is reported under the binding's code as well; SetForeground has a separate
        // code for it.
        Assert.Equal("tap_compliance_binding_invalid", error.Message);
        Assert.Equal((Phase.Inactive, 0L), (gate.State, gate.Generation));
    }

    [Fact]
    public void Begin_BindingOf160Units_IsAccepted()
    {
        var gate = new NativeTapComplianceGate();
        Assert.Equal(1, gate.Begin(new string('b', 160), 0));
        Assert.Equal(Phase.Checking, gate.State);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1)]
    public void SetForeground_InvalidClock_RaisesAndChangesNothing(double now)
    {
        var gate = new NativeTapComplianceGate();
        gate.Begin(Binding, 0);
        var error = Assert.Throws<ArgumentException>(() => gate.SetForeground(false, now));
        Assert.Equal("tap_compliance_clock_invalid", error.Message);
        Assert.True(gate.IsForeground);
        Assert.Equal(1, gate.Generation);
    }

    [Fact]
    public void Tick_InvalidClockWhileChecking_Blocks()
    {
        var gate = new NativeTapComplianceGate();
        gate.Begin(Binding, 0);
        // Unlike Begin and SetForeground, Tick does not raise on a bad clock but blocks at once
        // with the timeout's code. Comparisons with NaN are false, so a plain check against the
        // deadline would let the gate go on.
        gate.Tick(double.NaN);
        Assert.Equal((Phase.Blocked, 1200), (gate.State, gate.LastCode));
    }

    [Fact]
    public void AwaitingForegroundOrResult_ByPhaseAndForeground()
    {
        var gate = new NativeTapComplianceGate();
        Assert.False(gate.AwaitingForegroundOrResult);
        gate.Begin(Binding, 0);
        Assert.True(gate.AwaitingForegroundOrResult);
        gate.Observe(gate.Generation, Binding, 500);
        Assert.False(gate.AwaitingForegroundOrResult);
        // Gameplay needs both this gate's permission and a current admission from the server.
        Assert.True(gate.AllowsGameplay(serverAdmissionCurrent: true));
        Assert.False(gate.AllowsGameplay(serverAdmissionCurrent: false));

        gate.SetForeground(false, 1);
        // Going to the background raised the generation and put the gate back to Checking, so the
        // result has to carry the number read now. It is accepted, but play still waits for the
        // foreground.
        gate.Observe(gate.Generation, Binding, 500);
        Assert.Equal(Phase.Allowed, gate.State);
        Assert.True(gate.AwaitingForegroundOrResult);
        Assert.False(gate.AllowsGameplay(serverAdmissionCurrent: true));

        // A blocking code ends the wait even in the background, since neither foreground nor
        // result is awaited any more.
        gate.Observe(gate.Generation, Binding, 7);
        Assert.False(gate.AwaitingForegroundOrResult);
    }

    /// <summary>A gate in the named phase, prepared at clock 0.</summary>
    private static NativeTapComplianceGate Prepare(string from)
    {
        var gate = new NativeTapComplianceGate();
        gate.Begin(Binding, 0);
        switch (from)
        {
            case "checking":
                break;
            case "allowed":
                gate.Observe(gate.Generation, Binding, 500);
                break;
            case "blocked":
                gate.Observe(gate.Generation, Binding, 42);
                break;
            case "background-checking":
                gate.SetForeground(false, 0);
                break;
            case "background-allowed":
                // The order matters: allowing first and leaving the foreground afterwards would
                // drop the gate back to Checking.
                gate.SetForeground(false, 0);
                gate.Observe(gate.Generation, Binding, 500);
                break;
            default:
                // Stops a mistyped row, which would otherwise run as if it said "checking".
                throw new ArgumentOutOfRangeException(nameof(from));
        }

        return gate;
    }
}
