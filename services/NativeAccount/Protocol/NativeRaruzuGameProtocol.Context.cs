using Platform.Json;

namespace Velmora;

public static partial class NativeRaruzuGameProtocol
{
    private const int ContextMemberCount = 12;

    /// <summary>
    /// Checks the login context of a "game_context" reply against the account session and the release target at
    /// <paramref name="now"/> (Unix seconds) and returns the reply's data object itself, not a copy.
    /// </summary>
    /// <exception cref="InvalidOperationException">The session or the context breaks a rule.</exception>
    public static JsonObject Context(JsonValue? reply, JsonValue? account, NativeRaruzuGameTarget? target, long now)
    {
        Access(account, target, now);
        var data = ResponseData(reply);
        var session = Object(account, "session");
        Require(data.Count == ContextMemberCount
            && Text(data, "audience") == "native-game-login"
            && Text(data, "market") == "cn"
            && (Text(data, "environment") is "sandbox" or "production")
            && Text(data, "application_id") == target!.ApplicationId
            && Text(data, "distribution_id") == target.DistributionId
            && Text(data, "server_id") == target.ServerId
            && Integer(data, "server_number") == target.ServerNumber
            && Text(data, "native_session_id") == Text(session, "id"));
        var generation = Integer(data, "session_generation");
        Require(generation >= 1 && generation == Integer(session, "generation"));
        var player = Text(data, "player_account_id");
        Require(IsId(player) && player == Text(session, "player_account_id"));
        Require(IsId(Text(data, "regional_identity_id")) && Text(data, "client_version").Length > 0);
        return data;
    }
}
