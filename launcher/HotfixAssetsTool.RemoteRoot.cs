using Platform.Content;

namespace Main;

/// <summary>The content root and the location rewrite that sends every remote content location to it.</summary>
public sealed partial class HotfixAssetsTool
{
    private static readonly string[] PlatformFolders = ["Android/", "iOS/", "WebGL/"];

    private string remoteLoadRoot = string.Empty;

    /// <summary>Stores the normalised content root and, when it is not empty, installs the location rewrite.</summary>
    public void SetRemoteLoadRoot(string? url)
    {
        remoteLoadRoot = NormalizeRemoteRoot(url);
        ConfigureRemoteTransform();
    }

    /// <summary>The content root as stored (empty before the first one is set). Reachable from the game code.</summary>
    public string GetRemoteLoadRoot() => remoteLoadRoot;

    private static string NormalizeRemoteRoot(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return string.Empty;
        }

        return url.Trim().TrimEnd('/');
    }

    private static string ExtractRemoteSuffix(string internalId)
    {
        if (!Uri.TryCreate(internalId, UriKind.Absolute, out _))
        {
            return string.Empty;
        }

        var path = EscapedPathAsWritten(internalId).TrimStart('/');
        foreach (var folder in PlatformFolders)
        {
            var at = path.IndexOf(folder, StringComparison.OrdinalIgnoreCase);
            if (at >= 0)
            {
                return path[(at + folder.Length)..].TrimStart('/');
            }
        }

        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>
    /// The path of an absolute address as it is written, without query or fragment: the URI parser would remove
    /// dot segments, turn "\" into "/" and decode escapes, and a rewritten address must keep what the id says.
    /// Characters a path may not hold are escaped; escapes already there stay as they are.
    /// </summary>
    private static string EscapedPathAsWritten(string address)
    {
        var authority = address.IndexOf("//", StringComparison.Ordinal);
        var start = authority < 0 ? address.IndexOf(':') + 1 : address.AsSpan(authority + 2).IndexOfAny('/', '?', '#') switch
        {
            < 0 => address.Length,
            var at => authority + 2 + at,
        };
        var end = address.AsSpan(start).IndexOfAny('?', '#');
        var path = end < 0 ? address[start..] : address.Substring(start, end);
        var escaped = new System.Text.StringBuilder(path.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < path.Length; i++)
        {
            var c = path[i];
            if (IsPathCharacter(c) || (c == '%' && i + 2 < path.Length && Uri.IsHexDigit(path[i + 1]) && Uri.IsHexDigit(path[i + 2])))
            {
                escaped.Append(c);
                continue;
            }

            var length = char.IsHighSurrogate(c) && i + 1 < path.Length && char.IsLowSurrogate(path[i + 1])
                ? System.Text.Encoding.UTF8.GetBytes(path.AsSpan(i++, 2), utf8)
                : System.Text.Encoding.UTF8.GetBytes(path.AsSpan(i, 1), utf8);
            foreach (var b in utf8[..length])
            {
                escaped.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return escaped.ToString();
    }

    private static bool IsPathCharacter(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '!' or '$' or '&' or '\'' or '(' or ')'
            or '*' or '+' or ',' or ';' or '=' or ':' or '@' or '/';

    private void ConfigureRemoteTransform()
    {
        if (remoteLoadRoot.Length == 0)
        {
            return;
        }

        ContentSystem.InternalIdTransform = location => TransformRemoteInternalId(location.InternalId);
    }

    private string TransformRemoteInternalId(string? internalId)
    {
        if (remoteLoadRoot.Length == 0 || string.IsNullOrEmpty(internalId)
            || !(internalId.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || internalId.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
        {
            return internalId ?? string.Empty;
        }

        var suffix = ExtractRemoteSuffix(internalId);
        return suffix.Length == 0 ? remoteLoadRoot : remoteLoadRoot + "/" + suffix;
    }
}
