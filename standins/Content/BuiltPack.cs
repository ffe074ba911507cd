namespace StandIns.Content;

/// <summary>A pack as written: its file name below the platform folder, size and SHA-256 (lower-case hex).</summary>
internal sealed record BuiltPack(string Name, string RemoteId, long Size, string Sha256);
