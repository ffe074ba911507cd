namespace Platform.Content.Remote;

/// <summary>Where the content system keeps its cache and where the published catalogue lies at build time.</summary>
public sealed class RemoteContentOptions
{
    public const string DefaultCatalogId = "http://content.build/Android/catalog.json";

    public const string DefaultHashId = "http://content.build/Android/catalog.hash";

    public required string CacheFolder { get; init; }

    public string CatalogId { get; init; } = DefaultCatalogId;

    public string HashId { get; init; } = DefaultHashId;

    /// <summary>Packs fetched at the same time by one download.</summary>
    public int MaxConcurrentDownloads { get; init; } = 3;

    /// <summary>Longest catalogue taken in, counted as it arrives; the cached one is held to it too.</summary>
    public long MaxCatalogBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>No bytes for this long ends a catalogue or pack download as failed.</summary>
    public TimeSpan StallLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The client to fetch with; null makes one owned by the content system.</summary>
    public HttpClient? Http { get; init; }
}
