namespace StandIns.Content;

/// <summary>
/// Fault switches of the content stand-in, read when each request arrives. Pack switches name the pack file.
/// </summary>
internal sealed record ContentFaults
{
    public static ContentFaults None { get; } = new();

    /// <summary>Bytes per second for every answer body; 0 serves at full speed.</summary>
    public long BytesPerSecond { get; init; }

    /// <summary>The catalogue hash is answered only after this delay (infinite holds it until the stand-in stops).</summary>
    public TimeSpan CatalogHashDelay { get; init; }

    public bool CatalogHashFails { get; init; }

    /// <summary>Served as the catalogue hash instead of the real one.</summary>
    public string? CatalogHashText { get; init; }

    /// <summary>The catalogue's head (with its length) is sent, then nothing until the client gives up.</summary>
    public bool CatalogStalls { get; init; }

    public bool CatalogFails { get; init; }

    /// <summary>This pack is answered with status 500.</summary>
    public string? FailingPack { get; init; }

    /// <summary>This pack is answered completely but with only the first half of its bytes.</summary>
    public string? TruncatedPack { get; init; }

    /// <summary>This pack is answered with its full length but some bytes changed.</summary>
    public string? CorruptPack { get; init; }

    /// <summary>The catalogue (and its hash) is served without these keys, as if they had not been built.</summary>
    public IReadOnlySet<string> MissingKeys { get; init; } = new HashSet<string>(StringComparer.Ordinal);
}
