/*
 * Builds the JSON of a valid admission answer around one fixed clock, with parameters for the
 * parts that tests vary, and writes it back to text.
 */
using Platform.Json;
using Velmora;
using static Services.Tests.Native.NativeFixtures;

namespace Services.Tests.Native;

/// <summary>A valid admission answer for <see cref="NativeFixtures.Target"/> at <see cref="Now"/>, to break one rule at a time.</summary>
internal static class AdmissionFixture
{
    public const long Now = 1_800_000_000;
    /// <summary>
    /// Lies 60 seconds after the answer's default expiry of Now + 60, so the two limits stay
    /// distinguishable.
    /// </summary>
    public const long TicketExpiry = Now + 120;
    public const string HallAddress = "wss://gate.example.com/hall/7/ws";

    public static readonly string UserToken = NativeAccountTokenSettings.Default.UserTokenPrefix + TokenBody(43);

    /// <summary>
    /// The id is inserted without quotes and becomes a JSON number, whereas Answer writes the same
    /// id as text in role_id.
    /// </summary>
    public static string Hall(string hallip = HallAddress, string id = "12345") =>
        "{\"hallname\":\"hall-1\",\"hallip\":\"" + hallip + "\",\"data\":{\"code\":0,\"data\":{\"Id\":" + id + "}}}";

    /// <summary>
    /// The role id goes into both role_id and the hall entry, so the two agree for any numeric id
    /// passed in.
    /// </summary>
    public static JsonObject Answer(long expiresAt = Now + 60, string roleId = "12345") => (JsonObject)JsonValue.Parse(
        "{\"code\":0,\"data\":{\"raruzu_admission\":{\"scope\":\"game:login:consumed\",\"application_id\":\"" + AppId + "\","
        + "\"distribution_id\":\"" + DistributionId + "\",\"server_id\":\"" + ServerId + "\",\"server_number\":7,"
        + "\"gameplay_authorized\":true,\"payment_authorized\":false,\"expires_at\":" + expiresAt + ",\"role_id\":\"" + roleId + "\"},"
        + "\"usertoken\":\"" + UserToken + "\",\"qz\":\"\",\"slice\":[" + Hall(id: roleId) + "]}}");

    public static string Text(JsonValue answer) => CanonicalJson.Write(answer);
}
