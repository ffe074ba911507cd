/*
 * Runs the native login against the simulated account service and checks the sequence of
 * operations, the tickets and the failure codes. A test sets options, opens a session and calls
 * Login, which starts a run through Start and pumps frames until an outcome is recorded. The run
 * moves only when the BeginFrame hook ticks it, so time and progress are in the test's hands. Both
 * of its callbacks write to _outcomes, and success also fills _tickets. The activity's records
 * show what was asked and whether the session was logged out.
 */
using System.Text.Json.Nodes;
using Platform.Core;
using Services.Tests.Bridge;
using StandIns.ChannelSdk;
using Velmora;

namespace StandIns.Tests.ChannelSdk.Game;

/// <summary>
/// The login run against the simulated account service behind the real bridge and its request book, on the
/// headless host's manual clock.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SimulatedGameServiceTests : IDisposable
{
    /// <summary>
    /// The SDK holds this same object, so a test can still switch faults on after the constructor
    /// has run, as long as it does so before the login starts.
    /// </summary>
    private readonly SimulatedChannelOptions _options = new() { Contract = SimulatedChannelContract.Native };
    private readonly SimulatedChannelSdk _sdk;
    private readonly BridgeHarness _harness;
    /// <summary>
    /// Holds "ready" for a success or the failure code, in order of arrival. Login counts these
    /// entries to tell when a run has ended.
    /// </summary>
    private readonly List<string> _outcomes = [];
    private readonly List<(JsonObject Ticket, long Expiry)> _tickets = [];
    /// <summary>
    /// Start replaces this, and the frame hook ticks whichever run is current. It is null until the
    /// first Start, which the hook allows for.
    /// </summary>
    private NativeRaruzuTcpLogin? _run;

    public SimulatedGameServiceTests()
    {
        _sdk = new SimulatedChannelSdk(_options);
        _harness = BridgeHarness.On(_sdk);
        _harness.Host.Engine.AddHook(FrameHook.BeginFrame, () => _run?.Tick());
    }

    private SimulatedChannelActivity Activity => _sdk.Activity;

    private NativeRaruzuGameTarget Target => _harness.Bridge.NativeGameTarget!;

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void CnPath_NewPlayer_HasTheRoleCreatedAndTheNextRunFindsIt()
    {
        var session = OpenSession();

        Login(session);

        // The first game_role finds nothing, which leads to the two creation steps. The second one
        // finds the new role, and only then is the ticket authorized.
        Assert.Equal(
            ["game_context", "game_policy", "game_role", "game_creation_eligibility", "game_creation_authorize", "game_role", "game_authorize"],
            Activity.GameOperations);
        var (ticket, expiry) = Assert.Single(_tickets);
        var userId = (string)ticket["userId"]!;
        Assert.Equal("raruzu_c_" + Activity.RegionalIdentityOf(PlayerOf(session)), userId);
        Assert.True(_options.Game.TicketKey.Verify(Target.ServerId, userId, (long)ticket["login_time"]!, (string)ticket["login_sign"]!));
        // The expiry is login_time plus 121 seconds, so a login_time of 1000 would give 1121.
        Assert.Equal((long)ticket["login_time"]! + 121, expiry);

        Login(session);

        // Skipping the seven operations of the first run leaves the second, which needs no
        // creation because its role lookup succeeds at once.
        Assert.Equal(["game_context", "game_policy", "game_role", "game_authorize"], Activity.GameOperations.Skip(7));
        Assert.Equal(userId, (string)_tickets[1].Ticket["userId"]!);
        Assert.Empty(LogoutsOf(session));
    }

    [Fact]
    public void CnPath_ExistingRole_FoundWithItsNumericAccount()
    {
        _options.Game.ExistingRole = true;
        var session = OpenSession();

        Login(session, mayCreate: false);

        Assert.Equal(["game_context", "game_policy", "game_role", "game_authorize"], Activity.GameOperations);
        // An existing role keeps its own numeric account, unlike a created one, whose account is
        // "raruzu_c_" plus the regional identity.
        Assert.Equal(Activity.RoleOf(Target.ServerId, PlayerOf(session))!.Account, (string)_tickets[0].Ticket["userId"]!);
        Assert.Matches("^[1-9][0-9]*$", (string)_tickets[0].Ticket["userId"]!);
    }

    [Fact]
    public void CnPath_AnotherKey_DoesNotVerifyTheTicket()
    {
        _options.Game.ExistingRole = true;
        Login(OpenSession());
        var ticket = _tickets[0].Ticket;

        // Two ways to fail: a fresh key over unchanged values, then the right key over a
        // login_time that is one second off.
        Assert.False(global::StandIns.Shared.GatewayTicketKey.Generate().Verify(Target.ServerId, (string)ticket["userId"]!, (long)ticket["login_time"]!, (string)ticket["login_sign"]!));
        Assert.False(_options.Game.TicketKey.Verify(Target.ServerId, (string)ticket["userId"]!, (long)ticket["login_time"]! + 1, (string)ticket["login_sign"]!));
    }

    [Fact]
    public void RoleLookup_FailingWithoutCreation_RepeatsUntilItIsFound()
    {
        _options.Game.ExistingRole = true;
        _options.Game.RoleLookupFailures = 3;

        Login(OpenSession(), mayCreate: false);

        // Three failed lookups and the one that succeeds make four.
        Assert.Equal(4, Activity.GameOperations.Count(o => o == "game_role"));
        Assert.Single(_tickets);
    }

    [Fact]
    public void RoleLookup_NoRoleAndNoCreation_KeepsAskingAndReportsNothing()
    {
        var session = OpenSession();
        Start(session, mayCreate: false);

        // This run is not meant to end, so it uses Start and a fixed 3000 frames instead of Login.
        // The 45 to 50 lookups expected below mean roughly one per 60 frames, not one per frame.
        _harness.Host.RunFrames(60 * 50);

        Assert.Empty(_outcomes);
        Assert.InRange(Activity.GameOperations.Count(o => o == "game_role"), 45, 50);
        Assert.DoesNotContain("game_creation_eligibility", Activity.GameOperations);
    }

    /// <summary>
    /// Rows hold the operation to disturb, the fault text that Apply parses, and the code the run
    /// must end with. A refusal of the context, policy or ticket request comes through as its own
    /// code, while refusals of the two creation steps are reported under native codes.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        { "game_context", "refuse:account_http_500", "account_http_500" },
        { "game_context", "malformed", "native_context_invalid" },
        { "game_context", "broken:server_number", "native_context_invalid" },
        { "game_context", "broken:regional_identity_id", "native_context_invalid" },
        { "game_policy", "refuse:account_http_429", "account_http_429" },
        { "game_policy", "broken:grant.signature", "native_policy_invalid" },
        { "game_policy", "broken:grant.key_id", "native_policy_invalid" },
        { "game_policy", "broken:payment_authorized", "native_policy_invalid" },
        { "game_role", "malformed", "native_original_role_invalid" },
        { "game_authorize", "refuse:account_http_403", "account_http_403" },
        { "game_authorize", "broken:login_sign", "native_ticket_invalid" },
        { "game_authorize", "broken:login_time", "native_ticket_invalid" },
        { "game_authorize", "broken:userId", "native_ticket_invalid" },
        { "game_creation_eligibility", "refuse:account_http_409", "native_request_failed" },
        { "game_creation_eligibility", "broken:creation_authorized", "native_creation_eligibility_invalid" },
        { "game_creation_authorize", "refuse:account_http_500", "native_creation_pending_reconciliation" },
        { "game_creation_authorize", "broken:creation_token", "native_creation_response_invalid" },
        { "game_creation_authorize", "broken:expires_at", "native_creation_response_invalid" },
        { "game_context", "never", "native_request_timeout" },
        { "game_policy", "late", "native_request_timeout" },
        { "game_role", "pending", "native_creation_pending_reconciliation" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Fault_OfOneOperation_EndsTheRunWithItsCodeAndOneLogout(string operation, string fault, string code)
    {
        // This must come before Apply, because the "pending" fault empties the set again.
        _options.Game.FaultOperations.Add(operation);
        Apply(fault);
        var session = OpenSession();

        // The 31 seconds are used only if the run has no outcome after ten frames, as with
        // "never", which can end only by timing out.
        Login(session, advanceSeconds: 31);

        Assert.Equal([code], _outcomes);
        Assert.Single(LogoutsOf(session));
        Assert.False(Activity.AccountSessions.IsAccessToken(TokenOf(session)));
    }

    public static TheoryData<string, string> GrantFields()
    {
        var rows = new TheoryData<string, string>();
        // These 15 fields are common to the three grants, so a name added here adds three rows.
        // With the 2, 7 and 6 fields of their own, the grants give 17 + 22 + 21 = 60 rows.
        string[] context =
        [
            "audience", "market", "environment", "application_id", "distribution_id", "server_id", "server_number",
            "native_session_id", "session_generation", "player_account_id", "regional_identity_id", "client_version",
            "grant_id", "issued_at", "expires_at",
        ];
        foreach (var field in context.Concat(["account", "role_id"]))
        {
            rows.Add("game_role", field);
        }

        foreach (var field in context.Concat(["policy_version", "privacy_version", "terms_version", "privacy_accepted", "terms_accepted", "real_name_verified", "anti_addiction_allowed"]))
        {
            rows.Add("game_policy", field);
        }

        foreach (var field in context.Concat(["identity_source", "subject", "account", "role_absent", "source_hash", "absence_hash"]))
        {
            rows.Add("game_creation_eligibility", field);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(GrantFields))]
    public void Fault_EachGrantFieldWrong_IsRefused(string operation, string field)
    {
        _options.Game.FaultOperations.Add(operation);
        _options.Game.BrokenField = "payload." + field;

        Login(OpenSession());

        // The code depends on the operation alone, not on the field. An operation newly added to
        // GrantFields would fall into the last arm and needs its own case if its code differs.
        var expected = operation switch
        {
            "game_role" => "native_original_role_invalid",
            "game_policy" => "native_policy_invalid",
            _ => "native_creation_eligibility_invalid",
        };
        if (operation == "game_role")
        {
            // The role shows after the creation, so the broken role proof is the second lookup's.
            Assert.Contains("game_creation_authorize", Activity.GameOperations);
        }

        Assert.Equal([expected], _outcomes);
    }

    [Fact]
    public void Fault_DuplicateAnswers_DeliverOnce()
    {
        _options.Game.DuplicateAnswer = true;

        Login(OpenSession());
        // The extra frames give a second answer time to arrive after the run has already ended.
        _harness.Host.RunFrames(5);

        Assert.Single(_outcomes);
        Assert.Single(_tickets);
    }

    [Fact]
    public void GameOperations_SessionEnded_AreRefusedWith401()
    {
        var session = OpenSession();
        // The session is ended after its JSON was handed out, so the run still presents a token
        // that the service no longer accepts.
        Activity.AccountSessions.End();

        Login(session);

        Assert.Equal(["account_http_401"], _outcomes);
    }

    [Fact]
    public void CombinedPath_NewPlayerThenReturningPlayer()
    {
        var session = OpenSession();
        Login(session, combine: true);
        // Here game_prepare stands in place of the context, policy and first role requests. For a
        // returning player it is the only request, and its answer already yields the ticket.
        Assert.Equal(["game_prepare", "game_creation_eligibility", "game_creation_authorize", "game_role", "game_authorize"], Activity.GameOperations);

        Login(session, combine: true);

        Assert.Equal(["game_prepare"], Activity.GameOperations.Skip(5));
        Assert.Equal(2, _tickets.Count);
    }

    [Fact]
    public void CombinedPath_ServerError_KeepsTheSession()
    {
        _options.Game.RefuseWith = "account_http_503";
        var session = OpenSession();

        Login(session, combine: true);

        Assert.Equal(["account_http_503"], _outcomes);
        // A 503 on the combined path leaves the session usable, so the player can try again
        // without signing in. In the fault table, a 500 on game_context does cost the session.
        Assert.Empty(LogoutsOf(session));
        Assert.True(Activity.AccountSessions.IsAccessToken(TokenOf(session)));
    }

    private static string TokenOf(JsonObject session) => (string)session["access_token"]!;

    private static string PlayerOf(JsonObject session) => (string)session["session"]!["player_account_id"]!;

    private JsonObject OpenSession() => Activity.OpenSession();

    /// <summary>
    /// Starts a run without waiting for it. Both clocks come from the headless engine, so timeouts
    /// follow the time the test advances, and the session goes through text because the run takes
    /// the platform's JSON type.
    /// </summary>
    private void Start(JsonObject session, bool mayCreate = true, bool combine = false)
    {
        var clock = _harness.Host.Engine.Clock;
        _run = new NativeRaruzuTcpLogin(Target, _harness.Bridge.InvokeNativeAccount, () => clock.UnixSeconds, () => clock.RealtimeSinceStartup, true, true, false, combine);
        _run.AuthorizeAccountSession(
            Platform.Json.JsonValue.Parse(session.ToJsonString()),
            mayCreate,
            (ticket, expiry) =>
            {
                _outcomes.Add("ready");
                // The ticket is written out and parsed again as a System.Text.Json object, the
                // type the asserts index into.
                _tickets.Add(((JsonObject)JsonNode.Parse(CanonicalJson.Write(ticket))!, expiry));
            },
            _outcomes.Add);
    }

    /// <summary>Runs a login until it ends; with <paramref name="advanceSeconds"/>, lets that much time pass once it has stalled.</summary>
    private void Login(JsonObject session, bool mayCreate = true, bool combine = false, double advanceSeconds = 0)
    {
        // Counted before Start, so an outcome delivered during Start is not missed. On a second
        // login it is 2, and the earlier outcome does not end the wait.
        var ended = _outcomes.Count + 1;
        Start(session, mayCreate, combine);
        _harness.Host.RunFrames(10);
        if (_outcomes.Count < ended && advanceSeconds > 0)
        {
            _harness.Host.AdvanceTime(advanceSeconds);
        }

        _harness.Host.RunUntil(() => _outcomes.Count >= ended, 60 * 30, "the login run ended");
        // Two more frames let calls made as the run ended, such as a logout, show up before the
        // asserts.
        _harness.Host.RunFrames(2);
    }

    /// <summary>
    /// Matches on the access token as well as the operation, so a logout of another session is not
    /// counted. Envelopes without a payload drop out through the null checks.
    /// </summary>
    private List<string> LogoutsOf(JsonObject session) =>
    [
        .. Activity.Envelopes
            .Select(e => JsonNode.Parse(e)!["payload"])
            .Where(p => (string?)p?["operation"] == "logout" && (string?)p?["accessToken"] == TokenOf(session))
            .Select(p => p!.ToJsonString()),
    ];

    /// <summary>
    /// Splits at colons: "broken:grant.signature" gives the kind and a dotted field path. A text
    /// with a second colon matches no case and throws, as an unknown kind does.
    /// </summary>
    private void Apply(string fault)
    {
        var game = _options.Game;
        switch (fault.Split(':'))
        {
            case ["refuse", var code]:
                game.RefuseWith = code;
                break;
            case ["malformed"]:
                game.MalformedAnswer = true;
                break;
            case ["broken", var field]:
                game.BrokenField = field;
                break;
            case ["never"]:
                game.NeverAnswer = true;
                break;
            case ["late"]:
                // Login runs ten frames and then jumps 31 seconds, so the timeout comes before an
                // answer that is 20 frames late.
                game.LateFrames = 20;
                break;
            case ["pending"]:
                // Without named operations the fault is not tied to game_role. The row names that
                // step, but it is the creation that never finishes.
                game.FaultOperations.Clear();
                game.CreationNeverCompletes = true;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, "unknown fault");
        }
    }
}
