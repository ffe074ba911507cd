namespace Platform.Content;

/// <summary>
/// Seam: a source of content by key (built-in content shipped with the launcher, downloaded packs). The content
/// system asks providers in turn, the one registered last first, and takes the first that contains the key.
/// </summary>
public interface IContentProvider
{
    /// <summary>True when this provider serves the key.</summary>
    bool Contains(string key);

    /// <summary>Begins loading the raw bytes of the key; the handle completes on the main thread.</summary>
    ContentOperation<byte[]> LoadBytes(string key);
}
