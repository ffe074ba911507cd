/*
 * Plays the account service's side of game login and role creation for the simulated channel.
 * Invoke takes a request, Answer checks its session and target and picks the method that builds
 * the data or a refusal code, and Invoke then lays the configured faults over that result and
 * queues the reply on the channel's scheduler. Grants tie the steps together: login needs a policy
 * and a role grant from earlier answers, and creation needs a policy and an eligibility grant.
 * Roles, regional identities and the role counter last as long as the instance, so earlier
 * requests shape later answers.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Platform.Core;
using StandIns.ChannelSdk.Account;

namespace StandIns.ChannelSdk.Game;

/// <summary>
/// The account service's game-login operations: login context, policy and role proofs with signed grants, the login
/// answer with its ticket, the combined preparation, and role creation (an eligibility grant that the player has no
/// role on the server, then the creation authorised with it; the role then appears to the lookups at once or after
/// some lookups, as the options say). Login tickets are signed with the key the service shares with the game gateway.
/// </summary>
internal sealed class SimulatedGameService(SimulatedChannelContext channel, SimulatedAccountSessions sessions)
{
    /// <summary>
    /// Used for policy and role grants. Verified refuses a grant once its expiry is reached, so one
    /// issued at 1000 is accepted through 1119 and refused at 1120.
    /// </summary>
    private const long GameGrantLifetimeSeconds = 120;
    /// <summary>
    /// Shorter than the policy grant's lifetime: an eligibility grant issued at 1000 no longer
    /// authorises a creation at 1030, even if the policy grant sent with it still holds.
    /// </summary>
    private const long EligibilityLifetimeSeconds = 30;
    /// <summary>
    /// Goes into the creation answer's expires_at; it does not limit how long the stored role stays
    /// pending.
    /// </summary>
    private const long CreationWindowSeconds = 30;
    /// <summary>
    /// Base for numeric accounts. The counter is raised before it is added, so the first account
    /// given out can be 10000000001, not the base itself.
    /// </summary>
    private const long FirstNumericAccount = 10_000_000_000;
    private const long FirstRoleId = 900_001;

    /// <summary>
    /// Holds a random signing key of its own, so grants signed by another instance of this service
    /// fail verification here.
    /// </summary>
    private readonly SimulatedGameGrants _grants = new();

    // Read by the gateway stand-in from its own threads while the main thread answers account requests.
    private readonly ConcurrentDictionary<(string Server, string Player), SimulatedGameRole> _roles = new();
    /// <summary>
    /// A plain dictionary without locking, unlike the roles, so it must stay on the thread that
    /// answers the requests.
    /// </summary>
    private readonly Dictionary<string, string> _regionalIdentities = new(StringComparer.Ordinal);
    private readonly List<string> _operations = [];
    /// <summary>
    /// Shared by both ways of making a role, which keeps role ids distinct: a numeric role made
    /// first gets 900002, and a role authorised next gets 900003.
    /// </summary>
    private long _issuedRoles;

    /// <summary>The game-login operations asked for, in order.</summary>
    public IReadOnlyList<string> Operations => _operations;

    private SimulatedGameServiceOptions Options => channel.Options.Game;

    /// <summary>Whether a request to the account provider is a game-login operation.</summary>
    public static bool Answers(SimulatedEnvelope request) =>
        request.Method == "account.request" && request.Operation is
            "game_context" or "game_policy" or "game_role" or "game_authorize" or "game_prepare"
            or "game_creation_eligibility" or "game_creation_authorize";

    /// <summary>The role of a player account on a server, if the service keeps one.</summary>
    public SimulatedGameRole? RoleOf(string serverId, string playerAccountId) =>
        _roles.TryGetValue((serverId, playerAccountId), out var role) ? role : null;

    /// <summary>The role whose account (the login ticket's user id) is <paramref name="account"/> on a server, if any.</summary>
    public SimulatedGameRole? RoleOfAccount(string serverId, string account)
    {
        // The roles are keyed by player account, so finding one by its own account takes a scan.
        // The concurrent dictionary allows this while another thread adds a role.
        foreach (var ((server, _), role) in _roles)
        {
            // A pending role is hidden here, whereas RoleOf returns it; the creation checks rely
            // on that difference to refuse a second creation while the first is still under way.
            if (server == serverId && role.Account == account && role.PendingLookups == 0)
            {
                return role;
            }
        }

        return null;
    }

    /// <summary>The regional identity of a player account, made at its first game login.</summary>
    public string RegionalIdentityOf(string playerAccountId)
    {
        // Keeping the first id matters: the account name of a created role is built from it, and
        // creation compares that name across two separate requests.
        if (!_regionalIdentities.TryGetValue(playerAccountId, out var regional))
        {
            regional = SimulatedAccountSessions.NewId();
            _regionalIdentities.Add(playerAccountId, regional);
        }

        return regional;
    }

    /// <summary>Answers one game-login operation with a result message, its faults applied.</summary>
    public void Invoke(SimulatedEnvelope request)
    {
        var operation = request.Operation!;
        var payload = request.Payload;
        // Recorded before anything can fail, so refused, unreadable and unanswered operations
        // appear in the list too.
        _operations.Add(operation);
        var game = Options;
        var faulty = game.IsFaulty(operation);
        string? error;
        JsonObject? data;
        try
        {
            // Runs before the faults are looked at, so its effects on roles, identities and
            // counters stay even when the reply is then refused, broken or withheld.
            data = Answer(operation, payload, out error);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.Text.Json.JsonException)
        {
            // A request the service cannot read is refused, as a real service answers 400.
            data = null;
            error = "account_http_400";
        }

        // Replaces a success or a refusal that Answer gave with the configured code. A creation
        // refused this way has still stored its role, so a later lookup can find it.
        if (faulty && game.RefuseWith is { } refusal)
        {
            data = null;
            error = refusal;
        }

        if (data is not null && faulty && game.BrokenField is { } broken)
        {
            // A broken payload member is signed again, so the grant still verifies but carries a
            // wrong value, while breaking "grant.signature" makes verification fail. A name that
            // the data lacks throws an ArgumentException, which leaves Invoke because this call is
            // outside the try block.
            _grants.Break(data, broken);
        }

        var answer = new JsonObject
        {
            ["requestId"] = request.RequestId,
            ["providerKey"] = request.Provider,
            ["ok"] = data is not null,
        };
        if (data is null)
        {
            answer["error"] = error ?? "account_http_500";
        }
        else
        {
            var envelope = SimulatedReplyEnvelope.Of(200, data);
            // Touches successful answers alone; a refusal has no envelope whose body could be
            // replaced.
            if (faulty && game.MalformedAnswer)
            {
                envelope["body"] = "ok";
            }

            answer["result"] = envelope;
        }

        // Comes after the work is done, so the client sees silence although the service may have
        // changed its state, as when a reply is lost.
        if (faulty && game.NeverAnswer)
        {
            return;
        }

        var text = answer.ToJsonString();
        // The shared delay applies to every reply and the late frames are added for faulty
        // operations: 2 shared and 5 late frames give 7.
        var delay = channel.Options.DelayFrames + (faulty ? game.LateFrames : 0);
        // Both copies of a duplicate have the same text, request id and delay.
        for (var i = faulty && game.DuplicateAnswer ? 2 : 1; i > 0; i--)
        {
            channel.Scheduler.Send("OnUnifiedSdkResult", text, delay);
        }
    }

    /// <summary>
    /// Gives null for a missing node and for a value that is not a string, so a number sent where
    /// text is expected compares like an absent member instead of throwing.
    /// </summary>
    internal static string? TextOf(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    private static long UnixNow() => Engine.Current.Clock.UnixSeconds;

    /// <summary>
    /// A missing or non-object body becomes an empty object, so the checks that follow find no
    /// members and no grants rather than failing on null.
    /// </summary>
    private static JsonObject Body(JsonObject? payload) => payload?["body"] as JsonObject ?? [];

    /// <summary>
    /// Yields 64 lowercase hex digits from 32 random bytes; the value is not computed from any
    /// data.
    /// </summary>
    private static string Hex64() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Depends on the regional identity alone, so it comes out the same for a player in the
    /// eligibility and the authorisation request.
    /// </summary>
    private static string RegionalAccount(SimulatedGameSession session) => "raruzu_c_" + session.RegionalIdentityId;

    /// <summary>The data of the operation's answer, or null with the code of its refusal.</summary>
    private JsonObject? Answer(string operation, JsonObject? payload, out string? error)
    {
        error = null;
        // Read once per request, so that the grants and the ticket within one answer share the
        // same issue time.
        var now = UnixNow();
        var session = OpenSession(TextOf(payload?["accessToken"]));
        var body = Body(payload);
        // An unset target becomes an empty object. The session's application id is never null, so
        // it then cannot match and the request ends in the 404 below. Text that is not valid JSON
        // throws here and becomes a 400 in Invoke.
        var target = JsonNode.Parse(channel.Options.Native.GameTarget ?? "{}") as JsonObject ?? [];
        if (session is null)
        {
            error = "account_http_401";
            return null;
        }

        // The request must name the configured server, and the session must belong to the
        // configured application.
        if (TextOf(body["server_id"]) != TextOf(target["serverId"]) || session.ApplicationId != TextOf(target["applicationId"]))
        {
            error = "account_http_404";
            return null;
        }

        var context = LoginContext(session, target);
        var serverId = TextOf(target["serverId"])!;
        switch (operation)
        {
            case "game_context":
                return context;
            case "game_policy":
                return PolicyProof(context, now);
            case "game_role":
                return RoleLookup(serverId, session, context, now, out error);
            case "game_authorize":
                return LoginAnswer(serverId, session, target, body, now, out error);
            case "game_prepare":
                return Preparation(serverId, session, target, context, now);
            case "game_creation_eligibility":
                return CreationEligibility(serverId, session, context, body, now, out error);
            // Handles "game_creation_authorize", but any unlisted name would land here as well, so
            // callers should check Answers before Invoke.
            default:
                return CreationAuthorization(serverId, session, target, body, now, out error);
        }
    }

    /// <summary>The open session when the token is its access token; a revoked or replaced session has none.</summary>
    private SimulatedGameSession? OpenSession(string? accessToken)
    {
        if (!sessions.IsAccessToken(accessToken) || sessions.Current?["session"] is not JsonObject record)
        {
            return null;
        }

        // Missing session members become empty strings, which keeps the record's fields non-null
        // for the comparisons in Answer.
        var player = TextOf(record["player_account_id"]) ?? string.Empty;
        return new SimulatedGameSession(
            TextOf(record["id"]) ?? string.Empty,
            player,
            sessions.Generation,
            TextOf(record["application_id"]) ?? string.Empty,
            TextOf(record["distribution_id"]) ?? string.Empty,
            RegionalIdentityOf(player));
    }

    /// <summary>
    /// Values from the target are cloned because a JSON node can have one parent only; attaching
    /// them directly would throw. The target must hold both serverId and serverNumber.
    /// </summary>
    private JsonObject LoginContext(SimulatedGameSession session, JsonObject target) => new()
    {
        ["audience"] = "native-game-login",
        ["market"] = "cn",
        ["environment"] = Options.Environment,
        ["application_id"] = session.ApplicationId,
        ["distribution_id"] = session.DistributionId,
        ["server_id"] = target["serverId"]!.DeepClone(),
        ["server_number"] = target["serverNumber"]!.DeepClone(),
        ["native_session_id"] = session.SessionId,
        ["session_generation"] = session.Generation,
        ["player_account_id"] = session.PlayerAccountId,
        ["regional_identity_id"] = session.RegionalIdentityId,
        ["client_version"] = Options.ClientVersion,
    };

    private JsonObject PolicyProof(JsonObject context, long now)
    {
        // Payload copies the context before adding to it, so the members set below do not leak
        // into the context that a preparation also returns.
        var payload = SimulatedGameGrants.Payload(context, now, GameGrantLifetimeSeconds);
        payload["policy_version"] = "sim-policy.1";
        payload["privacy_version"] = "sim-privacy.1";
        payload["terms_version"] = "sim-terms.1";
        payload["privacy_accepted"] = true;
        payload["terms_accepted"] = true;
        payload["real_name_verified"] = true;
        payload["anti_addiction_allowed"] = true;
        return _grants.Proof("policy", payload);
    }

    private JsonObject? RoleLookup(string serverId, SimulatedGameSession session, JsonObject context, long now, out string? error)
    {
        error = "account_http_404";
        // The failure budget is counted down in the options themselves. It is spent before
        // FoundRole runs, so a failed lookup does not advance a pending creation: with one failure
        // and one pending lookup the answers are 503, 404, then the role. "game_prepare" does not
        // use this budget.
        if (Options.RoleLookupFailures > 0)
        {
            Options.RoleLookupFailures--;
            error = "account_http_503";
            return null;
        }

        var role = FoundRole(serverId, session);
        if (role is null)
        {
            return null;
        }

        error = null;
        return RoleProof(context, role, now);
    }

    /// <summary>Gives a player account a role with a numeric account on a server.</summary>
    private SimulatedGameRole AddNumericRole(string serverId, string playerAccountId)
    {
        _issuedRoles++;
        var role = new SimulatedGameRole(
            (FirstNumericAccount + _issuedRoles).ToString(CultureInfo.InvariantCulture),
            (FirstRoleId + _issuedRoles).ToString(CultureInfo.InvariantCulture));
        _roles[(serverId, playerAccountId)] = role;
        return role;
    }

    /// <summary>The role a lookup finds now; a pending creation counts one more lookup.</summary>
    private SimulatedGameRole? FoundRole(string serverId, SimulatedGameSession session)
    {
        var role = RoleOf(serverId, session.PlayerAccountId);
        // The role is made on demand and stored, so later lookups return the same account and role
        // id.
        if (role is null && Options.ExistingRole)
        {
            role = AddNumericRole(serverId, session.PlayerAccountId);
        }

        // With two pending lookups, the first and second call return null and the third returns
        // the role. "game_role" and "game_prepare" draw on the same count, and RoleOfAccount shows
        // the role as soon as the count reaches zero.
        if (role is { PendingLookups: > 0 })
        {
            // int.MaxValue marks a creation that never completes, so it must not be counted down.
            if (role.PendingLookups != int.MaxValue)
            {
                role.PendingLookups--;
            }

            return null;
        }

        return role;
    }

    private JsonObject RoleProof(JsonObject context, SimulatedGameRole role, long now)
    {
        var payload = SimulatedGameGrants.Payload(context, now, GameGrantLifetimeSeconds);
        payload["account"] = role.Account;
        payload["role_id"] = role.RoleId;
        return _grants.Proof("role", payload);
    }

    private JsonObject? LoginAnswer(string serverId, SimulatedGameSession session, JsonObject target, JsonObject body, long now, out string? error)
    {
        error = "account_http_403";
        // Both grants must be signed here, belong to this session and be unexpired. The role
        // grant's account is then compared with the stored role, so a grant naming another account
        // gets no ticket.
        var rolePayload = _grants.Verified(body["role_grant"], session, now);
        var policyPayload = _grants.Verified(body["policy_grant"], session, now);
        var role = RoleOf(serverId, session.PlayerAccountId);
        if (rolePayload is null || policyPayload is null || role is null || TextOf(rolePayload["account"]) != role.Account)
        {
            return null;
        }

        error = null;
        return LoginData(serverId, target, role.Account, now);
    }

    /// <summary>
    /// Does no checks of its own: LoginAnswer verifies the grants first, while Preparation calls it
    /// as soon as a role is found.
    /// </summary>
    private JsonObject LoginData(string serverId, JsonObject target, string userId, long now)
    {
        // A ticket issued a second ago, so that it expires within the two minutes the client allows.
        var loginTime = now - 1;
        // With now at 1000, login_time is 999 and expires_at is 1120. The signature covers the
        // same login time that is sent, so the two must change together.
        return new JsonObject
        {
            ["scope"] = "game:login",
            ["application_id"] = target["applicationId"]!.DeepClone(),
            ["server_id"] = serverId,
            ["server_number"] = target["serverNumber"]!.DeepClone(),
            ["gameplay_authorized"] = true,
            ["payment_authorized"] = false,
            ["userId"] = userId,
            ["login_sign"] = Options.TicketKey.Sign(serverId, userId, loginTime),
            ["login_time"] = loginTime,
            ["expires_at"] = DateTimeOffset.FromUnixTimeSeconds(loginTime + 121).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
    }

    private JsonObject Preparation(string serverId, SimulatedGameSession session, JsonObject target, JsonObject context, long now)
    {
        // Counts as a lookup for a pending role. While no role is found, the answer still succeeds
        // with context and policy, and its role and ticket are JSON null.
        var role = FoundRole(serverId, session);
        return new JsonObject
        {
            ["state"] = role is null ? "role_lookup_required" : "ready",
            ["context"] = context.DeepClone(),
            ["policy"] = PolicyProof(context, now),
            ["role"] = role is null ? null : RoleProof(context, role, now),
            ["ticket"] = role is null ? null : LoginData(serverId, target, role.Account, now),
        };
    }

    private JsonObject? CreationEligibility(string serverId, SimulatedGameSession session, JsonObject context, JsonObject body, long now, out string? error)
    {
        if (_grants.Verified(body["policy_grant"], session, now) is null)
        {
            error = "account_http_403";
            return null;
        }

        // Uses RoleOf rather than FoundRole, so a pending role already counts as a conflict and
        // the check uses up no lookup.
        if (RoleOf(serverId, session.PlayerAccountId) is not null)
        {
            error = "account_http_409";
            return null;
        }

        error = null;
        var payload = SimulatedGameGrants.Payload(context, now, EligibilityLifetimeSeconds);
        payload["identity_source"] = "unified_cn_regional_v1";
        payload["subject"] = "cn:" + session.RegionalIdentityId;
        payload["account"] = RegionalAccount(session);
        payload["role_absent"] = true;
        payload["source_hash"] = Hex64();
        payload["absence_hash"] = Hex64();
        return new JsonObject
        {
            ["scope"] = "game:role:eligibility",
            ["creation_authorized"] = false,
            ["gameplay_authorized"] = false,
            ["payment_authorized"] = false,
            ["eligibility_grant"] = _grants.Signed(payload),
        };
    }

    private JsonObject? CreationAuthorization(string serverId, SimulatedGameSession session, JsonObject target, JsonObject body, long now, out string? error)
    {
        var eligibility = _grants.Verified(body["eligibility_grant"], session, now);
        // The account comparison keeps a policy grant from passing as an eligibility grant, since
        // a policy payload names no account.
        if (_grants.Verified(body["policy_grant"], session, now) is null
            || eligibility is null
            || TextOf(eligibility["account"]) != RegionalAccount(session))
        {
            error = "account_http_403";
            return null;
        }

        // Checked again because a role may have appeared since eligibility was granted; repeating
        // an authorisation with the same grants ends here with 409.
        if (RoleOf(serverId, session.PlayerAccountId) is not null)
        {
            error = "account_http_409";
            return null;
        }

        error = null;
        _issuedRoles++;
        var game = Options;
        // The role is stored at authorisation, hidden behind its lookup count, and no later call
        // is needed to create it. CreationNeverCompletes takes precedence over CreationLookups,
        // and a count of zero makes the role visible at once.
        _roles[(serverId, session.PlayerAccountId)] = new SimulatedGameRole(RegionalAccount(session), (FirstRoleId + _issuedRoles).ToString(CultureInfo.InvariantCulture))
        {
            PendingLookups = game.CreationNeverCompletes ? int.MaxValue : game.CreationLookups,
        };
        return new JsonObject
        {
            ["scope"] = "game:role:create",
            ["application_id"] = target["applicationId"]!.DeepClone(),
            ["server_id"] = serverId,
            ["permit_id"] = SimulatedAccountSessions.NewId(),
            ["creation_token"] = Hex64(),
            ["expires_at"] = DateTimeOffset.FromUnixTimeSeconds(now + CreationWindowSeconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["creation_authorized"] = true,
            ["gameplay_authorized"] = false,
            ["payment_authorized"] = false,
        };
    }
}
