using Platform.Json;

namespace Velmora;

// The account session a checkout is bound to, and the test that it is still the same one.
public sealed partial class NativeCnPayment
{
    /// <summary>A copy of the current session, valid for this release and fit for paying.</summary>
    private JsonValue Snapshot()
    {
        var account = Clone(session());
        NativeRaruzuGameProtocol.Access(account, target, now());
        var inner = account is JsonObject obj ? obj["session"] : null;
        if (!Flag(account, "gameplay_authorized", false)
            || !HasText(account, "scope", "account:session")
            || !HasText(account, "token_type", "Bearer")
            || !Future((account as JsonObject)?["access_expires_at"] is JsonString expiry ? expiry.Value : null)
            || !Id(inner is JsonObject s && s.TryGetText("player_account_id", out var player) ? player : null)
            || Number(inner, "generation") <= 0)
        {
            throw Invalid("payment_session_invalid");
        }

        return account!;
    }

    /// <summary>Fails with "payment_session_changed" unless the session and its access token are those of <paramref name="prior"/>.</summary>
    private void Current(JsonValue prior)
    {
        var fresh = Snapshot();
        if (Serialize(NativeRaruzuGameProtocol.Object(fresh, "session")) != Serialize(NativeRaruzuGameProtocol.Object(prior, "session"))
            || Text(fresh, "access_token") != Text(prior, "access_token"))
        {
            throw Invalid("payment_session_changed");
        }
    }

    private static bool HasText(JsonValue? value, string key, string expected) =>
        value is JsonObject obj && obj.TryGetText(key, out var text) && text == expected;
}
