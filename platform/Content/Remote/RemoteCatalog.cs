/*
 * Parse is the only way to an instance: it hashes the raw bytes, reads the packs, then the entries
 * that point into them by index, and calls the private constructor once every check has passed.
 * The small readers at the end each demand one JSON shape and throw ContentException otherwise, so
 * Parse needs no null checks of its own. Lookups afterwards go through a dictionary keyed by
 * exact, case-sensitive key.
 */
using System.Security.Cryptography;
using Platform.Json;

namespace Platform.Content.Remote;

/// <summary>
/// A parsed content catalogue: packs with remote id, size and SHA-256, and keys as slices of packs.
/// <see cref="Hash"/> is the SHA-256 of the catalogue's bytes, which the published hash file repeats.
/// </summary>
internal sealed class RemoteCatalog
{
    private readonly Dictionary<string, RemoteEntry> _entries;

    private RemoteCatalog(string id, string hash, IReadOnlyList<RemotePack> packs, List<RemoteEntry> entries)
    {
        Id = id;
        Hash = hash;
        Packs = packs;
        Keys = [.. entries.Select(e => e.Key)];
        // ToDictionary throws on a repeated key; Parse has already refused those.
        _entries = entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
    }

    public string Id { get; }

    public string Hash { get; }

    public IReadOnlyList<RemotePack> Packs { get; }

    public IReadOnlyList<string> Keys { get; }

    public bool TryGetEntry(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RemoteEntry? entry) =>
        _entries.TryGetValue(key, out entry);

    /// <summary>Parses catalogue bytes; anything malformed is a <see cref="ContentException"/>.</summary>
    public static RemoteCatalog Parse(ReadOnlySpan<byte> bytes)
    {
        // Taken over the bytes as received, so even a change in white space gives another hash.
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        try
        {
            if (JsonValue.Parse(bytes) is not JsonObject root)
            {
                throw new ContentException("catalogue is not a JSON object");
            }

            var id = Text(root, "id");
            var packs = new List<RemotePack>();
            foreach (var item in Array(root, "packs"))
            {
                var pack = Object(item);
                var sha = Text(pack, "sha256");
                // The digest also becomes the pack's file name in the cache, so nothing but 64 hex
                // digits is let through.
                if (sha.Length != 64 || !sha.All(Uri.IsHexDigit))
                {
                    throw new ContentException("catalogue pack has no valid sha256");
                }

                // Lower case, because the computed digests it is compared with are lower-case hex
                // and the comparison is case-sensitive.
                packs.Add(new RemotePack(Text(pack, "name"), Text(pack, "id"), Count(pack, "size"), sha.ToLowerInvariant()));
            }

            var entries = new List<RemoteEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in Array(root, "entries"))
            {
                var entry = Object(item);
                var key = Text(entry, "key");
                var index = Count(entry, "pack");
                var offset = Count(entry, "offset");
                var length = Count(entry, "length");

                // Written so that no sum can overflow: offset and length each fit the pack, and so does their sum.
                if (index >= packs.Count || length > packs[(int)index].Size || offset > packs[(int)index].Size - length || !seen.Add(key))
                {
                    // The index is tested first, as the later tests use it to reach the pack. In a
                    // pack of 100 bytes, an entry of length 30 may start at 70 but not at 71; an
                    // empty one may start at 100.
                    throw new ContentException($"catalogue entry {key} is inconsistent");
                }

                entries.Add(new RemoteEntry(key, packs[(int)index], offset, length));
            }

            return new RemoteCatalog(id, hash, packs, entries);
        }
        catch (JsonParseException e)
        {
            throw new ContentException("catalogue is not valid JSON: " + e.Message, e);
        }
    }

    private static JsonObject Object(JsonValue value) =>
        value as JsonObject ?? throw new ContentException("catalogue item is not an object");

    /// <summary>
    /// An empty list is accepted; a member of any other kind is refused.
    /// </summary>
    private static IReadOnlyList<JsonValue> Array(JsonObject owner, string name) =>
        owner[name] is JsonArray array ? array.Items : throw new ContentException($"catalogue has no {name} list");

    /// <summary>
    /// An empty string counts as missing.
    /// </summary>
    private static string Text(JsonObject owner, string name) =>
        owner[name] is JsonString { Value.Length: > 0 } text ? text.Value : throw new ContentException($"catalogue member {name} is missing");

    /// <summary>
    /// Widens both integer kinds to long, so sizes and offsets may exceed the int range. Zero
    /// passes; negative numbers and other kinds of value throw.
    /// </summary>
    private static long Count(JsonObject owner, string name) => owner[name] switch
    {
        JsonInt32 { Value: >= 0 } i => i.Value,
        JsonInt64 { Value: >= 0 } l => l.Value,
        _ => throw new ContentException($"catalogue member {name} is not a count"),
    };
}
