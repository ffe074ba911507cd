using System.Diagnostics.CodeAnalysis;

namespace Platform.Core;

/// <summary>
/// The one reading of "web address" everywhere: an absolute http or https address with a host, or, where a peer
/// must be reached privately, an absolute https address with a host. Nothing else (files, app schemes, relative
/// text) passes.
/// </summary>
public static class WebAddress
{
    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsHttp([NotNullWhen(true)] string? text) => TryParseHttp(text, out _);

    public static bool TryParseHttp([NotNullWhen(true)] string? text, [NotNullWhen(true)] out Uri? address)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed) && IsHttp(parsed))
        {
            address = parsed;
            return true;
        }

        address = null;
        return false;
    }

    /// <summary>True when an absolute address (for instance a redirect's target) is http or https with a host.</summary>
    public static bool IsHttp(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.IsAbsoluteUri
            && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            && address.Host.Length > 0;
    }

    /// <summary>True for an absolute https address with a host.</summary>
    public static bool IsHttps([NotNullWhen(true)] string? text) => TryParseHttps(text, out _);

    public static bool TryParseHttps([NotNullWhen(true)] string? text, [NotNullWhen(true)] out Uri? address)
    {
        if (TryParseHttp(text, out var parsed) && parsed.Scheme == Uri.UriSchemeHttps)
        {
            address = parsed;
            return true;
        }

        address = null;
        return false;
    }
}
