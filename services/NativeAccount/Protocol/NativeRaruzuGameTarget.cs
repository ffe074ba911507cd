using Platform.Core;

namespace Velmora;

/// <summary>
/// The release that this client belongs to: application, distribution and game server ids (ULIDs), the server
/// number and the origin of the game gateway. A target that breaks a rule is never created.
/// </summary>
public sealed class NativeRaruzuGameTarget
{
    public const int MinServerNumber = 1;
    public const int MaxServerNumber = 32767;

    internal const string TargetInvalid = "native_game_target_invalid";

    /// <summary>The application id, a ULID.</summary>
    public readonly string ApplicationId;

    /// <summary>The distribution id, a ULID.</summary>
    public readonly string DistributionId;

    /// <summary>The game server id, a ULID.</summary>
    public readonly string ServerId;

    /// <summary>"https://" and the host in lower case, with the port only when it is not 443; no path, no trailing slash.</summary>
    public readonly string GatewayOrigin;

    /// <summary>The game server's number, 1 to 32767.</summary>
    public readonly int ServerNumber;

    /// <summary>Creates a target; <paramref name="gateway"/> is an https origin, optionally followed by "/".</summary>
    /// <exception cref="InvalidOperationException">"native_game_target_invalid" when any rule is broken.</exception>
    public NativeRaruzuGameTarget(string app, string distribution, string server, int number, string gateway)
    {
        if (!NativeRaruzuGameProtocol.IsId(app)
            || !NativeRaruzuGameProtocol.IsId(distribution)
            || !NativeRaruzuGameProtocol.IsId(server)
            || number is < MinServerNumber or > MaxServerNumber
            || !TryOrigin(gateway, out var origin))
        {
            throw new InvalidOperationException(TargetInvalid);
        }

        ApplicationId = app;
        DistributionId = distribution;
        ServerId = server;
        ServerNumber = number;
        GatewayOrigin = origin;
    }

    private static bool TryOrigin(string? gateway, out string origin)
    {
        origin = string.Empty;
        if (gateway is null
            || !NativeRaruzuGameProtocol.IsLiteralAddress(gateway)
            || !WebAddress.TryParseHttps(gateway, out var uri)
            || uri.Port <= 0
            || NativeRaruzuGameProtocol.HasUserInfo(uri)
            || uri.Query.Length != 0
            || uri.Fragment.Length != 0
            || uri.AbsolutePath is not ("/" or "")
            || gateway.AsSpan().IndexOfAny('?', '#', '\\') >= 0)
        {
            return false;
        }

        origin = uri.GetLeftPart(UriPartial.Authority);
        return true;
    }
}
