using Platform.Content.Remote;

namespace Platform.Content;

/// <summary>The engine's local cache of downloaded content packs.</summary>
public static class DownloadCache
{
    /// <summary>True once the cache folder is open for use.</summary>
    public static bool Ready => RemoteContent.Current.CacheReady;
}
