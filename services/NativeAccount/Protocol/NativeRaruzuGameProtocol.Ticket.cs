using System.Text.RegularExpressions;
using Platform.Json;

namespace Velmora;

public static partial class NativeRaruzuGameProtocol
{
    private const long LoginTimePastSeconds = 120;
    private const long LoginTimeSkewSeconds = 5;
    private const long LoginTicketLifetimeSeconds = 121;
    private const long MaxLoginTime = uint.MaxValue;

    /// <summary>
    /// Checks the login answer of a "game_authorize" reply at <paramref name="now"/> and builds the login ticket:
    /// a new object of "server_id" (the target's), "userId", "login_time" and "login_sign", in that order.
    /// </summary>
    /// <param name="expiry">The Unix seconds of the answer's "expires_at".</param>
    /// <exception cref="InvalidOperationException">The answer breaks a rule or belongs to another release.</exception>
    public static JsonObject Ticket(JsonValue? reply, NativeRaruzuGameTarget? target, long now, out long expiry)
    {
        var data = ResponseData(reply);
        Require(target is not null
            && data.Count == 10
            && Text(data, "scope") == "game:login"
            && Text(data, "application_id") == target.ApplicationId
            && Text(data, "server_id") == target.ServerId
            && Integer(data, "server_number") == target.ServerNumber);
        Flag(data, "gameplay_authorized", true);
        Flag(data, "payment_authorized", false);
        var userId = Text(data, "userId");
        var sign = Text(data, "login_sign");
        var time = Integer(data, "login_time");
        Require(NativeAccountFormats.GameAccount().IsMatch(userId)
            && time >= now - LoginTimePastSeconds
            && time is >= 1 and <= MaxLoginTime
            && LoginSign().IsMatch(sign)
            && time <= now + LoginTimeSkewSeconds);
        var expires = Expiry(data, "expires_at", now);
        Require(expires == time + LoginTicketLifetimeSeconds && expires <= now + LoginTimePastSeconds);
        expiry = expires;
        return new JsonObject()
            .Add("server_id", target.ServerId)
            .Add("userId", userId)
            .Add("login_time", time)
            .Add("login_sign", sign);
    }

    [GeneratedRegex(@"\A[A-F0-9]{30}\z", RegexOptions.CultureInvariant)]
    private static partial Regex LoginSign();
}
