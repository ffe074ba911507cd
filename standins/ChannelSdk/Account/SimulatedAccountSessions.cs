using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace StandIns.ChannelSdk.Account;

/// <summary>
/// The account service's one open session: issued at login, rotated by "refresh", ended by logout. Tokens live
/// only in memory. Its ids are lowercase ULIDs and its tokens a fixed prefix and 43 random base64url characters.
/// The access tokens of a session that ended are remembered as revoked, so that what was granted on any of them
/// (the gateway's admissions) ends with the session.
/// </summary>
internal sealed class SimulatedAccountSessions
{
    private const string Crockford = "0123456789abcdefghjkmnpqrstvwxyz";

    private readonly List<string> _sessionAccessTokens = [];

    // Read by the gateway stand-in from its own threads.
    private readonly ConcurrentDictionary<string, byte> _revokedAccessTokens = new(StringComparer.Ordinal);

    private JsonObject? _current;

    // The live access token on its own, so other threads never read the session's JSON nodes.
    private volatile string? _accessToken;

    /// <summary>The prefix the account service puts in front of its access tokens (a setting shared with the client).</summary>
    public string AccessTokenPrefix { get; set; } = "vmacc_";

    /// <summary>The prefix of its refresh tokens.</summary>
    public string RefreshTokenPrefix { get; set; } = "vmref_";

    public TimeSpan AccessLifetime { get; set; } = TimeSpan.FromMinutes(15);

    public TimeSpan RefreshLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>"taptap", "password" or empty; the provider of the sessions issued from now on.</summary>
    public string AuthenticationProvider { get; set; } = "password";

    /// <summary>The session JSON last issued or rotated, or null when none is open.</summary>
    public JsonObject? Current
    {
        get => _current;
        private set
        {
            _current = value;
            _accessToken = (string?)value?["access_token"];
            if (_accessToken is not null)
            {
                _sessionAccessTokens.Add(_accessToken);
            }
        }
    }

    /// <summary>A new ULID: 26 characters of Crockford's base32 in lower case, the first 0 to 7.</summary>
    public static string NewId()
    {
        Span<char> id = stackalloc char[26];
        id[0] = Crockford[RandomNumberGenerator.GetInt32(8)];
        for (var i = 1; i < id.Length; i++)
        {
            id[i] = Crockford[RandomNumberGenerator.GetInt32(Crockford.Length)];
        }

        return new string(id);
    }

    /// <summary>Opens a new session for the release's application and distribution, generation 1.</summary>
    public JsonObject Issue(string applicationId, string distributionId, DateTimeOffset now)
    {
        var record = new JsonObject
        {
            ["id"] = NewId(),
            ["application_id"] = applicationId,
            ["distribution_id"] = distributionId,
            ["market"] = "cn",
            ["status"] = "open",
            ["player_account_id"] = NewId(),
            ["generation"] = 1L,
            ["authentication_provider"] = AuthenticationProvider,
        };
        _sessionAccessTokens.Clear();
        Current = Session(record, now);
        return (JsonObject)Current.DeepClone();
    }

    /// <summary>Rotates the open session: new tokens and expiries, the generation advanced by <paramref name="step"/>.</summary>
    public JsonObject Rotate(DateTimeOffset now, bool newSessionId = false, long step = 1, bool keepRefreshToken = false)
    {
        var previous = Current ?? throw new InvalidOperationException("no open session");
        var record = (JsonObject)previous["session"]!.DeepClone();
        record["generation"] = (long)record["generation"]! + step;
        if (newSessionId)
        {
            record["id"] = NewId();
        }

        var next = Session(record, now);
        if (keepRefreshToken)
        {
            next["refresh_token"] = (string?)previous["refresh_token"];
        }

        Current = next;
        return (JsonObject)next.DeepClone();
    }

    /// <summary>Safe from any thread: the gateway stand-in asks from its own.</summary>
    public bool IsAccessToken(string? token) => token is not null && token == _accessToken;

    public bool IsRefreshToken(string? token) => Current is not null && token is not null && token == (string?)Current["refresh_token"];

    /// <summary>The open session's generation, or 0 when none is open.</summary>
    public long Generation => Current is null ? 0 : (long)Current["session"]!["generation"]!;

    /// <summary>Safe from any thread: whether <paramref name="token"/> was an access token of a session that has ended.</summary>
    public bool IsRevokedAccessToken(string? token) => token is not null && _revokedAccessTokens.ContainsKey(token);

    /// <summary>Ends the open session and revokes every access token it had.</summary>
    public void End()
    {
        foreach (var token in _sessionAccessTokens)
        {
            _revokedAccessTokens.TryAdd(token, 0);
        }

        _sessionAccessTokens.Clear();
        Current = null;
    }

    private static string Timestamp(DateTimeOffset instant) =>
        instant.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static string TokenBody()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private JsonObject Session(JsonObject record, DateTimeOffset now) => new()
    {
        ["scope"] = "account:session",
        ["token_type"] = "Bearer",
        ["gameplay_authorized"] = false,
        ["access_token"] = AccessTokenPrefix + TokenBody(),
        ["access_expires_at"] = Timestamp(now + AccessLifetime),
        ["refresh_token"] = RefreshTokenPrefix + TokenBody(),
        ["refresh_expires_at"] = Timestamp(now + RefreshLifetime),
        ["session"] = record,
    };
}
