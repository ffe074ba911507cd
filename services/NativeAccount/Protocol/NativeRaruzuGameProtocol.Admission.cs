using System.Globalization;
using System.Text;
using Platform.Json;

namespace Velmora;

public static partial class NativeRaruzuGameProtocol
{
    /// <summary>The largest admission answer, in UTF-8 bytes, that is looked at.</summary>
    public const int MaxAdmissionBytes = 16384;

    private const int AdmissionMembers = 9;
    private const long AdmissionWindowSeconds = 120;

    /// <summary>
    /// Checks the game gateway's admission answer at <paramref name="now"/> (Unix seconds) and returns its admission
    /// data: the parsed "data" object itself, not a copy.
    /// </summary>
    /// <exception cref="InvalidOperationException">A rule of the admission answer is broken.</exception>
    /// <exception cref="JsonParseException"><paramref name="raw"/> is not JSON.</exception>
    public static JsonObject Admission(string? raw, NativeRaruzuGameTarget? target, long ticketExpiry, long now) =>
        Admission(raw, target, ticketExpiry, now, NativeAccountTokenSettings.Shared);

    /// <summary>
    /// The release target's server number, when <paramref name="data"/> is admission data for that server and
    /// its one hall address is exactly <paramref name="address"/>; expiry, token and role are not looked at.
    /// </summary>
    /// <exception cref="InvalidOperationException">The data belongs to another server or names another address.</exception>
    public static int ServerNumber(JsonValue? data, string? address, NativeRaruzuGameTarget? target)
    {
        Require(target is not null && address is not null);
        var admission = Object(data, "raruzu_admission");
        Require(Text(admission, "server_id") == target.ServerId
            && Integer(admission, "server_number") == target.ServerNumber
            && ((JsonObject)data!)["slice"] is JsonArray { Count: 1 } slice
            && Text(slice[0], "hallip") == address);
        return target.ServerNumber;
    }

    internal static JsonObject Admission(string? raw, NativeRaruzuGameTarget? target, long ticketExpiry, long now, NativeAccountTokenSettings tokens)
    {
        Require(raw is not null && target is not null && Encoding.UTF8.GetByteCount(raw) <= MaxAdmissionBytes);
        var root = JsonValue.Parse(raw);
        Require(Integer(root, "code") == 0);
        var data = Object(root, "data");
        var admission = Object(data, "raruzu_admission");
        Require(admission.Count == AdmissionMembers
            && Text(admission, "scope") == "game:login:consumed"
            && Text(admission, "application_id") == target.ApplicationId
            && Text(admission, "distribution_id") == target.DistributionId
            && Text(admission, "server_id") == target.ServerId
            && Integer(admission, "server_number") == target.ServerNumber);
        Flag(admission, "gameplay_authorized", true);
        Flag(admission, "payment_authorized", false);
        var expires = Integer(admission, "expires_at");
        var roleText = Text(admission, "role_id");
        var role = 0;
        var latest = now > long.MaxValue - AdmissionWindowSeconds ? long.MaxValue : now + AdmissionWindowSeconds;
        Require(expires <= latest
            && expires > now
            && expires <= ticketExpiry
            && int.TryParse(roleText, NumberStyles.None, CultureInfo.InvariantCulture, out role)
            && role >= 1
            && role.ToString(CultureInfo.InvariantCulture) == roleText
            && tokens.IsUserToken(Text(data, "usertoken"))
            && Text(data, "qz").Length == 0);

        Require(data["slice"] is JsonArray { Count: 1 });
        var hall = ((JsonArray)data["slice"]!)[0];
        var hallData = Object(hall, "data");
        var gateway = new Uri(target.GatewayOrigin);
        Require(Text(hall, "hallname").Length >= 1
            && IsHallAddress(Text(hall, "hallip"), gateway, target.ServerNumber)
            && Integer(hallData, "code") == 0);
        Require(Integer(Object(hallData, "data"), "Id") == role);
        return data;
    }

    private static bool IsHallAddress(string text, Uri gateway, int serverNumber) =>
        Uri.TryCreate(text, UriKind.Absolute, out var hall)
        && hall.Scheme == "wss"
        && hall.Host.Length >= 1
        && !HasUserInfo(hall)
        && hall.Query.Length == 0
        && hall.Fragment.Length == 0
        && hall.Host == gateway.Host
        && hall.Port == gateway.Port
        && hall.AbsolutePath == "/hall/" + serverNumber.ToString(CultureInfo.InvariantCulture) + "/ws";
}
