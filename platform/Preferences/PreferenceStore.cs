using System.Globalization;
using System.Text.Json;
using Platform.Logging;

namespace Platform.Preferences;

/// <summary>
/// The key-value preference store: per key one 32-bit integer, 32-bit float or text. Setters change memory;
/// <see cref="Save"/> writes the file atomically (temporary file, flush, rename), so a crash never leaves a torn file.
/// A typed read of a key that holds another kind returns the default. A file that cannot be written never fails a
/// caller: the values stay in memory for the run and each cause of failure is logged once.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly HashSet<string> _reportedCauses = new(StringComparer.Ordinal);

    private PreferenceStore(string? path) => _path = path;

    /// <summary>The file behind the store, or null for a store that lives in memory only.</summary>
    public string? FilePath => _path;

    public int SaveCount { get; private set; }

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Writes a store of one value of each kind into memory, in the background, so that the first <see cref="Save"/>
    /// (the consent screen's, inside a frame) does not also pay for the JSON writer's first use.
    /// </summary>
    public static Task WarmUpAsync() => Task.Run(() =>
    {
        var store = InMemory();
        store.SetInt("i", 1);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "s");
        _ = store.Serialize();
    });

    /// <summary>Opens the store kept in a file; a missing file is an empty store, an unreadable one is reported and left in place until the next save.</summary>
    public static PreferenceStore Open(string path, Action<string>? reportProblem = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var store = new PreferenceStore(Path.GetFullPath(path));
        if (Directory.Exists(store._path))
        {
            reportProblem?.Invoke($"preference file {store._path} cannot be used: it is a folder; preferences are kept in memory for this run");
        }
        else if (File.Exists(store._path))
        {
            try
            {
                store.Load(File.ReadAllBytes(store._path));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                store._values.Clear();
                reportProblem?.Invoke($"preference file {store._path} could not be read and was ignored: {e.Message}");
            }
        }

        return store;
    }

    public int GetInt(string key, int defaultValue = 0) => Read(key) is int v ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Read(key) is float v ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => Read(key) is string v ? v : defaultValue;

    public void SetInt(string key, int value) => _values[CheckKey(key)] = value;

    public void SetFloat(string key, float value) => _values[CheckKey(key)] = value;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[CheckKey(key)] = value;
    }

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    public void DeleteKey(string key) => _values.Remove(CheckKey(key));

    public void DeleteAll() => _values.Clear();

    /// <summary>Writes the store to its file now; a store in memory only counts the call. A failed write is logged, never thrown.</summary>
    public void Save()
    {
        SaveCount++;
        if (_path is null)
        {
            return;
        }

        var temporary = _path + ".tmp";
        try
        {
            Write(_path, temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(temporary);

            // A read-only folder or a full disk fails every save the same way; saying it once is enough.
            if (_reportedCauses.Add(e.GetType().FullName + ": " + e.Message))
            {
                Log.Error($"preferences could not be saved to {_path}: {e.Message}; the values stay in memory for this run");
            }
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void Write(string path, string temporary)
    {
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Serialize());
            stream.Flush(flushToDisk: true);
        }

        BeforeReplace?.Invoke();
        File.Move(temporary, path, overwrite: true);
    }

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private object? Read(string key) => _values.TryGetValue(CheckKey(key), out var value) ? value : null;

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartArray("entries");
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject();
                writer.WriteString("key", key);
                switch (value)
                {
                    case int i:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", i);
                        break;
                    case float f:
                        writer.WriteString("type", "float");
                        writer.WriteString("value", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", s);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.GetProperty("version").GetInt32() != FormatVersion)
        {
            throw new FormatException("unknown preference file version");
        }

        foreach (var entry in root.GetProperty("entries").EnumerateArray())
        {
            var key = entry.GetProperty("key").GetString() ?? throw new FormatException("entry without key");
            var value = entry.GetProperty("value");
            _values[key] = entry.GetProperty("type").GetString() switch
            {
                "int" => value.GetInt32(),
                "float" => float.Parse(value.GetString() ?? string.Empty, NumberStyles.Float, CultureInfo.InvariantCulture),
                "string" => value.GetString() ?? string.Empty,
                _ => throw new FormatException("unknown entry type"),
            };
        }
    }
}
