namespace Platform.Content.Remote;

/// <summary>The keys one catalogue provides, in catalogue order.</summary>
public sealed class ResourceLocator(string locatorId, IReadOnlyList<string> keys)
{
    public string LocatorId { get; } = locatorId;

    public IReadOnlyList<string> Keys { get; } = keys;
}
