namespace Platform.Content.Remote;

/// <summary>A pack named by a catalogue: its remote id, size and SHA-256 (lower-case hex).</summary>
internal sealed record RemotePack(string Name, string RemoteId, long Size, string Sha256);
