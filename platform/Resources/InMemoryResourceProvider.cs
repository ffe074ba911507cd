using System.Text;

namespace Platform.Resources;

/// <summary>Resources held in memory, for tests and for assets a host puts in place of shipped ones.</summary>
public sealed class InMemoryResourceProvider : IResourceProvider
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly IResourceProvider? _fallback;

    /// <param name="fallback">Asked for every file this provider does not hold; null answers none.</param>
    public InMemoryResourceProvider(IResourceProvider? fallback = null) => _fallback = fallback;

    public void Set(string relativePath, string text) => Set(relativePath, Encoding.UTF8.GetBytes(text));

    public void Set(string relativePath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(bytes);
        _files[relativePath] = [.. bytes];
    }

    public void Remove(string relativePath) => _files.Remove(relativePath);

    public byte[]? Read(string relativePath) =>
        _files.TryGetValue(relativePath, out var bytes) ? [.. bytes] : _fallback?.Read(relativePath);
}
