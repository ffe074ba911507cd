namespace Platform.Content;

/// <summary>
/// Content shipped with the program: bytes registered in memory or the files of a folder next to it, read when the
/// folder is registered (built-in content is small). Since the bytes are in memory, a load completes when it is asked,
/// on the main thread, and a routine that awaits it goes on in the same frame.
/// </summary>
public sealed class BuiltInContentProvider : IContentProvider
{
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public void Add(string key, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_gate)
        {
            _entries[key] = bytes;
        }
    }

    /// <summary>Registers every file below <paramref name="folder"/> under <paramref name="keyPrefix"/> and its relative path with '/'.</summary>
    public void AddFolder(string folder, string keyPrefix)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(keyPrefix);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"built-in content folder not found: {folder}");
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            Add(keyPrefix + relative, File.ReadAllBytes(file));
        }
    }

    public bool Contains(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public ContentOperation<byte[]> LoadBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var operation = new ContentOperation<byte[]>($"load {key}");
        byte[]? bytes;
        lock (_gate)
        {
            _entries.TryGetValue(key, out bytes);
        }

        if (bytes is null)
        {
            operation.Fail(new ContentException($"no built-in content under the key \"{key}\""));
        }
        else
        {
            operation.Succeed(bytes);
        }

        return operation;
    }
}
