namespace Platform.Content.Remote;

/// <summary>
/// A location the content system is about to load: <see cref="InternalId"/> is the address fixed when the content
/// was built. The location rewrite hook receives it and returns the address actually fetched.
/// </summary>
public sealed class ResourceLocation(string internalId, string primaryKey)
{
    public string InternalId { get; } = internalId;

    /// <summary>What the location is for: "catalog.hash", "catalog.json" or a pack's file name.</summary>
    public string PrimaryKey { get; } = primaryKey;

    public override string ToString() => InternalId;
}
