/*
 * Drives a native login run one request at a time and checks what it sends, what it reports and
 * when it gives up. The scripted account call records each request, and a test answers through
 * that request's success or failure callback, which can send the next request before it returns.
 * The usual chain is context, policy, role and authorisation; a failed role lookup can branch into
 * creation, and the combined form asks for everything at once. Deadlines and repeats depend on the
 * elapsed clock and take effect when the test calls Tick. Results of both kinds gather in one
 * list, so its length shows that a run ended only once.
 */
using Platform.Json;
using Velmora;
using static Services.Tests.NativeAccount.NativeFixtures;
using static Services.Tests.NativeAccount.Protocol.GameLoginFixtures;

namespace Services.Tests.NativeAccount.Login;

/// <summary>The login run against a scripted native account call, on clocks the test moves.</summary>
public sealed class NativeRaruzuTcpLoginTests
{
    /// <summary>
    /// Last is the newest request and moves on as soon as an answer triggers another. Keep a
    /// reference to a call before answering it if the test needs it again.
    /// </summary>
    private readonly ScriptedAccountCalls _calls = new();
    /// <summary>
    /// Holds bare failure codes and "ready:" entries alike, in the order reported.
    /// </summary>
    private readonly List<string> _outcomes = [];
    /// <summary>
    /// Wall clock in Unix seconds, against which grants and expiries are judged. The tests leave it
    /// alone and shift the dates in the answers instead.
    /// </summary>
    private long _now = Now;
    /// <summary>
    /// Seconds for deadlines and repeats. Adding to it has no effect on the run until Tick is
    /// called or an answer arrives.
    /// </summary>
    private double _elapsed = 100;
    private int _sessionChanges;
    /// <summary>
    /// Stays at -1 until the session event fires; 0 afterwards means the event came before the
    /// first request.
    /// </summary>
    private int _callsAtSessionChange = -1;

    /// <summary>
    /// Reads the newest payload at the time of use, so it describes a logout only when that was the
    /// last request.
    /// </summary>
    private string LoggedOut => "logout:" + CanonicalJson.Write(_calls.Last.Payload);

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException, so a derived ArgumentNullException would fail
    /// here. The message must be the bare code, which rules out passing a parameter name, as .NET
    /// would append it to the message.
    /// </summary>
    [Fact]
    public void Constructor_MissingHostPart_FailsWithHostRequired()
    {
        NativeAccountInvoke invoke = _calls.Invoke;
        Assert.Equal("native_tcp_host_required", Assert.Throws<ArgumentException>(() => new NativeRaruzuTcpLogin(null!, invoke, () => 0, () => 0, true, true, false)).Message);
        Assert.Equal("native_tcp_host_required", Assert.Throws<ArgumentException>(() => new NativeRaruzuTcpLogin(Target(), null!, () => 0, () => 0, true, true, false)).Message);
        Assert.Equal("native_tcp_host_required", Assert.Throws<ArgumentException>(() => new NativeRaruzuTcpLogin(Target(), invoke, null!, () => 0, true, true, false, true)).Message);
        Assert.Equal("native_tcp_host_required", Assert.Throws<ArgumentException>(() => new NativeRaruzuTcpLogin(Target(), invoke, () => 0, null!, true, true, false)).Message);
        // With the same arguments and no null, construction succeeds, so the failures above come
        // from the nulls alone.
        Assert.Equal(7, new NativeRaruzuTcpLogin(Target(), invoke, () => 0, () => 0, true, true, false).Realm);
    }

    [Fact]
    public void CnPath_EveryAnswerValid_DeliversTheTicket()
    {
        var run = Start();
        Assert.Equal(1, _sessionChanges);
        // The session change is announced before any request goes out.
        Assert.Equal(0, _callsAtSessionChange);
        Assert.Equal(
            "{\"operation\":\"game_context\",\"body\":{\"server_id\":\"" + ServerId + "\"},\"accessToken\":\"" + AccessToken + "\"}",
            CanonicalJson.Write(_calls.Last.Payload));

        var policy = ProofData("policy");
        var role = ProofData("role");
        // Each answer makes the run send its next request at once, so Last names a different call
        // on each of these lines.
        _calls.Last.Success(Reply(Context()));
        _calls.Last.Success(Reply(policy));
        _calls.Last.Success(Reply(role));
        var authorize = _calls.Last;
        authorize.Success(Reply(LoginData()));

        Assert.Equal(["game_context", "game_policy", "game_role", "game_authorize"], _calls.Operations);
        Assert.All(_calls.Calls, c => Assert.Equal("account.request", c.Method));
        Assert.All(_calls.Calls, c => Assert.Equal(AccessToken, c.AccessToken));
        Assert.Equal(["server_id", "role_grant", "policy_grant"], authorize.Body.Members.Select(m => m.Key));
        // Both grants must reach the authorisation unchanged; comparing canonical text checks
        // their content, not object identity.
        Assert.Equal(CanonicalJson.Write(role["role_grant"]!), CanonicalJson.Write(authorize.Body["role_grant"]!));
        Assert.Equal(CanonicalJson.Write(policy["policy_grant"]!), CanonicalJson.Write(authorize.Body["policy_grant"]!));
        Assert.Equal(
            ["ready:{\"server_id\":\"" + ServerId + "\",\"userId\":\"" + RoleAccount + "\",\"login_time\":" + (Now - 1) + ",\"login_sign\":\"" + LoginSign + "\"}@" + (Now + 120)],
            _outcomes);

        // Once the ticket is delivered, neither a passed deadline nor a late failure may add an
        // outcome or a logout. The call count stays at 4 and the session remains readable.
        _elapsed += 1000;
        run.Tick();
        authorize.Failure("account_http_500");
        Assert.Single(_outcomes);
        Assert.Equal(4, _calls.Calls.Count);
        Assert.Equal(SessionText(), CanonicalJson.Write(run.AccountSessionSnapshot()));
    }

    [Fact]
    public void AuthorizeAccountSession_WhileBusy_TellsOnlyTheNewCaller()
    {
        var run = Start();
        var second = new List<string>();

        // The refusal goes to the second caller's own callback. The first run keeps its callbacks
        // and its place, as answering its context request then shows.
        run.AuthorizeAccountSession(Session(), true, (_, _) => second.Add("ready"), second.Add);

        Assert.Equal(["native_login_busy"], second);
        Assert.Equal(1, _sessionChanges);
        Assert.Single(_calls.Calls);
        _calls.Last.Success(Reply(Context()));
        Assert.Equal("game_policy", _calls.Last.Operation);
        Assert.Empty(_outcomes);
    }

    [Theory]
    [InlineData("access_expires_at", "\"2027-01-15T08:00:00Z\"")]
    [InlineData("session.application_id", "\"" + DistributionId + "\"")]
    [InlineData("access_token", "\"vmacc_short\"")]
    public void AuthorizeAccountSession_SessionInvalid_StartsNothing(string path, string json)
    {
        var run = Create();

        // The session is checked before anything is taken over: no event, no request, not even a
        // logout, and no snapshot to read afterwards.
        run.AuthorizeAccountSession(With(Session(), path, json), true, Ready, _outcomes.Add);

        Assert.Equal(["native_account_session_invalid"], _outcomes);
        Assert.Equal(0, _sessionChanges);
        Assert.Empty(_calls.Calls);
        Assert.Throws<InvalidOperationException>(run.AccountSessionSnapshot);
    }

    /// <summary>
    /// The number counts the valid answers given first, so 0 breaks the context, 1 the policy, 2
    /// the role and 3 the authorisation. The prefix picks the callback: "fail:" codes are reported
    /// as received, while "data:" answers that break a rule get the code of their step.
    /// </summary>
    public static TheoryData<int, string, string> FailingSteps() => new()
    {
        { 0, "fail:account_http_500", "account_http_500" },
        { 0, "data:" + CanonicalJson.Write(With(Context(), "server_number", "8")), "native_context_invalid" },
        { 1, "fail:native_request_timeout", "native_request_timeout" },
        { 1, "data:" + CanonicalJson.Write(With(ProofData("policy"), "scope", "\"game:role:proof\"")), "native_policy_invalid" },
        { 2, "data:" + CanonicalJson.Write(ProofData("policy")), "native_original_role_invalid" },
        { 2, "data:" + CanonicalJson.Write(ProofData("role", Grant("{\"account\":"))), "native_original_role_invalid" },
        { 3, "fail:account_http_403", "account_http_403" },
        { 3, "data:" + CanonicalJson.Write(LoginData(age: 0)), "native_ticket_invalid" },
        { 3, "data:" + CanonicalJson.Write(LoginData(userId: "10000000043")), "native_ticket_invalid" },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void CnPath_StepFails_ReportsItsCodeAfterOneLogout(int step, string answer, string code)
    {
        var run = Start();
        AnswerSteps(step);

        if (answer.StartsWith("fail:", StringComparison.Ordinal))
        {
            // Both prefixes are five characters long, so [5..] leaves the code here and the JSON
            // text below.
            _calls.Last.Failure(answer[5..]);
        }
        else
        {
            _calls.Last.Success(Reply(JsonValue.Parse(answer[5..])));
        }

        // Counts the answered requests, the failing one and the logout: a failure at step 3 makes
        // 3 + 2 = 5 calls.
        Assert.Equal(step + 2, _calls.Calls.Count);
        Assert.Equal("logout:{\"operation\":\"logout\",\"body\":{},\"accessToken\":\"" + AccessToken + "\"}", LoggedOut);
        Assert.Equal([code], _outcomes);
        // The failed run no longer holds a session.
        Assert.Throws<InvalidOperationException>(run.AccountSessionSnapshot);
    }

    [Fact]
    public void CnPath_AnswersAfterTheEnd_ChangeNothing()
    {
        Start();
        var context = _calls.Last;
        context.Failure("account_http_500");

        // The run has ended, so a valid context must not lead to a policy request, nor a second
        // failure to a second report.
        context.Success(Reply(Context()));
        context.Failure("account_http_502");

        Assert.Equal(["account_http_500"], _outcomes);
        Assert.Equal(["game_context", "logout"], _calls.Operations);
    }

    [Fact]
    public void CnPath_AnswerForAnEarlierStep_IsDropped()
    {
        Start();
        var context = _calls.Last;
        context.Success(Reply(Context()));

        // The run is still live and now waits for the policy. An answer therefore has to be
        // matched to its own step; a check that the run is unfinished would let this duplicate
        // through.
        context.Success(Reply(Context()));
        context.Failure("account_http_500");

        Assert.Equal(["game_context", "game_policy"], _calls.Operations);
        Assert.Empty(_outcomes);
    }

    [Fact]
    public void Request_CallRaises_FailsBeforeReturningAfterALogoutAttempt()
    {
        // Makes the scripted call raise, though it still records the attempt. The failed logout
        // attempt must not replace or repeat the reported code.
        _calls.Unavailable = true;

        Start();

        Assert.Equal(["game_context", "logout"], _calls.Operations);
        Assert.Equal(["native_transport_unavailable"], _outcomes);
    }

    /// <summary>
    /// In the first case the context answer sends game_policy from inside the call, and the
    /// exception then ends the run, hence three operations. In the second the failure has already
    /// ended it, so the exception adds nothing. In the third the exception is the only outcome, and
    /// what the owner's callback throws must not reach the caller.
    /// </summary>
    [Theory]
    [InlineData("answered, then raised", "native_transport_unavailable", "game_context,game_policy,logout")]
    [InlineData("failed, then raised", "account_http_503", "game_context,logout")]
    [InlineData("raised, failure callback raises", "native_transport_unavailable", "game_context,logout")]
    public void Request_ErrorAroundASynchronousOutcome_IsTheRunsOneFailureAndNeverEscapes(string fault, string code, string operations)
    {
        _calls.AtOnce = call =>
        {
            // Only the first request misbehaves; the policy and logout calls pass through
            // undisturbed.
            if (call.Operation != "game_context")
            {
                return;
            }

            if (fault.StartsWith("answered", StringComparison.Ordinal))
            {
                call.Success(Reply(Context()));
            }
            else if (fault.StartsWith("failed", StringComparison.Ordinal))
            {
                call.Failure("account_http_503");
            }

            throw new InvalidOperationException("native side broke");
        };
        var run = Create();
        var raising = fault.EndsWith("callback raises", StringComparison.Ordinal);

        run.AuthorizeAccountSession(Session(), true, Ready, failure =>
        {
            _outcomes.Add(failure);
            if (raising)
            {
                throw new InvalidOperationException("owner broke");
            }
        });

        Assert.Equal([code], _outcomes);
        Assert.Equal(operations.Split(','), _calls.Operations);
        // The second call is the policy request in the first case and the logout in the others.
        // Answering it after the end must change nothing.
        _calls.Calls[1].Success(Reply(ProofData("policy")));
        run.Tick();
        Assert.Single(_outcomes);
    }

    /// <summary>
    /// The limit is 45 s per request, not for the whole run. After 44.9 s the context answer starts
    /// it afresh, so another 44.9 s still passes although 89.8 s have gone by; the last 0.1 s
    /// reaches 45 and fails.
    /// </summary>
    [Fact]
    public void Tick_DeadlinePassed_FailsWithLoginTimeout()
    {
        var run = Start();
        _elapsed += 44.9;
        run.Tick();
        Assert.Empty(_outcomes);

        _calls.Last.Success(Reply(Context()));
        _elapsed += 44.9;
        run.Tick();
        Assert.Empty(_outcomes);
        _elapsed += 0.1;
        run.Tick();

        Assert.Equal(["native_login_timeout"], _outcomes);
        Assert.Equal("logout", _calls.Last.Operation);
    }

    /// <summary>
    /// A failed lookup is repeated no sooner than one second later: 0.9 s sends nothing, and the
    /// Tick after a further 44 s does. Each round takes 44.9 s, just under the request limit, and
    /// five rounds last 224.5 s, so each repeat must start a new limit.
    /// </summary>
    [Fact]
    public void RoleLookup_FailsWithoutCreation_RepeatsEachSecondAndReportsNothing()
    {
        var run = Start(mayCreate: false);
        AnswerSteps(2);

        for (var i = 0; i < 5; i++)
        {
            _calls.Last.Failure("account_http_404");
            _elapsed += 0.9;
            run.Tick();
            Assert.Equal(3 + i, _calls.Calls.Count);
            _elapsed += 44;
            run.Tick();
        }

        // Context, policy and six lookups: the first and its five repeats.
        Assert.Equal(8, _calls.Calls.Count);
        Assert.All(_calls.Calls.Skip(2), c => Assert.Equal("game_role", c.Operation));
        Assert.Empty(_outcomes);
        _calls.Last.Success(Reply(ProofData("role")));
        _calls.Last.Success(Reply(LoginData()));
        Assert.StartsWith("ready:", Assert.Single(_outcomes), StringComparison.Ordinal);
    }

    [Fact]
    public void RoleLookup_FailsInARunThatMayCreate_AsksForEligibilityWithThePolicyGrant()
    {
        Start(mayCreate: true);
        AnswerSteps(2);
        var policyGrant = CanonicalJson.Write(ProofData("policy")["policy_grant"]!);

        // Where creation is allowed, the failure leads straight to eligibility, with no Tick and
        // no repeated lookup.
        _calls.Last.Failure("account_http_404");

        Assert.Equal("game_creation_eligibility", _calls.Last.Operation);
        Assert.Equal(["server_id", "policy_grant"], _calls.Last.Body.Members.Select(m => m.Key));
        Assert.Equal(policyGrant, CanonicalJson.Write(_calls.Last.Body["policy_grant"]!));
    }

    /// <summary>
    /// A numeric account must be a positive decimal without leading zeros, up to
    /// 18446744073709551615, the largest unsigned 64-bit value. A prefixed account must carry this
    /// session's regional id. The role id stops at 9223372036854775807, the largest signed 64-bit
    /// value, so 12345678901234567890 fails as a role id although it would fit an account.
    /// </summary>
    [Theory]
    [InlineData("0123", "900001", false)]
    [InlineData("0", "900001", false)]
    [InlineData("18446744073709551615", "900001", true)]
    [InlineData("18446744073709551616", "900001", false)]
    [InlineData("99999999999999999999", "900001", false)]
    [InlineData("raruzu_c_" + RegionalId, "900001", true)]
    [InlineData("raruzu_c_" + OtherRegionalId, "900001", false)]
    [InlineData("raruzu_c_", "900001", false)]
    [InlineData("user_1", "900001", false)]
    [InlineData("42", "9223372036854775807", true)]
    [InlineData("42", "9223372036854775808", false)]
    [InlineData("42", "12345678901234567890", false)]
    public void RoleAcceptance_AccountAndRoleId_NearMisses(string account, string roleId, bool accepted)
    {
        Start();
        AnswerSteps(2);

        _calls.Last.Success(Reply(ProofData("role", Grant(RolePayload(Context(), account, roleId)))));

        if (accepted)
        {
            Assert.Equal("game_authorize", _calls.Last.Operation);
            // The ticket has to name the account accepted with the role, or it would be refused as
            // invalid.
            _calls.Last.Success(Reply(LoginData(userId: account)));
            Assert.StartsWith("ready:", Assert.Single(_outcomes), StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(["native_original_role_invalid"], _outcomes);
        }
    }

    /// <summary>
    /// Follows creation through to a ticket: the role lookup fails, eligibility and authorisation
    /// are granted, and the lookup runs again until the new role appears.
    /// </summary>
    [Fact]
    public void Creation_AuthorisedAndFound_ContinuesWithTheCreatedRole()
    {
        var run = Start(mayCreate: true);
        AnswerSteps(2);
        _calls.Last.Failure("account_http_404");
        var eligibility = EligibilityData();

        _calls.Last.Success(Reply(eligibility));
        Assert.Equal("game_creation_authorize", _calls.Last.Operation);
        Assert.Equal(["server_id", "policy_grant", "eligibility_grant"], _calls.Last.Body.Members.Select(m => m.Key));
        Assert.Equal(CanonicalJson.Write(eligibility["eligibility_grant"]!), CanonicalJson.Write(_calls.Last.Body["eligibility_grant"]!));
        _calls.Last.Success(Reply(CreationData(Iso(Now + 30))));
        Assert.Equal("game_role", _calls.Last.Operation);

        // A failed lookup after the creation is repeated, and never asks for a second creation.
        _calls.Last.Failure("account_http_404");
        _elapsed += 1;
        run.Tick();
        _calls.Last.Failure("account_http_404");
        _elapsed += 1;
        run.Tick();
        _calls.Last.Success(Reply(ProofData("role", Grant(RolePayload(Context(), "raruzu_c_" + RegionalId)))));
        // This passes the creation deadline, which is at most 20 s. Nothing is reported, so
        // finding the role has lifted that deadline and only the ordinary request limit applies.
        _elapsed += 30;
        run.Tick();
        _calls.Last.Success(Reply(LoginData(userId: "raruzu_c_" + RegionalId)));

        Assert.Equal(1, _calls.Operations.Count(o => o == "game_creation_eligibility"));
        Assert.StartsWith("ready:", Assert.Single(_outcomes), StringComparison.Ordinal);
    }

    /// <summary>
    /// The deadline is the time left in the authorisation, capped at 20 s: 30 s ahead gives 20, 8
    /// gives 8 and 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(30, 20.0)]
    [InlineData(8, 8.0)]
    [InlineData(1, 1.0)]
    public void Creation_AuthorisationWindow_SetsTheCreationDeadline(long ahead, double deadline)
    {
        var run = StartCreation(Iso(Now + ahead));
        _calls.Last.Failure("account_http_404");

        _elapsed += deadline - 0.01;
        run.Tick();
        // With 8 or 20 s this fails a repeated lookup. With 1 s only 0.99 s have passed, no repeat
        // was sent, and the call is the one already answered, so the failure is dropped.
        _calls.Last.Failure("account_http_404");
        Assert.Empty(_outcomes);
        // At exactly the deadline the run ends. In the 1 s case a repeat falls due at the same
        // moment, and the deadline decides the outcome.
        _elapsed += 0.01;
        run.Tick();

        Assert.Equal(["native_creation_pending_reconciliation"], _outcomes);
        Assert.Equal("logout", _calls.Last.Operation);
    }

    /// <summary>
    /// Together with the cases above this fixes the window: 1 to 30 s ahead is accepted, while 31,
    /// the present second and the past are refused.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Creation_AuthorisationOutsideItsWindow_Fails(long ahead)
    {
        StartCreation(Iso(Now + ahead));

        Assert.Equal(["native_creation_response_invalid"], _outcomes);
    }

    [Fact]
    public void Creation_ZonelessExpiry_IsReadInTheDeviceZone()
    {
        // 08:00:20 in a zone of UTC+8 is 20 s ahead.
        var local = DateTimeOffset.FromUnixTimeSeconds(Now + 20).ToOffset(TimeSpan.FromHours(8)).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        var zone = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");

        // The text carries no offset, so the zone decides its meaning. Read as UTC it would lie 8
        // hours and 20 s ahead, outside the 30 s window, and the run would fail as an invalid
        // response instead of waiting the 20 s.
        var run = StartCreation(local, zone);
        _calls.Last.Failure("account_http_404");
        _elapsed += 19.99;
        run.Tick();
        _calls.Last.Failure("account_http_404");
        _elapsed += 0.01;
        run.Tick();

        Assert.Equal(["native_creation_pending_reconciliation"], _outcomes);
    }

    /// <summary>
    /// Each case changes one member of an otherwise valid answer. Text is compared with its case,
    /// flags must be JSON booleans and not strings, the expiry must be a readable date string and
    /// not a number, and an unknown member is refused too.
    /// </summary>
    [Theory]
    [InlineData("scope", "\"game:role:Create\"")]
    [InlineData("application_id", "\"" + DistributionId + "\"")]
    [InlineData("server_id", "\"" + AppId + "\"")]
    [InlineData("permit_id", "\"01J5C8E0D4F3G2H1J0K9M8N7X4\"")]
    [InlineData("creation_token", "\"0123456789ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef\"")]
    [InlineData("creation_token", "\"0123\"")]
    [InlineData("expires_at", "\"soon\"")]
    [InlineData("expires_at", "1800000020")]
    [InlineData("creation_authorized", "false")]
    [InlineData("gameplay_authorized", "true")]
    [InlineData("payment_authorized", "\"false\"")]
    [InlineData("payment_authorized", null)]
    [InlineData("extra", "1")]
    public void Creation_AuthorisationMemberBroken_Fails(string member, string? json)
    {
        Start(mayCreate: true);
        AnswerSteps(2);
        _calls.Last.Failure("account_http_404");
        _calls.Last.Success(Reply(EligibilityData()));

        _calls.Last.Success(Reply(With(CreationData(Iso(Now + 20)), member, json)));

        Assert.Equal(["native_creation_response_invalid"], _outcomes);
    }

    /// <summary>
    /// "issued:a:b" gives the issue time relative to Now and the lifetime in seconds. A grant may
    /// be issued up to 5 s ahead, may live at most 30 s and must not have expired: -29:30 has one
    /// second left and passes, while -30:30 and -2:2 end exactly at Now and fail.
    /// </summary>
    public static TheoryData<string, string?, bool> EligibilityChanges() => new()
    {
        { "issued:-29:30", null, true },
        { "issued:-30:30", null, false },
        { "issued:-31:30", null, false },
        { "issued:5:30", null, true },
        { "issued:6:30", null, false },
        { "issued:-2:31", null, false },
        { "issued:-2:2", null, false },
        { "creation_authorized", "true", false },
        { "extra", "1", false },
        { "scope", "\"game:role:absent\"", false },
        { "eligibility_grant.signature", "\"ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef0123456789\"", false },
        { "regional:" + OtherRegionalId, null, false },
    };

    [Theory]
    [MemberData(nameof(EligibilityChanges))]
    public void Creation_Eligibility_RulesAtTheirBounds(string change, string? json, bool accepted)
    {
        Start(mayCreate: true);
        AnswerSteps(2);
        _calls.Last.Failure("account_http_404");
        // The number of colon-separated parts selects the case: three for an issue time, two for a
        // regional id. A change without a colon is a member path, where a dot leads into a nested
        // object.
        var data = change.Split(':') switch
        {
            ["issued", var offset, var lifetime] => EligibilityData(long.Parse(offset, System.Globalization.CultureInfo.InvariantCulture), long.Parse(lifetime, System.Globalization.CultureInfo.InvariantCulture)),
            ["regional", var other] => EligibilityData(regionalId: other),
            _ => (JsonObject)With(EligibilityData(), change, json),
        };

        _calls.Last.Success(Reply(data));

        if (accepted)
        {
            Assert.Equal("game_creation_authorize", _calls.Last.Operation);
        }
        else
        {
            Assert.Equal(["native_creation_eligibility_invalid"], _outcomes);
        }
    }

    [Theory]
    [InlineData("subject", "\"cn:" + OtherRegionalId + "\"")]
    [InlineData("account", "\"raruzu_c_" + OtherRegionalId + "\"")]
    [InlineData("role_absent", "\"true\"")]
    [InlineData("role_absent", "false")]
    [InlineData("identity_source", "\"unified_cn_regional_v2\"")]
    [InlineData("source_hash", "\"abc\"")]
    [InlineData("client_version", "\"9.9\"")]
    public void Creation_EligibilityPayloadMemberBroken_Fails(string member, string json)
    {
        Start(mayCreate: true);
        AnswerSteps(2);
        _calls.Last.Failure("account_http_404");
        var data = EligibilityData();
        // The payload is JSON text held in a string, so it is parsed, changed and wrapped in a new
        // grant. The fault then lies in the payload member and not in the grant around it.
        var payload = JsonValue.Parse(((JsonString)((JsonObject)data["eligibility_grant"]!)["payload"]!).Value);

        _calls.Last.Success(Reply(With(data, "eligibility_grant", CanonicalJson.Write(Grant(With(payload, member, json))))));

        Assert.Equal(["native_creation_eligibility_invalid"], _outcomes);
    }

    /// <summary>
    /// A failed eligibility request reports its own code, as no creation has been asked for yet.
    /// Once the authorisation has been sent, a time-out leaves open whether it took effect, so the
    /// received code gives way to the pending one.
    /// </summary>
    [Theory]
    [InlineData("game_creation_eligibility", "account_http_409", "account_http_409")]
    [InlineData("game_creation_authorize", "native_request_timeout", "native_creation_pending_reconciliation")]
    public void Creation_RequestFails_ReportsItsCode(string operation, string received, string code)
    {
        Start(mayCreate: true);
        AnswerSteps(2);
        _calls.Last.Failure("account_http_404");
        if (operation == "game_creation_authorize")
        {
            _calls.Last.Success(Reply(EligibilityData()));
        }

        _calls.Last.Failure(received);

        Assert.Equal([code], _outcomes);
        Assert.Equal("logout", _calls.Last.Operation);
    }

    [Fact]
    public void Creation_RunDeadlinePassesWithACreationDeadline_IsPendingReconciliation()
    {
        var run = StartCreation(Iso(Now + 30));
        // Both the 20 s creation deadline and the 45 s request limit have now passed; the pending
        // code takes precedence over native_login_timeout.
        _elapsed += 45;

        run.Tick();

        Assert.Equal(["native_creation_pending_reconciliation"], _outcomes);
    }

    [Fact]
    public void Creation_RunThatMayNotCreate_NeverAsksForEligibility()
    {
        var run = Start(mayCreate: false);
        AnswerSteps(2);
        _calls.Last.Failure("account_http_404");
        // Long enough for the repeat to fall due, so the check covers the second lookup as well as
        // the first.
        _elapsed += 1;
        run.Tick();

        Assert.DoesNotContain("game_creation_eligibility", _calls.Operations);
    }

    [Fact]
    public void NonCnPath_RoleFirst_ThenPolicyWithTheSameBody()
    {
        var run = Create(allowCnCreation: false);
        Authorize(run, true);
        _calls.Last.Success(Reply(Context()));
        var roleBody = _calls.Last.Body;
        _calls.Last.Success(Reply(ProofData("role")));
        // Reference equality: the second request reuses the very body object of the first, not an
        // equal copy.
        Assert.Same(roleBody, _calls.Last.Body);
        _calls.Last.Success(Reply(ProofData("policy")));
        _calls.Last.Success(Reply(LoginData()));

        Assert.Equal(["game_context", "game_role", "game_policy", "game_authorize"], _calls.Operations);
        Assert.StartsWith("ready:", Assert.Single(_outcomes), StringComparison.Ordinal);
    }

    /// <summary>
    /// The CN path accepts this same account; with CN creation off it counts as an invalid role.
    /// </summary>
    [Fact]
    public void NonCnPath_RegionalAccount_IsRefused()
    {
        var run = Create(allowCnCreation: false);
        Authorize(run, true);
        _calls.Last.Success(Reply(Context()));

        _calls.Last.Success(Reply(ProofData("role", Grant(RolePayload(Context(), "raruzu_c_" + RegionalId)))));

        Assert.Equal(["native_original_role_invalid"], _outcomes);
    }

    [Fact]
    public void CombinedPath_Ready_DeliversWithoutFurtherRequests()
    {
        var run = Create(combine: true);
        Authorize(run, true);
        Assert.Equal("game_prepare", _calls.Last.Operation);

        _calls.Last.Success(Reply(Prepared("ready", ProofData("role"), LoginData())));

        Assert.StartsWith("ready:", Assert.Single(_outcomes), StringComparison.Ordinal);
        // One call in all also means that success is not followed by a logout.
        Assert.Single(_calls.Calls);
    }

    [Fact]
    public void CombinedPath_RoleLookupRequired_StartsTheCreation()
    {
        var run = Create(combine: true);
        Authorize(run, true);

        // Role and ticket are null in this state. The context and policy from the same answer are
        // enough to go on to the creation.
        _calls.Last.Success(Reply(Prepared("role_lookup_required", null, null)));

        Assert.Equal("game_creation_eligibility", _calls.Last.Operation);
    }

    /// <summary>
    /// A missing role is an error when the run may not create one. State names are matched with
    /// their case, so "Ready" fails like any unknown state.
    /// </summary>
    [Theory]
    [InlineData("role_lookup_required", false)]
    [InlineData("Ready", true)]
    [InlineData("pending", true)]
    public void CombinedPath_OtherAnswer_FailsAsPreparationInvalid(string state, bool mayCreate)
    {
        var run = Create(combine: true);
        Authorize(run, mayCreate);

        // Role and ticket are null exactly when the state calls for it, which leaves the state or
        // the missing permission as the only thing wrong.
        _calls.Last.Success(Reply(Prepared(state, state == "role_lookup_required" ? null : ProofData("role"), state == "role_lookup_required" ? null : LoginData())));

        Assert.Equal(["native_preparation_invalid"], _outcomes);
    }

    /// <summary>
    /// Codes 503 and 429 and a time-out leave the session in place without a logout, unlike the
    /// step-by-step path, where a policy time-out logs out. The code 5031 shows that a transient
    /// code must match whole, not just by its beginning.
    /// </summary>
    [Theory]
    [InlineData("account_http_503", false)]
    [InlineData("account_http_429", false)]
    [InlineData("native_request_timeout", false)]
    [InlineData("account_http_5031", true)]
    [InlineData("account_http_401", true)]
    public void CombinedPath_Failure_KeepsTheSessionOnlyForTransientCodes(string code, bool loggedOut)
    {
        var run = Create(combine: true);
        Authorize(run, true);

        _calls.Last.Failure(code);

        Assert.Equal([code], _outcomes);
        Assert.Equal(loggedOut, _calls.Last.Operation == "logout");
        if (!loggedOut)
        {
            Assert.Equal(SessionText(), CanonicalJson.Write(run.AccountSessionSnapshot()));
        }
    }

    /// <summary>
    /// A missing role or ticket is written as an explicit JSON null, so the answer has the same
    /// five members in each state.
    /// </summary>
    private static JsonObject Prepared(string state, JsonObject? role, JsonObject? ticket) => new JsonObject()
        .Add("state", state)
        .Add("context", Context())
        .Add("policy", ProofData("policy"))
        .Add("role", role ?? (JsonValue)JsonNull.Instance)
        .Add("ticket", ticket ?? (JsonValue)JsonNull.Instance);

    /// <summary>
    /// The clocks are passed as lambdas over the fields, so a run created earlier sees later
    /// changes. UTC as the default zone keeps results independent of the machine, and the event is
    /// hooked up here so that the first session change is counted.
    /// </summary>
    private NativeRaruzuTcpLogin Create(bool allowCnCreation = true, bool combine = false, TimeZoneInfo? zone = null)
    {
        var run = new NativeRaruzuTcpLogin(Target(), _calls.Invoke, () => _now, () => _elapsed, true, allowCnCreation, false, combine)
        {
            LocalTimeZone = zone ?? TimeZoneInfo.Utc,
        };
        run.AccountSessionChanged += () =>
        {
            _sessionChanges++;
            _callsAtSessionChange = _calls.Calls.Count;
        };
        return run;
    }

    private void Authorize(NativeRaruzuTcpLogin run, bool mayCreate) =>
        run.AuthorizeAccountSession(Session(), mayCreate, Ready, _outcomes.Add);

    /// <summary>
    /// On return the game_context request has already been sent and is waiting as Last.
    /// </summary>
    private NativeRaruzuTcpLogin Start(bool mayCreate = true)
    {
        var run = Create();
        Authorize(run, mayCreate);
        return run;
    }

    /// <summary>A run whose creation was authorised with <paramref name="expiresAt"/>, now looking up the role.</summary>
    private NativeRaruzuTcpLogin StartCreation(string expiresAt, TimeZoneInfo? zone = null)
    {
        var run = Create(zone: zone);
        Authorize(run, true);
        AnswerSteps(2);
        _calls.Last.Failure("account_http_404");
        _calls.Last.Success(Reply(EligibilityData()));
        // An expiry outside the window ends the run right here, and Last is then no longer a role
        // lookup.
        _calls.Last.Success(Reply(CreationData(expiresAt)));
        return run;
    }

    /// <summary>Answers the first <paramref name="steps"/> requests of the CN path validly.</summary>
    private void AnswerSteps(int steps)
    {
        // The order must match the requests, because each answer goes to whichever call is newest.
        // It suits only the path that asks for the policy before the role.
        JsonObject[] answers = [Context(), ProofData("policy"), ProofData("role")];
        foreach (var answer in answers.Take(steps))
        {
            _calls.Last.Success(Reply(answer));
        }
    }

    private void Ready(JsonValue ticket, long expiry) =>
        _outcomes.Add("ready:" + CanonicalJson.Write(ticket) + "@" + expiry);
}
