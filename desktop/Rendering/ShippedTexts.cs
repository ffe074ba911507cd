using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Desktop.Rendering;

/// <summary>
/// The texts the program ships that the window may draw: the string literals of the assemblies that put text on the
/// screen, and the built-in content's files. Only their characters matter, so that the glyph atlas has them ahead.
/// </summary>
internal static class ShippedTexts
{
    /// <summary>The launcher's texts and screens, and the simulated channel SDK's dialogs.</summary>
    public static IEnumerable<string> OfProgram() => Of(
        [typeof(Main.LauncherBoot).Assembly, typeof(StandIns.ChannelSdk.SimulatedChannelSdk).Assembly],
        Path.Combine(AppContext.BaseDirectory, "BuiltIn"));

    public static IEnumerable<string> Of(IEnumerable<Assembly> assemblies, string builtInFolder)
    {
        foreach (var assembly in assemblies)
        {
            if (assembly.Location is not { Length: > 0 } location || !File.Exists(location))
            {
                continue;
            }

            using var pe = new PEReader(File.OpenRead(location));
            var metadata = pe.GetMetadataReader();
            if (metadata.GetHeapSize(HeapIndex.UserString) <= 1)
            {
                continue;
            }

            for (var handle = MetadataTokens.UserStringHandle(1); !handle.IsNil; handle = metadata.GetNextHandle(handle))
            {
                yield return metadata.GetUserString(handle);
            }
        }

        if (Directory.Exists(builtInFolder))
        {
            foreach (var file in Directory.EnumerateFiles(builtInFolder, "*", SearchOption.AllDirectories))
            {
                yield return File.ReadAllText(file);
            }
        }
    }
}
