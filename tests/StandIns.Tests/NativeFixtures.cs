using Velmora;

namespace StandIns.Tests;

/// <summary>The ids, tokens and session of one native account player, well-formed by the client's rules.</summary>
internal static class NativeFixtures
{
    public const string AppId = "01hzx3v9k2m4n6p8q0r2s4t6v8";
    public const string DistributionId = "01hzx3v9k2m4n6p8q0r2s4t6w9";
    public const string ServerId = "7zzzzzzzzzzzzzzzzzzzzzzzzz";
    public const string SessionId = "01j5c8e0d4f3g2h1j0k9m8n7p6";
    public const string PlayerId = "01j5c8e0d4f3g2h1j0k9m8n7q7";

    public static readonly string AccessToken = NativeAccountTokenSettings.Default.AccessTokenPrefix + TokenBody(43);
    public static readonly string RefreshToken = NativeAccountTokenSettings.Default.RefreshTokenPrefix + TokenBody(43);

    public static string TokenBody(int length) =>
        string.Concat(Enumerable.Repeat("aZ09_-", (length / 6) + 1))[..length];

    public static string SessionText() =>
        "{\"scope\":\"account:session\",\"token_type\":\"Bearer\",\"gameplay_authorized\":false,"
        + "\"access_token\":\"" + AccessToken + "\",\"access_expires_at\":\"2030-01-01T00:00:00Z\","
        + "\"refresh_token\":\"" + RefreshToken + "\",\"refresh_expires_at\":\"2030-02-01T00:00:00Z\","
        + "\"session\":{\"id\":\"" + SessionId + "\",\"application_id\":\"" + AppId + "\",\"distribution_id\":\"" + DistributionId + "\","
        + "\"market\":\"cn\",\"status\":\"open\",\"player_account_id\":\"" + PlayerId + "\",\"generation\":1,"
        + "\"authentication_provider\":\"taptap\"}}";
}
