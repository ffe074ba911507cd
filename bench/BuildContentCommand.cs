using StandIns.Content;

namespace Bench;

/// <summary>Builds the sample downloadable content into a folder, ready to be served below a content root.</summary>
internal static class BuildContentCommand
{
    public static int Run(string folder)
    {
        var build = SampleContent.Build(folder, AOTGenericReferences.PatchedAOTAssemblyList);
        Console.WriteLine($"built {build.Keys.Count} keys in {build.Packs.Count} packs ({build.TotalBytes} bytes) into {Path.GetFullPath(build.Folder)}");
        Console.WriteLine($"catalogue hash {build.CatalogHash}");
        return 0;
    }
}
