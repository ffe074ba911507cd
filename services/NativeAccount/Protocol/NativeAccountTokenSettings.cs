using System.Text.RegularExpressions;

namespace Velmora;

/// <summary>
/// The fixed token prefixes that the account service and the game gateway put in front of the tokens they issue.
/// They are shared settings, not protocol constants: a deployment sets <see cref="Shared"/> once at start-up,
/// before any account session is read, to the values its servers use.
/// </summary>
public sealed partial class NativeAccountTokenSettings
{
    public const int AccountTokenPrefixLength = 6;
    public const int UserTokenPrefixLength = 7;

    /// <summary>The prefixes of the local development servers and of the tests.</summary>
    public static readonly NativeAccountTokenSettings Default = new("vmacc_", "vmref_", "vmuser_");

    private static NativeAccountTokenSettings _shared = Default;

    /// <summary>Creates settings; each prefix must have its fixed length and the two account prefixes must differ.</summary>
    public NativeAccountTokenSettings(string accessTokenPrefix, string refreshTokenPrefix, string userTokenPrefix)
    {
        ArgumentNullException.ThrowIfNull(accessTokenPrefix);
        ArgumentNullException.ThrowIfNull(refreshTokenPrefix);
        ArgumentNullException.ThrowIfNull(userTokenPrefix);
        if (accessTokenPrefix.Length != AccountTokenPrefixLength)
        {
            throw new ArgumentException("the access-token prefix must have 6 characters", nameof(accessTokenPrefix));
        }

        if (refreshTokenPrefix.Length != AccountTokenPrefixLength
            || string.Equals(refreshTokenPrefix, accessTokenPrefix, StringComparison.Ordinal))
        {
            throw new ArgumentException("the refresh-token prefix must have 6 characters and differ from the access-token prefix", nameof(refreshTokenPrefix));
        }

        if (userTokenPrefix.Length != UserTokenPrefixLength)
        {
            throw new ArgumentException("the user-token prefix must have 7 characters", nameof(userTokenPrefix));
        }

        AccessTokenPrefix = accessTokenPrefix;
        RefreshTokenPrefix = refreshTokenPrefix;
        UserTokenPrefix = userTokenPrefix;
    }

    /// <summary>The settings that the validators use; <see cref="Default"/> until a deployment sets its own.</summary>
    public static NativeAccountTokenSettings Shared
    {
        get => Volatile.Read(ref _shared);
        set => Volatile.Write(ref _shared, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public string AccessTokenPrefix { get; }

    public string RefreshTokenPrefix { get; }

    public string UserTokenPrefix { get; }

    /// <summary>True for the access-token prefix followed by exactly 43 base64url characters.</summary>
    public bool IsAccessToken(string? token) => HasForm(token, AccessTokenPrefix);

    /// <summary>True for the refresh-token prefix followed by exactly 43 base64url characters.</summary>
    public bool IsRefreshToken(string? token) => HasForm(token, RefreshTokenPrefix);

    /// <summary>True for the user-token prefix followed by exactly 43 base64url characters.</summary>
    public bool IsUserToken(string? token) => HasForm(token, UserTokenPrefix);

    private static bool HasForm(string? token, string prefix) =>
        token is not null
        && token.StartsWith(prefix, StringComparison.Ordinal)
        && TokenBody().IsMatch(token.AsSpan(prefix.Length));

    [GeneratedRegex(@"\A[A-Za-z0-9_-]{43}\z", RegexOptions.CultureInvariant)]
    private static partial Regex TokenBody();
}
