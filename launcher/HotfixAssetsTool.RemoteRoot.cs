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
        if (!Uri.TryCreate(internalId, UriKind.Absolute, out var uri))
        {
            return string.Empty;
        }

        var path = uri.GetComponents(UriComponents.Path | UriComponents.KeepDelimiter, UriFormat.UriEscaped).TrimStart('/');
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
