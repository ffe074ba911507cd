using System.Text.RegularExpressions;

namespace Velmora;

/// <summary>
/// The forms of the ids, hashes and codes that more than one check of native account answers reads, each written
/// once. Patterns are anchored at both ends and case-sensitive; a form that only one message carries stays with
/// the check of that message.
/// </summary>
internal static partial class NativeAccountFormats
{
    /// <summary>A lowercase ULID: 26 characters, the first 0 to 7, the rest digits and letters without i, l, o and u.</summary>
    [GeneratedRegex(@"\A[0-7][0-9a-hjkmnp-tv-z]{25}\z", RegexOptions.CultureInvariant)]
    public static partial Regex Ulid();

    /// <summary>
    /// 1 to 20 decimal digits without a leading zero: the game server's role ids and numeric role accounts, also
    /// the role id of a role report.
    /// </summary>
    [GeneratedRegex(@"\A[1-9][0-9]{0,19}\z", RegexOptions.CultureInvariant)]
    public static partial Regex DecimalId();

    /// <summary>
    /// An id of the merchant's own, 1 to 190 characters that begin with a letter or digit: the merchant order id,
    /// and the role id that a payment grant names.
    /// </summary>
    [GeneratedRegex(@"\A[A-Za-z0-9][A-Za-z0-9._:-]{0,189}\z", RegexOptions.CultureInvariant)]
    public static partial Regex MerchantId();

    /// <summary>The account of a role on the game server, as the role proof and the login ticket name it.</summary>
    [GeneratedRegex(@"\A[A-Za-z0-9_.:@-]{1,56}\z", RegexOptions.CultureInvariant)]
    public static partial Regex GameAccount();

    /// <summary>64 lowercase hex digits: SHA-256 values, grant signatures, commitments and the creation token.</summary>
    [GeneratedRegex(@"\A[a-f0-9]{64}\z", RegexOptions.CultureInvariant)]
    public static partial Regex LowerHex64();

    /// <summary>The id of the key that signed a grant.</summary>
    [GeneratedRegex(@"\A[a-z0-9][a-z0-9._-]{0,79}\z", RegexOptions.CultureInvariant)]
    public static partial Regex KeyId();

    /// <summary>The id of a signed grant.</summary>
    [GeneratedRegex(@"\A[A-Za-z0-9][A-Za-z0-9._:-]{15,79}\z", RegexOptions.CultureInvariant)]
    public static partial Regex GrantId();

    /// <summary>The version of a consent document or of a policy that a grant names.</summary>
    [GeneratedRegex(@"\A[A-Za-z0-9._-]{1,64}\z", RegexOptions.CultureInvariant)]
    public static partial Regex VersionLabel();

    /// <summary>A server error of the account service as the native side reports it, "account_http_5xx".</summary>
    [GeneratedRegex(@"\Aaccount_http_5[0-9]{2}\z", RegexOptions.CultureInvariant)]
    public static partial Regex ServerErrorCode();

    /// <summary>Any HTTP failure of the account service as the native side reports it, "account_http_4xx" or "account_http_5xx".</summary>
    [GeneratedRegex(@"\Aaccount_http_[45][0-9]{2}\z", RegexOptions.CultureInvariant)]
    public static partial Regex HttpFailureCode();
}
