using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Json;

namespace Velmora;

public static partial class NativeRaruzuGameProtocol
{
    private static readonly string[] TimestampFormats = ["yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK"];

    /// <summary>
    /// Checks an account session JSON against the release target at <paramref name="now"/> (Unix seconds) and
    /// returns its access token. Members that these checks do not name are not looked at.
    /// </summary>
    /// <exception cref="InvalidOperationException">The session is not open, expired, malformed or bound to another release.</exception>
    public static string Access(JsonValue? account, NativeRaruzuGameTarget? target, long now) =>
        Access(account, target, now, NativeAccountTokenSettings.Shared);

    /// <summary>
    /// The data of a native reply envelope whose body reports success. The envelope's status is not examined here.
    /// </summary>
    /// <exception cref="InvalidOperationException">The body is missing, not ok, or has no data object.</exception>
    public static JsonObject ResponseData(JsonValue? nativeReply)
    {
        var body = Object(nativeReply, "body");
        Flag(body, "ok", true);
        return Object(body, "data");
    }

    internal static string Access(JsonValue? account, NativeRaruzuGameTarget? target, long now, NativeAccountTokenSettings tokens)
    {
        Require(target is not null
            && Text(account, "scope") == "account:session"
            && Text(account, "token_type") == "Bearer");
        Flag(account, "gameplay_authorized", false);
        var accessToken = Text(account, "access_token");
        Require(tokens.IsAccessToken(accessToken));
        Expiry(account, "access_expires_at", now);
        var session = Object(account, "session");
        Require(IsId(Text(session, "id"))
            && Text(session, "application_id") == target.ApplicationId
            && Text(session, "distribution_id") == target.DistributionId
            && Text(session, "market") == "cn"
            && Text(session, "status") == "open");
        return accessToken;
    }

    /// <summary>
    /// The Unix time in whole seconds of the strict ISO 8601 timestamp in member <paramref name="field"/>,
    /// required to be later than <paramref name="now"/>. Fraction digits beyond seven are cut, not rounded.
    /// </summary>
    internal static long Expiry(JsonValue? value, string field, long now)
    {
        Require(TryUnixSeconds(Text(value, field), out var seconds) && seconds > now);
        return seconds;
    }

    /// <summary>
    /// The Unix time in whole seconds, rounded down, of a strict ISO 8601 timestamp with "Z" or a numeric offset;
    /// false for any other text.
    /// </summary>
    internal static bool TryUnixSeconds(string? text, out long seconds)
    {
        seconds = 0;
        var match = text is null ? null : IsoTimestamp().Match(text);
        if (match is not { Success: true })
        {
            return false;
        }

        var fraction = match.Groups[2];
        if (fraction.Success && fraction.Length > 7)
        {
            text = match.Groups[1].Value + "." + fraction.Value[..7] + match.Groups[3].Value;
        }

        if (!DateTimeOffset.TryParseExact(text, TimestampFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var instant))
        {
            return false;
        }

        seconds = instant.ToUnixTimeSeconds();
        return true;
    }

    [GeneratedRegex(@"\A([0-9]{4}-[0-9]{2}-[0-9]{2}T[0-9]{2}:[0-9]{2}:[0-9]{2})(?:\.([0-9]{1,9}))?(Z|[+-][0-9]{2}:[0-9]{2})\z", RegexOptions.CultureInvariant)]
    private static partial Regex IsoTimestamp();
}
