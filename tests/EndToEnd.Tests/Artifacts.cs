namespace EndToEnd.Tests;

/// <summary>Files kept after the run for CI and people to look at: artifacts/ at the repository root.</summary>
internal static class Artifacts
{
    /// <summary>A fresh path for one artifact; an older file of that name is removed.</summary>
    public static string Path(string name)
    {
        var path = System.IO.Path.Combine(Folder(), name);
        File.Delete(path);
        return path;
    }

    private static string Folder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(System.IO.Path.Combine(root.FullName, "Velmora.slnx")))
        {
            root = root.Parent;
        }

        var folder = System.IO.Path.Combine(root?.FullName ?? System.IO.Path.GetTempPath(), "artifacts");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
