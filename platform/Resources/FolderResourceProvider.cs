namespace Platform.Resources;

/// <summary>Built-in resources shipped as files under one folder.</summary>
public sealed class FolderResourceProvider : IResourceProvider
{
    private readonly string _root;

    public FolderResourceProvider(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
    }

    public byte[]? Read(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var full = Path.GetFullPath(Path.Combine(_root, relativePath));

        // Resource paths are names inside the package, never a way out of its folder.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }
}
