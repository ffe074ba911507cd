using System.Reflection;
using Platform.Core;
using Platform.Json;

namespace Platform.Resources;

/// <summary>
/// Resources shipped inside the package, loaded by path (without extension) and read anew at each call.
/// A text asset is "path.txt" (or raw "path.bytes"); a data asset is "path.asset.json", an object whose
/// "type" names the asset's class and whose "fields" fill its serialised fields by name.
/// </summary>
public static class BuiltInResources
{
    /// <summary>Folder of the shipped resources next to the program.</summary>
    public static readonly string DefaultFolder = Path.Combine(AppContext.BaseDirectory, "BuiltIn", "Resources");

    private static IResourceProvider? s_provider;

    /// <summary>Seam: the source of resources; a host or test may replace it.</summary>
    public static IResourceProvider Provider
    {
        get => s_provider ??= new FolderResourceProvider(DefaultFolder);
        set => s_provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Back to the shipped folder; every new engine run starts there.</summary>
    [BeforeFirstScene]
    public static void ResetProvider() => s_provider = null;

    /// <summary>The text asset at <paramref name="path"/>, or null when there is none.</summary>
    public static TextAsset? LoadText(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var bytes = Provider.Read(path + ".txt") ?? Provider.Read(path + ".bytes");
        return bytes is null ? null : new TextAsset(LastSegment(path), bytes);
    }

    /// <summary>
    /// The data asset at <paramref name="path"/> as <typeparamref name="T"/>, or null when there is none or it is
    /// of another type. The asset is created with its parameterless constructor, then its stored fields are set.
    /// </summary>
    public static T? Load<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var bytes = Provider.Read(path + ".asset.json");
        if (bytes is null)
        {
            return null;
        }

        if (JsonValue.Parse(bytes) is not JsonObject asset || asset["type"] is not JsonString typeName)
        {
            throw new InvalidDataException($"built-in asset {path} is not a data asset");
        }

        var type = FindType(typeof(T), typeName.Value);
        if (type is null)
        {
            return null;
        }

        var instance = (T)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidDataException($"built-in asset {path} cannot be created"));
        if (asset["fields"] is JsonObject fields)
        {
            foreach (var (name, value) in fields.Members)
            {
                SetField(instance, type, name, value, path);
            }
        }

        return instance;
    }

    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>The requested type or one derived from it, by its name (without namespace).</summary>
    private static Type? FindType(Type requested, string name)
    {
        if (requested.Name == name || requested.FullName == name)
        {
            return requested;
        }

        return requested.Assembly.GetTypes().FirstOrDefault(t =>
            requested.IsAssignableFrom(t) && !t.IsAbstract && (t.Name == name || t.FullName == name));
    }

    private static void SetField(object instance, Type type, string name, JsonValue value, string path)
    {
        FieldInfo? field = null;
        for (var t = type; t is not null && field is null; t = t.BaseType)
        {
            field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        }

        if (field is null)
        {
            // Stored fields the class no longer has are skipped, as engines do with stale assets.
            return;
        }

        field.SetValue(instance, Convert(field.FieldType, value, path, name));
    }

    private static object? Convert(Type target, JsonValue value, string path, string name)
    {
        if (value.IsNull)
        {
            return target.IsValueType ? Activator.CreateInstance(target) : null;
        }

        if (target == typeof(string) && value is JsonString text)
        {
            return text.Value;
        }

        if ((target == typeof(int) || target.IsEnum) && value is JsonInt32 number)
        {
            return target.IsEnum ? Enum.ToObject(target, number.Value) : number.Value;
        }

        if (target == typeof(bool) && value is JsonBoolean flag)
        {
            return flag.Value;
        }

        throw new InvalidDataException(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"built-in asset {path}: field {name} does not hold a {target.Name}"));
    }
}
