using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace StandIns.Shared;

/// <summary>
/// The key that the simulated account service signs its login tickets with and that only the game-gateway
/// stand-in is given, so the gateway can tell a ticket the service issued from a forged one. Made at random in
/// memory for each run; it is never written, logged or shown, and the client never sees it.
/// </summary>
internal sealed class GatewayTicketKey
{
    public const int SignLength = 30;

    private readonly byte[] _key;

    private GatewayTicketKey(byte[] key) => _key = key;

    /// <summary>A fresh random key.</summary>
    public static GatewayTicketKey Generate() => new(RandomNumberGenerator.GetBytes(32));

    /// <summary>The ticket's "login_sign": 30 uppercase hex digits over the server id, the user id and the login time.</summary>
    public string Sign(string serverId, string userId, long loginTime)
    {
        ArgumentNullException.ThrowIfNull(serverId);
        ArgumentNullException.ThrowIfNull(userId);
        var mac = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(serverId + "\n" + userId + "\n" + loginTime.ToString(CultureInfo.InvariantCulture)));
        return Convert.ToHexString(mac, 0, SignLength / 2);
    }

    /// <summary>Whether <paramref name="loginSign"/> is this key's sign of the ticket, compared in fixed time.</summary>
    public bool Verify(string serverId, string userId, long loginTime, string? loginSign) =>
        loginSign is { Length: SignLength }
        && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Sign(serverId, userId, loginTime)),
            Encoding.ASCII.GetBytes(loginSign));
}
