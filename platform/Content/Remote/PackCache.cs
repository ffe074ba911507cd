namespace Platform.Content.Remote;

/// <summary>
/// The download cache on disk: the current catalogue and the verified packs, each named by its SHA-256, so a pack
/// in the cache is always one that passed verification. Every file enters by a rename from "partial/", so an
/// interrupted run leaves the previous catalogue and packs as they were.
/// </summary>
internal sealed class PackCache
{
    private const string CatalogFile = "catalog.json";

    public PackCache(string folder)
    {
        Folder = folder;
        PacksFolder = Path.Combine(folder, "packs");
        PartialFolder = Path.Combine(folder, "partial");
    }

    public string Folder { get; }

    public string PacksFolder { get; }

    public string PartialFolder { get; }

    /// <summary>Creates the folders and drops partial files an earlier run left behind.</summary>
    public void Open()
    {
        Directory.CreateDirectory(PacksFolder);
        if (Directory.Exists(PartialFolder))
        {
            Directory.Delete(PartialFolder, recursive: true);
        }

        Directory.CreateDirectory(PartialFolder);
    }

    public byte[]? ReadCatalog()
    {
        var path = Path.Combine(Folder, CatalogFile);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void WriteCatalog(byte[] bytes)
    {
        var partial = NewPartialPath();
        using (var stream = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(partial, Path.Combine(Folder, CatalogFile), overwrite: true);
    }

    public string PackPath(RemotePack pack) => Path.Combine(PacksFolder, pack.Sha256 + ".pack");

    public bool Has(RemotePack pack)
    {
        var info = new FileInfo(PackPath(pack));
        return info.Exists && info.Length == pack.Size;
    }

    public string NewPartialPath() => Path.Combine(PartialFolder, Guid.NewGuid().ToString("N") + ".partial");

    /// <summary>Moves a verified partial file into the cache.</summary>
    public void Commit(string partial, RemotePack pack) => File.Move(partial, PackPath(pack), overwrite: true);

    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
