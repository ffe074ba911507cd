using System.Runtime.InteropServices;

namespace StandIns.Content;

/// <summary>
/// The sample downloadable content: the supplementary metadata images, the game-code assembly "Tessel.Main" and the
/// templates of samples/content, in three packs.
/// </summary>
internal static class SampleContent
{
    public const string MetadataPack = "common_assembly_metadata.pack";

    public const string CodePack = "common_assembly_code.pack";

    public const string TemplatePack = "common_start.pack";

    public const string MetadataKeyPrefix = "Common/Assembly/MetaDataDll/";

    public const string GameCodeKey = "Common/Assembly/Tessel.Main.dll.bytes";

    /// <summary>Where the build output keeps the sources of samples/content.</summary>
    public static string DefaultSourceFolder => Path.Combine(AppContext.BaseDirectory, "SampleContent");

    /// <summary>The sample game's assembly as copied next to the running program.</summary>
    public static string DefaultGameCodePath => Path.Combine(AppContext.BaseDirectory, "Tessel.Main.dll");

    /// <summary>
    /// Builds the sample content into <paramref name="folder"/>. The metadata images are the named assemblies as found
    /// next to the running program or in the runtime's folder, except those that <paramref name="replacedImages"/>
    /// gives other bytes for (by assembly file name).
    /// </summary>
    public static ContentBuild Build(
        string folder,
        IEnumerable<string> metadataAssemblies,
        string? gameCodePath = null,
        string? sourceFolder = null,
        IReadOnlyDictionary<string, byte[]>? replacedImages = null)
    {
        ArgumentNullException.ThrowIfNull(metadataAssemblies);
        var entries = new List<ContentEntry>();
        foreach (var name in metadataAssemblies)
        {
            var key = MetadataKeyPrefix + name.ToLowerInvariant() + ".bytes";
            entries.Add(replacedImages is not null && replacedImages.TryGetValue(name, out var bytes)
                ? ContentEntry.FromBytes(key, MetadataPack, bytes)
                : ContentEntry.FromFile(key, MetadataPack, FindAssembly(name)));
        }

        entries.Add(ContentEntry.FromFile(GameCodeKey, CodePack, gameCodePath ?? DefaultGameCodePath));
        var source = sourceFolder ?? DefaultSourceFolder;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var key = Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/');
            entries.Add(ContentEntry.FromFile(key, TemplatePack, file));
        }

        return ContentBuilder.Build(entries, folder);
    }

    /// <summary>The file of an assembly of the running program, or of the runtime.</summary>
    public static string FindAssembly(string fileName)
    {
        foreach (var folder in new[] { AppContext.BaseDirectory, RuntimeEnvironment.GetRuntimeDirectory() })
        {
            var path = Path.Combine(folder, fileName);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException($"assembly {fileName} is neither next to the program nor in the runtime", fileName);
    }
}
