using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace StandIns.Content;

/// <summary>
/// Turns assets into a content build: each pack is the plain concatenation of its assets; the catalogue
/// ("catalog.json") lists every pack with its build-time remote id, size and SHA-256 and every key with its pack,
/// offset and length; "catalog.hash" holds the SHA-256 of the catalogue's bytes, which a catalogue check compares
/// with the cached one.
/// </summary>
internal static class ContentBuilder
{
    public const string CatalogFile = "catalog.json";

    public const string HashFile = "catalog.hash";

    public const string DefaultBuildHost = "http://content.build";

    public const string DefaultPlatformFolder = "Android";

    public static ContentBuild Build(
        IEnumerable<ContentEntry> entries,
        string folder,
        string buildHost = DefaultBuildHost,
        string platformFolder = DefaultPlatformFolder)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var list = entries.ToList();
        var duplicate = list.GroupBy(e => e.Key, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new ArgumentException($"key {duplicate.Key} appears twice", nameof(entries));
        }

        Directory.CreateDirectory(folder);
        var packs = new List<BuiltPack>();
        var placed = new List<(string Key, int Pack, long Offset, long Length)>();
        var buffer = new byte[1 << 16];
        foreach (var group in list.GroupBy(e => e.Pack, StringComparer.Ordinal))
        {
            var name = group.Key;
            if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.StartsWith('.'))
            {
                throw new ArgumentException($"pack name {name} is not a plain file name", nameof(entries));
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long offset = 0;
            using (var output = CreateNew(Path.Combine(folder, name)))
            {
                foreach (var entry in group)
                {
                    long length = 0;
                    using var input = entry.Open();
                    int read;
                    while ((read = input.Read(buffer)) > 0)
                    {
                        output.Write(buffer, 0, read);
                        hash.AppendData(buffer, 0, read);
                        length += read;
                    }

                    placed.Add((entry.Key, packs.Count, offset, length));
                    offset += length;
                }
            }

            var remoteId = $"{buildHost.TrimEnd('/')}/{platformFolder}/{name}";
            packs.Add(new BuiltPack(name, remoteId, offset, Convert.ToHexStringLower(hash.GetHashAndReset())));
        }

        var catalog = WriteCatalog(packs, placed);
        using (var output = CreateNew(Path.Combine(folder, CatalogFile)))
        {
            output.Write(catalog);
        }

        var catalogHash = Convert.ToHexStringLower(SHA256.HashData(catalog));
        using (var output = CreateNew(Path.Combine(folder, HashFile)))
        {
            output.Write(Encoding.UTF8.GetBytes(catalogHash));
        }

        return new ContentBuild(folder, catalogHash, packs, [.. placed.Select(p => p.Key)]);
    }

    /// <summary>A new file: whatever stands under its name (an earlier build, a planted link) is removed, never written through.</summary>
    private static FileStream CreateNew(string path)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    private static byte[] WriteCatalog(List<BuiltPack> packs, List<(string Key, int Pack, long Offset, long Length)> placed)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("id", "main");
            writer.WriteStartArray("packs");
            foreach (var pack in packs)
            {
                writer.WriteStartObject();
                writer.WriteString("name", pack.Name);
                writer.WriteString("id", pack.RemoteId);
                writer.WriteNumber("size", pack.Size);
                writer.WriteString("sha256", pack.Sha256);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("entries");
            foreach (var (key, pack, offset, length) in placed)
            {
                writer.WriteStartObject();
                writer.WriteString("key", key);
                writer.WriteNumber("pack", pack);
                writer.WriteNumber("offset", offset);
                writer.WriteNumber("length", length);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return stream.ToArray();
    }
}
