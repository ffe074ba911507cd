namespace StandIns.Content;

/// <summary>One asset of a content build: its key, the pack it goes into and a way to read its bytes.</summary>
internal sealed record ContentEntry(string Key, string Pack, Func<Stream> Open)
{
    public static ContentEntry FromBytes(string key, string pack, byte[] bytes) =>
        new(key, pack, () => new MemoryStream(bytes, writable: false));

    public static ContentEntry FromFile(string key, string pack, string path) =>
        new(key, pack, () => File.OpenRead(path));
}
