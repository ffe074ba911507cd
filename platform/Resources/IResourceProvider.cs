namespace Platform.Resources;

/// <summary>Seam: where built-in resources are read from. Paths use '/' and carry the file extension.</summary>
public interface IResourceProvider
{
    /// <summary>The file's bytes, or null when the package has no such file.</summary>
    byte[]? Read(string relativePath);
}
