using System.Buffers;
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

    // The ticket has no member of its own for a nonce, so the sign carries one: its first bytes are drawn afresh for
    // each ticket and the rest is the MAC over them, so two tickets never match, not even for one user in one second.
    private const int SignBytes = SignLength / 2;
    private const int NonceBytes = 6;

    private readonly byte[] _key;

    private GatewayTicketKey(byte[] key) => _key = key;

    /// <summary>A fresh random key.</summary>
    public static GatewayTicketKey Generate() => new(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// A new "login_sign" for the ticket: 30 uppercase hex digits, a random nonce followed by the MAC over the server
    /// id, the user id, the login time and that nonce. Every call gives another sign.
    /// </summary>
    public string Sign(string serverId, string userId, long loginTime)
    {
        ArgumentNullException.ThrowIfNull(serverId);
        ArgumentNullException.ThrowIfNull(userId);
        Span<byte> sign = stackalloc byte[SignBytes];
        RandomNumberGenerator.Fill(sign[..NonceBytes]);
        Mac(serverId, userId, loginTime, sign[..NonceBytes], sign[NonceBytes..]);
        return Convert.ToHexString(sign);
    }

    /// <summary>Whether <paramref name="loginSign"/> is a sign this key made for the ticket, compared in fixed time.</summary>
    public bool Verify(string serverId, string userId, long loginTime, string? loginSign)
    {
        ArgumentNullException.ThrowIfNull(serverId);
        ArgumentNullException.ThrowIfNull(userId);
        Span<byte> given = stackalloc byte[SignBytes];
        if (loginSign is not { Length: SignLength }
            || Convert.FromHexString(loginSign, given, out _, out var written) != OperationStatus.Done
            || written != SignBytes)
        {
            return false;
        }

        Span<byte> expected = stackalloc byte[SignBytes];
        given[..NonceBytes].CopyTo(expected);
        Mac(serverId, userId, loginTime, expected[..NonceBytes], expected[NonceBytes..]);

        // Compared as text, so that a sign in lowercase hex is not this key's.
        return CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Convert.ToHexString(expected)),
            Encoding.ASCII.GetBytes(loginSign));
    }

    private void Mac(string serverId, string userId, long loginTime, ReadOnlySpan<byte> nonce, Span<byte> into)
    {
        var message = Encoding.UTF8.GetBytes(serverId + "\n" + userId + "\n" + loginTime.ToString(CultureInfo.InvariantCulture) + "\n" + Convert.ToHexString(nonce));
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(_key, message, mac);
        mac[..into.Length].CopyTo(into);
    }
}
