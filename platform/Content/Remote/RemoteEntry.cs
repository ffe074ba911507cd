namespace Platform.Content.Remote;

/// <summary>Where the bytes of one key lie: a slice of a pack.</summary>
internal sealed record RemoteEntry(string Key, RemotePack Pack, long Offset, long Length);
