using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using StandIns.Shared;

namespace StandIns.Gateway;

internal sealed partial class GatewayStandIn
{
    public const string LoginPath = "/common/v1/UnifiedSdkLogin";

    /// <summary>A ticket is good from its login time for this many seconds, as the account service issues it.</summary>
    public const long TicketLifetimeSeconds = 121;

    /// <summary>How long an admission is good for, at most.</summary>
    public const long AdmissionSeconds = 60;

    private const int MaxTicketBytes = 4096;
    private const long LoginTimeSkewSeconds = 5;
    private const string RedirectedQuery = "?redirected=1";

    private static readonly string[] TicketMembers = ["server_id", "userId", "login_time", "login_sign"];

    private readonly GatewayTicketKey _key;
    private readonly IGatewayAccounts _accounts;
    private readonly HashSet<string> _consumedSigns = new(StringComparer.Ordinal);

    // Each user token with the access token its admission was granted on and the admission's expiry.
    private readonly Dictionary<string, (string AccessToken, long ExpiresAt)> _userTokens = new(StringComparer.Ordinal);
    private string _userTokenPrefix = "vmuser_";
    private string? _contentType = "application/json; charset=utf-8";
    private int? _padToBytes;
    private readonly TaskCompletionSource _endlessBodyCut = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The 7-character prefix of the user tokens it issues (a setting shared with the client).</summary>
    public string UserTokenPrefix
    {
        get { lock (_gate) { return _userTokenPrefix; } }
        set { lock (_gate) { _userTokenPrefix = value; } }
    }

    /// <summary>The Content-Type of its admission answers; null sends none.</summary>
    public string? ContentType
    {
        get { lock (_gate) { return _contentType; } }
        set { lock (_gate) { _contentType = value; } }
    }

    /// <summary>Completes when the client cuts off an endless answer before the stand-in gives up writing it.</summary>
    public Task EndlessBodyCut => _endlessBodyCut.Task;

    /// <summary>Pads each admission answer with an extra member to exactly this many bytes; null leaves it as it is.</summary>
    public int? PadToBytes
    {
        get { lock (_gate) { return _padToBytes; } }
        set { lock (_gate) { _padToBytes = value; } }
    }

    /// <summary>Whether the gateway issued <paramref name="userToken"/> with one of its admissions.</summary>
    public bool IssuedUserToken(string? userToken)
    {
        lock (_gate)
        {
            return userToken is not null && _userTokens.ContainsKey(userToken);
        }
    }

    /// <summary>
    /// Whether <paramref name="userToken"/> still admits its holder: issued here, its admission not expired at
    /// <paramref name="now"/>, and the session it was granted on not logged out.
    /// </summary>
    private bool Admits(string userToken, long now)
    {
        (string AccessToken, long ExpiresAt) admission;
        lock (_gate)
        {
            if (!_userTokens.TryGetValue(userToken, out admission))
            {
                return false;
            }
        }

        return now < admission.ExpiresAt && !_accounts.IsRevokedAccessToken(admission.AccessToken);
    }

    private static string RandomTokenBody()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private static async Task AnswerAsync(HttpContext context, int status, string? contentType, byte[] body, CancellationToken cancel)
    {
        context.Response.StatusCode = status;
        if (contentType is not null)
        {
            context.Response.Headers.ContentType = contentType;
        }

        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, cancel).ConfigureAwait(false);
    }

    private static Task RefuseAsync(HttpContext context, int status, CancellationToken cancel) =>
        AnswerAsync(context, status, "application/json", Encoding.UTF8.GetBytes($"{{\"code\":{status}}}"), cancel);

    /// <summary>The ticket's members, or null when the body is not exactly the four members in their order.</summary>
    private static (string Server, string User, long Time, string Sign)? ReadTicket(byte[] body)
    {
        if (body.Length > MaxTicketBytes)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.EnumerateObject().Select(p => p.Name).SequenceEqual(TicketMembers, StringComparer.Ordinal)
                || root.GetProperty("server_id").ValueKind != JsonValueKind.String
                || root.GetProperty("userId").ValueKind != JsonValueKind.String
                || root.GetProperty("login_sign").ValueKind != JsonValueKind.String
                || !root.GetProperty("login_time").TryGetInt64(out var time))
            {
                return null;
            }

            return (root.GetProperty("server_id").GetString()!, root.GetProperty("userId").GetString()!, time, root.GetProperty("login_sign").GetString()!);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task HandleLoginAsync(HttpContext context, byte[] body, CancellationToken cancel)
    {
        var request = context.Request;
        var fault = request.QueryString.Value == RedirectedQuery ? GatewayFault.None : Fault;
        if (fault == GatewayFault.Redirect)
        {
            context.Response.StatusCode = 307;
            context.Response.Headers.Location = LoginPath + RedirectedQuery;
            return;
        }

        if (fault is GatewayFault.Status401 or GatewayFault.Status403 or GatewayFault.Status500)
        {
            await RefuseAsync(context, fault switch { GatewayFault.Status401 => 401, GatewayFault.Status403 => 403, _ => 500 }, cancel).ConfigureAwait(false);
            return;
        }

        var authorization = request.Headers.Authorization.ToString();
        var accessToken = authorization.StartsWith("Bearer ", StringComparison.Ordinal) ? authorization["Bearer ".Length..] : null;
        if (accessToken is null || !_accounts.IsLiveAccessToken(accessToken))
        {
            await RefuseAsync(context, 401, cancel).ConfigureAwait(false);
            return;
        }

        if (!string.Equals(request.ContentType, "application/json", StringComparison.Ordinal))
        {
            await RefuseAsync(context, 415, cancel).ConfigureAwait(false);
            return;
        }

        if (ReadTicket(body) is not { } ticket)
        {
            await RefuseAsync(context, 400, cancel).ConfigureAwait(false);
            return;
        }

        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        var roleId = Admissible(ticket, now);
        if (roleId is null)
        {
            await RefuseAsync(context, 403, cancel).ConfigureAwait(false);
            return;
        }

        var answer = Admission(accessToken, roleId, Math.Min(now + AdmissionSeconds, ticket.Time + TicketLifetimeSeconds), now, fault);
        await SendAdmissionAsync(context, answer, fault, cancel).ConfigureAwait(false);
    }

    /// <summary>The ticket holder's role id when the ticket is genuine, for this server, young enough and not used before.</summary>
    private string? Admissible((string Server, string User, long Time, string Sign) ticket, long now)
    {
        if (ticket.Server != Release.ServerId
            || !_key.Verify(ticket.Server, ticket.User, ticket.Time, ticket.Sign)
            || now < ticket.Time - LoginTimeSkewSeconds
            || now >= ticket.Time + TicketLifetimeSeconds)
        {
            return null;
        }

        var roleId = _accounts.RoleOf(ticket.Server, ticket.User);
        if (roleId is null || !int.TryParse(roleId, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return null;
        }

        lock (_gate)
        {
            return _consumedSigns.Add(ticket.Sign) ? roleId : null;
        }
    }

    private JsonObject Admission(string accessToken, string roleId, long expiresAt, long now, GatewayFault fault)
    {
        var userToken = UserTokenPrefix + RandomTokenBody();
        if (fault == GatewayFault.ExpiredAdmission)
        {
            expiresAt = now;
        }

        lock (_gate)
        {
            _userTokens.Add(userToken, (accessToken, expiresAt));
        }

        var origin = new Uri(Origin);
        var hallHost = fault == GatewayFault.ForeignHallHost ? "localhost" : origin.Host;
        return new JsonObject
        {
            ["code"] = 0,
            ["data"] = new JsonObject
            {
                ["raruzu_admission"] = new JsonObject
                {
                    ["scope"] = "game:login:consumed",
                    ["application_id"] = Release.ApplicationId,
                    ["distribution_id"] = Release.DistributionId,
                    ["server_id"] = fault == GatewayFault.OtherServer ? "01jf0v8m2k4n6p8r0t2w4y6zzz" : Release.ServerId,
                    ["server_number"] = Release.ServerNumber,
                    ["gameplay_authorized"] = true,
                    ["payment_authorized"] = false,
                    ["expires_at"] = expiresAt,
                    ["role_id"] = roleId,
                },
                ["usertoken"] = userToken,
                ["qz"] = "",
                ["slice"] = new JsonArray(new JsonObject
                {
                    ["hallname"] = "hall-1",
                    ["hallip"] = string.Create(CultureInfo.InvariantCulture, $"wss://{hallHost}:{origin.Port}/hall/{Release.ServerNumber}/ws"),
                    ["data"] = new JsonObject { ["code"] = 0, ["data"] = new JsonObject { ["Id"] = long.Parse(roleId, CultureInfo.InvariantCulture) } },
                }),
            },
        };
    }

    private async Task SendAdmissionAsync(HttpContext context, JsonObject answer, GatewayFault fault, CancellationToken cancel)
    {
        var body = Padded(answer);
        if (fault == GatewayFault.InvalidUtf8)
        {
            var at = body.AsSpan().IndexOf("hall-1"u8);
            body[at + 5] = 0xFF;
        }

        var status = fault == GatewayFault.Status201 ? 201 : 200;
        var contentType = ContentType;
        if (fault == GatewayFault.EndlessBody)
        {
            await SendEndlessAsync(context, contentType, body, cancel).ConfigureAwait(false);
            return;
        }

        if (fault != GatewayFault.SlowBody)
        {
            await AnswerAsync(context, status, contentType, body, cancel).ConfigureAwait(false);
            return;
        }

        context.Response.StatusCode = status;
        if (contentType is not null)
        {
            context.Response.Headers.ContentType = contentType;
        }

        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), cancel).ConfigureAwait(false);
        await context.Response.Body.FlushAsync(cancel).ConfigureAwait(false);
        try
        {
            await Task.Delay(Timeout.InfiniteTimeSpan, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    /// <summary>The answer's bytes, padded to <see cref="PadToBytes"/> with a root member "padding" when that is set.</summary>
    private byte[] Padded(JsonObject answer)
    {
        var text = answer.ToJsonString();
        if (PadToBytes is { } size)
        {
            var bare = Encoding.UTF8.GetByteCount(text) + ",\"padding\":\"\"".Length;
            answer["padding"] = new string('x', Math.Max(0, size - bare));
            text = answer.ToJsonString();
        }

        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>A valid answer followed by padding for ever, with no length announced; only the client's abort ends it.</summary>
    private async Task SendEndlessAsync(HttpContext context, string? contentType, byte[] body, CancellationToken cancel)
    {
        context.Response.StatusCode = 200;
        if (contentType is not null)
        {
            context.Response.Headers.ContentType = contentType;
        }

        var padding = new byte[16384];
        Array.Fill(padding, (byte)' ');
        try
        {
            await context.Response.Body.WriteAsync(body, cancel).ConfigureAwait(false);
            for (var sent = 0L; sent < 1L << 30; sent += padding.Length)
            {
                await context.Response.Body.WriteAsync(padding, cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            _endlessBodyCut.TrySetResult();
        }
    }
}
