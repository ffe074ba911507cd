using System.Globalization;
using System.Text.Json;

namespace Platform.Preferences;

/// <summary>
/// The key-value preference store: per key one 32-bit integer, 32-bit float or text. Setters change memory;
/// <see cref="Save"/> takes a snapshot and a background writer puts it in the file atomically (temporary file, flush,
/// rename), so a crash never leaves a torn file and a frame never waits for the disk; reads always come from memory.
/// A typed read of a key that holds another kind returns the default. A file that cannot be written never fails a
/// caller: the values stay in memory for the run and each cause of failure is logged once.
/// </summary>
public sealed partial class PreferenceStore
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    private PreferenceStore(string? path) => _path = path;

    /// <summary>The file behind the store, or null for a store that lives in memory only.</summary>
    public string? FilePath => _path;

    public int SaveCount { get; private set; }

    public static PreferenceStore InMemory() => new(null);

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

    private static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private object? Read(string key) => _values.TryGetValue(CheckKey(key), out var value) ? value : null;

    private static byte[] Serialize(KeyValuePair<string, object>[] values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartArray("entries");
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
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
