/*
 * Answers the game-login operations of the account service. InvokeGame records the operation, lets
 * AnswerGame compute data or an error code, applies the configured faults and sends the result as
 * a message. AnswerGame checks session, server and application before it picks the operation. The
 * proof operations return grants signed with the service's own key, and LoginAnswer gives a ticket
 * when the client brings valid role and policy grants back; Preparation delivers context, proofs
 * and ticket in one step. Roles are kept by server and player and are shared by lookups, logins
 * and the gateway.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Core;

namespace StandIns.ChannelSdk;

// The account service's game-login operations: login context, policy and role proofs with signed grants, the
// login answer with its ticket, and the combined preparation. Grants are signed with a key of the service's own;
// login tickets with the key it shares with the game gateway.
internal sealed partial class SimulatedChannelActivity
{
    /// <summary>
    /// VerifiedGrant refuses a grant that names any other key id.
    /// </summary>
    private const string GameGrantKeyId = "sim-account-grant.1";
    private const long GameGrantLifetimeSeconds = 120;
    /// <summary>
    /// The counter is raised before use, so the first numeric role gets account 10000000001 and
    /// role id 900002.
    /// </summary>
    private const long FirstNumericAccount = 10_000_000_000;
    private const long FirstRoleId = 900_001;

    private byte[]? _gameGrantKey;

    // Made at first use: the system's random source loads the cryptography library, which most runs never need.
    private byte[] GameGrantKey => LazyInitializer.EnsureInitialized(ref _gameGrantKey, static () => RandomNumberGenerator.GetBytes(32));

    // Read by the gateway stand-in from its own threads while the main thread answers account requests.
    private readonly ConcurrentDictionary<(string Server, string Player), SimulatedGameRole> _roles = new();
    /// <summary>
    /// Keeps a player's identity the same across later sessions and logins.
    /// </summary>
    private readonly Dictionary<string, string> _regionalIdentities = new(StringComparer.Ordinal);
    private readonly List<string> _gameOperations = [];
    private long _issuedRoles;

    /// <summary>The game-login operations asked for, in order.</summary>
    public IReadOnlyList<string> GameOperations => _gameOperations;

    /// <summary>The role of a player account on a server, if the service keeps one.</summary>
    public SimulatedGameRole? RoleOf(string serverId, string playerAccountId) =>
        _roles.TryGetValue((serverId, playerAccountId), out var role) ? role : null;

    /// <summary>The regional identity of a player account, made at its first game login.</summary>
    public string RegionalIdentityOf(string playerAccountId)
    {
        // The first call for a player makes the identity; later calls return the same one.
        if (!_regionalIdentities.TryGetValue(playerAccountId, out var regional))
        {
            regional = SimulatedAccountSessions.NewId();
            _regionalIdentities.Add(playerAccountId, regional);
        }

        return regional;
    }

    /// <summary>Gives a player account a role with a numeric account on a server.</summary>
    public SimulatedGameRole AddNumericRole(string serverId, string playerAccountId)
    {
        _issuedRoles++;
        var role = new SimulatedGameRole(
            (FirstNumericAccount + _issuedRoles).ToString(CultureInfo.InvariantCulture),
            (FirstRoleId + _issuedRoles).ToString(CultureInfo.InvariantCulture));
        // Replaces a role the player already has on that server.
        _roles[(serverId, playerAccountId)] = role;
        return role;
    }

    /// <summary>
    /// Keep this list in step with AnswerGame: its default branch answers as a creation
    /// authorisation, so a name added here without a case there would land in it.
    /// </summary>
    private static bool IsGameOperation(string? operation) => operation is
        "game_context" or "game_policy" or "game_role" or "game_authorize" or "game_prepare"
        or "game_creation_eligibility" or "game_creation_authorize";

    private static long UnixNow() => Engine.Current.Clock.UnixSeconds;

    /// <summary>
    /// A missing body, or one that is not an object, becomes an empty object, so member lookups
    /// give null instead of throwing.
    /// </summary>
    private static JsonObject Body(JsonObject? payload) => payload?["body"] as JsonObject ?? [];

    /// <summary>
    /// Null for a missing member and for a number, object or other value that is not text; it does
    /// not throw.
    /// </summary>
    private static string? TextOf(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    /// <summary>Answers one game-login operation with a result message, its faults applied.</summary>
    private void InvokeGame(string requestId, string provider, string operation, JsonObject? payload)
    {
        // Recorded before anything can fail, so refused and unanswered operations are listed too.
        _gameOperations.Add(operation);
        var game = options.Game;
        var faulty = game.IsFaulty(operation);
        string? error;
        JsonObject? data;
        try
        {
            // Runs before the faults are looked at, so its effects, such as a new role or a
            // counted lookup, remain even if the answer is then refused or withheld.
            data = AnswerGame(operation, payload, out error);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.Text.Json.JsonException)
        {
            // A request the service cannot read is refused, as a real service answers 400.
            data = null;
            error = "account_http_400";
        }

        // The configured refusal wins over both the data and an error found above.
        if (faulty && game.RefuseWith is { } refusal)
        {
            data = null;
            error = refusal;
        }

        if (data is not null && faulty && game.BrokenField is { } broken)
        {
            // Stands outside the try block: a configured field that the data does not have throws
            // to the caller and is not turned into a 400 answer.
            Break(data, broken);
        }

        var answer = new JsonObject
        {
            ["requestId"] = requestId,
            ["providerKey"] = provider,
            ["ok"] = data is not null,
        };
        if (data is null)
        {
            answer["error"] = error ?? "account_http_500";
        }
        else
        {
            var envelope = ReplyEnvelope(200, data);
            if (faulty && game.MalformedAnswer)
            {
                // Spoils the body alone; the message around it still says ok.
                envelope["body"] = "ok";
            }

            answer["result"] = envelope;
        }

        // The work is done and the state has changed, but the client hears nothing.
        if (faulty && game.NeverAnswer)
        {
            return;
        }

        var text = answer.ToJsonString();
        var delay = options.DelayFrames + (faulty ? game.LateFrames : 0);
        // A duplicate is the same text with the same request id, sent twice with the same delay.
        for (var i = faulty && game.DuplicateAnswer ? 2 : 1; i > 0; i--)
        {
            scheduler.Send("OnUnifiedSdkResult", text, delay);
        }
    }

    /// <summary>The data of the operation's answer, or null with the code of its refusal.</summary>
    private JsonObject? AnswerGame(string operation, JsonObject? payload, out string? error)
    {
        // Checks in a fixed order: no open session gives 401, a wrong server or application gives
        // 404, and then the operation decides. A null result comes with its error code.
        error = null;
        var now = UnixNow();
        // Also makes the player's regional identity if this is the first game login.
        var session = OpenGameSession(TextOf(payload?["accessToken"]));
        var body = Body(payload);
        var target = JsonNode.Parse(options.Native.GameTarget ?? "{}") as JsonObject ?? [];
        if (session is null)
        {
            error = "account_http_401";
            return null;
        }

        // The request must name the target's server, and the session must have been opened for the
        // target's application. A session's application id is never null here, so a target without
        // one ends in 404.
        if (TextOf(body["server_id"]) != TextOf(target["serverId"]) || session.ApplicationId != TextOf(target["applicationId"]))
        {
            error = "account_http_404";
            return null;
        }

        // Built from the session and target, not from the request, so the client cannot choose
        // what the grants will say.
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
            default:
                return CreationAuthorization(serverId, session, target, body, now, out error);
        }
    }

    /// <summary>The open session when the token is its access token; a revoked or replaced session has none.</summary>
    private SimulatedGameSession? OpenGameSession(string? accessToken)
    {
        if (!AccountSessions.IsAccessToken(accessToken) || AccountSessions.Current?["session"] is not JsonObject record)
        {
            return null;
        }

        var player = TextOf(record["player_account_id"]) ?? string.Empty;
        // The generation is read from the session service; missing texts in the record become
        // empty strings.
        return new SimulatedGameSession(
            TextOf(record["id"]) ?? string.Empty,
            player,
            AccountSessions.Generation,
            TextOf(record["application_id"]) ?? string.Empty,
            TextOf(record["distribution_id"]) ?? string.Empty,
            RegionalIdentityOf(player));
    }

    /// <summary>
    /// The members that the context answer and both grants have in common. Target nodes are cloned
    /// because a JSON node can have just one parent.
    /// </summary>
    private JsonObject LoginContext(SimulatedGameSession session, JsonObject target) => new()
    {
        ["audience"] = "native-game-login",
        ["market"] = "cn",
        ["environment"] = options.Game.Environment,
        ["application_id"] = session.ApplicationId,
        ["distribution_id"] = session.DistributionId,
        ["server_id"] = target["serverId"]!.DeepClone(),
        ["server_number"] = target["serverNumber"]!.DeepClone(),
        ["native_session_id"] = session.SessionId,
        ["session_generation"] = session.Generation,
        ["player_account_id"] = session.PlayerAccountId,
        ["regional_identity_id"] = session.RegionalIdentityId,
        ["client_version"] = options.Game.ClientVersion,
    };

    /// <summary>
    /// Signs the context together with the policy versions and consents, which this service states
    /// as accepted for any session.
    /// </summary>
    private JsonObject PolicyProof(JsonObject context, long now)
    {
        var payload = GrantPayload(context, now, GameGrantLifetimeSeconds);
        payload["policy_version"] = "sim-policy.1";
        payload["privacy_version"] = "sim-privacy.1";
        payload["terms_version"] = "sim-terms.1";
        payload["privacy_accepted"] = true;
        payload["terms_accepted"] = true;
        payload["real_name_verified"] = true;
        payload["anti_addiction_allowed"] = true;
        return Proof("policy", payload);
    }

    private JsonObject? RoleLookup(string serverId, SimulatedGameSession session, JsonObject context, long now, out string? error)
    {
        // Preset for the case that no role is found; the other paths overwrite it.
        error = "account_http_404";
        if (options.Game.RoleLookupFailures > 0)
        {
            // Counts down the configured outages: with 2, two lookups answer 503 and the third
            // really looks. Those two do not count towards a pending creation.
            options.Game.RoleLookupFailures--;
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

    /// <summary>The role a lookup finds now; a pending creation counts one more lookup.</summary>
    private SimulatedGameRole? FoundRole(string serverId, SimulatedGameSession session)
    {
        var role = RoleOf(serverId, session.PlayerAccountId);
        // With ExistingRole set, a player without a role gets one at the first lookup and has it
        // from then on.
        if (role is null && options.Game.ExistingRole)
        {
            role = AddNumericRole(serverId, session.PlayerAccountId);
        }

        if (role is { PendingLookups: > 0 })
        {
            // With 2 pending, two lookups find nothing and the third returns the role. The value
            // int.MaxValue is not counted down, so such a role stays pending.
            if (role.PendingLookups != int.MaxValue)
            {
                role.PendingLookups--;
            }

            return null;
        }

        return role;
    }

    /// <summary>
    /// Signs the context together with the account and role id, which ties the role to this
    /// session.
    /// </summary>
    private JsonObject RoleProof(JsonObject context, SimulatedGameRole role, long now)
    {
        var payload = GrantPayload(context, now, GameGrantLifetimeSeconds);
        payload["account"] = role.Account;
        payload["role_id"] = role.RoleId;
        return Proof("role", payload);
    }

    private JsonObject? LoginAnswer(string serverId, SimulatedGameSession session, JsonObject target, JsonObject body, long now, out string? error)
    {
        // Preset to 403, the one refusal for a missing, altered or expired grant and for a role
        // that does not match.
        error = "account_http_403";
        var rolePayload = VerifiedGrant(body["role_grant"], session, now);
        var policyPayload = VerifiedGrant(body["policy_grant"], session, now);
        // RoleOf is used instead of FoundRole, so a login neither creates a role nor counts as a
        // lookup.
        var role = RoleOf(serverId, session.PlayerAccountId);
        // The account signed into the role grant must still be the one kept for the player. A
        // policy payload has no account, so it cannot stand in for the role grant.
        if (rolePayload is null || policyPayload is null || role is null || TextOf(rolePayload["account"]) != role.Account)
        {
            return null;
        }

        error = null;
        return LoginData(serverId, target, role.Account, now);
    }

    private JsonObject LoginData(string serverId, JsonObject target, string userId, long now)
    {
        // A ticket issued a second ago, so that it expires within the two minutes the client allows.
        var loginTime = now - 1;
        // With now = 1000 the login time is 999 and the expiry 999 + 121 = 1120, 120 seconds
        // ahead. The ticket's signature covers server, user and login time, so the login time sent
        // must be the one signed.
        return new JsonObject
        {
            ["scope"] = "game:login",
            ["application_id"] = target["applicationId"]!.DeepClone(),
            ["server_id"] = serverId,
            ["server_number"] = target["serverNumber"]!.DeepClone(),
            ["gameplay_authorized"] = true,
            ["payment_authorized"] = false,
            ["userId"] = userId,
            ["login_sign"] = options.Game.TicketKey.Sign(serverId, userId, loginTime),
            ["login_time"] = loginTime,
            ["expires_at"] = DateTimeOffset.FromUnixTimeSeconds(loginTime + 121).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
    }

    private JsonObject Preparation(string serverId, SimulatedGameSession session, JsonObject target, JsonObject context, long now)
    {
        // Looked up once, so that state, role proof and ticket agree, and the call counts as a
        // single lookup. Without a role the policy proof is still given, and the client has to ask
        // again.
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

    /// <summary>The context's members, then a grant id and the grant's time window.</summary>
    private static JsonObject GrantPayload(JsonObject context, long now, long lifetime)
    {
        // A copy, so that the members added for one grant do not show up in the context or in
        // another grant.
        var payload = (JsonObject)context.DeepClone();
        payload["grant_id"] = "grant:" + SimulatedAccountSessions.NewId();
        payload["issued_at"] = now;
        payload["expires_at"] = now + lifetime;
        return payload;
    }

    /// <summary>
    /// The purpose gives both names: "role" makes the scope "game:role:proof" and the member
    /// "role_grant". Break relies on the "_grant" ending to find the grant.
    /// </summary>
    private JsonObject Proof(string purpose, JsonObject payload) => new()
    {
        ["scope"] = "game:" + purpose + ":proof",
        ["gameplay_authorized"] = false,
        ["payment_authorized"] = false,
        [purpose + "_grant"] = SignedGrant(payload),
    };

    private JsonObject SignedGrant(JsonObject payload)
    {
        // Serialised once: the text that is signed is the text that is sent, since writing the
        // object again could give different bytes.
        var text = payload.ToJsonString();
        return new JsonObject
        {
            ["key_id"] = GameGrantKeyId,
            ["signature"] = GrantSignature(text),
            ["payload"] = text,
        };
    }

    /// <summary>
    /// HMAC-SHA256 as 64 lowercase hex digits, the length VerifiedGrant asks for.
    /// </summary>
    private string GrantSignature(string payloadText) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(GameGrantKey, Encoding.UTF8.GetBytes(payloadText)));

    /// <summary>The payload of a grant this service signed for the session, still within its window; else null.</summary>
    private JsonObject? VerifiedGrant(JsonNode? grant, SimulatedGameSession session, long now)
    {
        // The payload is parsed after the signature has been checked, so session and expiry are
        // read from text this service signed. The session must be the one now open, and a grant
        // whose expiry equals the current second is already refused.
        if (grant is not JsonObject signed
            || TextOf(signed["key_id"]) != GameGrantKeyId
            || TextOf(signed["payload"]) is not { } text
            || TextOf(signed["signature"]) is not { Length: 64 } signature
            || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(signature), Encoding.ASCII.GetBytes(GrantSignature(text)))
            || JsonNode.Parse(text) is not JsonObject payload
            || TextOf(payload["native_session_id"]) != session.SessionId
            || payload["expires_at"]?.GetValue<long>() is not { } expires
            || expires <= now)
        {
            return null;
        }

        return payload;
    }

    /// <summary>Makes one member of an answer wrong: of the data, of its grant ("grant.") or of the grant's payload ("payload.").</summary>
    private void Break(JsonObject data, string field)
    {
        // Finds the grant at the top level of the data, as the proof answers have it; the value is
        // null when there is none.
        var grantEntry = data.FirstOrDefault(m => m.Key.EndsWith("_grant", StringComparison.Ordinal));
        if (field.StartsWith("grant.", StringComparison.Ordinal) && grantEntry.Value is JsonObject grant)
        {
            // The grant is not signed again, so a changed payload or signature no longer fits the
            // other.
            BreakMember(grant, field["grant.".Length..]);
        }
        else if (field.StartsWith("payload.", StringComparison.Ordinal) && grantEntry.Value is JsonObject signed)
        {
            // Changes the payload and signs the new text, so the signature holds and the wrong
            // member is all that is left to notice.
            var payload = (JsonObject)JsonNode.Parse(TextOf(signed["payload"])!)!;
            BreakMember(payload, field["payload.".Length..]);
            var text = payload.ToJsonString();
            signed["payload"] = text;
            signed["signature"] = GrantSignature(text);
        }
        else
        {
            // Also reached by a "grant." or "payload." field when the data has no grant; no member
            // has such a name, so BreakMember throws.
            BreakMember(data, field);
        }
    }

    private static void BreakMember(JsonObject obj, string name)
    {
        // Keeps the kind of value and changes its content: text becomes empty, a flag is flipped,
        // 120 becomes 1120 and an object loses its members. A missing member, a null or an array
        // throws, which shows a mistyped field name at once.
        obj[name] = obj[name] switch
        {
            JsonValue v when v.TryGetValue(out string? _) => string.Empty,
            JsonValue v when v.TryGetValue(out bool flag) => !flag,
            JsonValue v when v.TryGetValue(out long number) => number + 1000,
            JsonObject => new JsonObject(),
            _ => throw new ArgumentException("no member " + name + " to break", nameof(name)),
        };
    }
}
