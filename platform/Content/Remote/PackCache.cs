using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Platform.Content.Remote;

/// <summary>
/// The download cache on disk: the current catalogue and the verified packs, each named by its SHA-256. Every file
/// enters by a rename from "partial/", so an interrupted run leaves the previous catalogue and packs as they were.
/// A pack already on disk is hashed again the first time this cache is asked for it, since the disk may have been
/// changed behind the program's back; one that no longer matches is deleted and counts as missing.
/// A verified pack stays open (the open cache): its entries are read from the very file that was hashed, and since the
/// system has just read or written all of it, such a read is served from memory and can be answered when asked.
/// </summary>
internal sealed class PackCache : IDisposable
{
    private const string CatalogFile = "catalog.json";

    /// <summary>Entries of at least this size are read in slices when the caller allows it.</summary>
    private const int SlicedReadBytes = 4 << 20;

    private const int SliceBytes = 2 << 20;

    private const int MaxSlices = 8;

    private readonly ConcurrentDictionary<string, bool> _verified = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SafeFileHandle> _open = new(StringComparer.Ordinal);
    private readonly Action<string> _report;

    /// <param name="report">Told (from any thread) about each cached pack that failed verification and was deleted.</param>
    public PackCache(string folder, Action<string>? report = null)
    {
        Folder = folder;
        PacksFolder = Path.Combine(folder, "packs");
        PartialFolder = Path.Combine(folder, "partial");
        _report = report ?? (static _ => { });
    }

    public string Folder { get; }

    public string PacksFolder { get; }

    public string PartialFolder { get; }

    private string CatalogPath => Path.Combine(Folder, CatalogFile);

    /// <summary>
    /// Creates the folders, drops partial files an earlier run left behind, replaces a file where a folder belongs
    /// (and a folder where the catalogue belongs), and proves that files can be written and moved into the cache.
    /// </summary>
    /// <exception cref="ContentException">The cache cannot be used, with the reason.</exception>
    public void Open()
    {
        try
        {
            MakeFolder(Folder);
            MakeFolder(PacksFolder);
            if (Directory.Exists(PartialFolder))
            {
                Directory.Delete(PartialFolder, recursive: true);
            }

            MakeFolder(PartialFolder);
            if (Directory.Exists(CatalogPath))
            {
                Directory.Delete(CatalogPath, recursive: true);
            }

            var probe = NewPartialPath();
            File.WriteAllBytes(probe, []);
            var moved = Path.Combine(PacksFolder, Path.GetFileName(probe));
            File.Move(probe, moved);
            File.Delete(moved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"the content cache {Folder} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>The cached catalogue's bytes; null when there is none or it is longer than <paramref name="maxBytes"/>.</summary>
    public byte[]? ReadCatalog(long maxBytes)
    {
        var info = new FileInfo(CatalogPath);
        return info.Exists && info.Length <= maxBytes ? File.ReadAllBytes(info.FullName) : null;
    }

    public void WriteCatalog(byte[] bytes)
    {
        var partial = NewPartialPath();
        using (var stream = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(partial, CatalogPath, overwrite: true);
    }

    public string PackPath(RemotePack pack) => Path.Combine(PacksFolder, pack.Sha256 + ".pack");

    /// <summary>True when the pack is on disk and was verified by this cache; never reads the file.</summary>
    public bool IsVerified(RemotePack pack) => _verified.ContainsKey(pack.Sha256) && HasFileOfSize(pack);

    /// <summary>
    /// True when the pack is on disk with its size and SHA-256. The first call for a pack hashes the file; a file
    /// that fails is deleted and reported. Background threads only: it may read the whole pack.
    /// </summary>
    public bool Has(RemotePack pack)
    {
        if (!HasFileOfSize(pack))
        {
            _verified.TryRemove(pack.Sha256, out _);
            Close(pack);
            return false;
        }

        if (_verified.ContainsKey(pack.Sha256))
        {
            return true;
        }

        var path = PackPath(pack);
        string actual;
        SafeFileHandle? handle = null;
        try
        {
            // Hashed through the handle that stays open, so later reads see exactly the bytes that were verified.
            handle = OpenPack(path);
            actual = HashOf(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle?.Dispose();
            _report($"cached pack {pack.Name} cannot be read ({e.Message}); it will be fetched again");
            DeleteQuietly(path);
            return false;
        }

        if (actual != pack.Sha256)
        {
            handle.Dispose();
            DeleteQuietly(path);
            _report($"cached pack {pack.Name} failed verification (SHA-256 {actual}, the catalogue names {pack.Sha256}); deleted, it will be fetched again");
            return false;
        }

        Keep(pack, handle);
        _verified[pack.Sha256] = true;
        return true;
    }

    /// <summary>
    /// The bytes of one entry of a pack in the open cache, or null when the pack is not open (or the read fails); the
    /// caller then reads it in the background. With <paramref name="inSlices"/> (background threads only) a large
    /// entry is read in slices on several threads: most of such a read is the first touch of the new array's pages,
    /// which spreads over threads.
    /// </summary>
    public byte[]? TryReadOpen(RemotePack pack, long offset, long length, bool inSlices = false)
    {
        if (!_open.TryGetValue(pack.Sha256, out var handle) || offset < 0 || length < 0 || offset + length > pack.Size || length > Array.MaxLength)
        {
            return null;
        }

        // Every byte is read over at once, so clearing the array first would only cost time.
        var bytes = GC.AllocateUninitializedArray<byte>((int)length);
        try
        {
            var complete = inSlices && bytes.Length >= SlicedReadBytes ? ReadInSlices(handle, bytes, offset) : ReadFully(handle, bytes, offset);
            return complete ? bytes : null;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            return null;
        }
    }

    /// <summary>Fills <paramref name="into"/> in slices, the first on this thread and the others on the thread pool.</summary>
    private static bool ReadInSlices(SafeFileHandle handle, byte[] into, long offset)
    {
        var slices = (int)Math.Min(MaxSlices, into.Length / SliceBytes);
        bool ReadSlice(int slice)
        {
            var start = (int)((long)into.Length * slice / slices);
            var end = (int)((long)into.Length * (slice + 1) / slices);
            try
            {
                return ReadFully(handle, into.AsSpan(start, end - start), offset + start);
            }
            catch (Exception e) when (IsReadFailure(e))
            {
                return false;
            }
        }

        var others = new Task<bool>[slices - 1];
        for (var slice = 1; slice < slices; slice++)
        {
            var taken = slice;
            others[slice - 1] = Task.Run(() => ReadSlice(taken));
        }

        var complete = ReadSlice(0);
        foreach (var other in others)
        {
#pragma warning disable RS0030 // A background read joins the slices the pool reads beside it; never on the main thread.
            complete &= other.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }

        return complete;
    }

    private static bool ReadFully(SafeFileHandle handle, Span<byte> into, long offset)
    {
        for (var done = 0; done < into.Length;)
        {
            var read = RandomAccess.Read(handle, into[done..], offset + done);
            if (read == 0)
            {
                return false;
            }

            done += read;
        }

        return true;
    }

    private static bool IsReadFailure(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException;

    public void Dispose()
    {
        foreach (var sha in _open.Keys)
        {
            if (_open.TryRemove(sha, out var handle))
            {
                handle.Dispose();
            }
        }
    }

    public string NewPartialPath() => Path.Combine(PartialFolder, Guid.NewGuid().ToString("N") + ".partial");

    /// <summary>Moves a verified partial file into the cache.</summary>
    public void Commit(string partial, RemotePack pack)
    {
        File.Move(partial, PackPath(pack), overwrite: true);
        _verified[pack.Sha256] = true;
        try
        {
            Keep(pack, OpenPack(PackPath(pack)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not in the open cache: its entries are read in the background instead.
        }
    }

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

    // Others may still replace or delete the file; the handle keeps the bytes it was opened on.
    private static SafeFileHandle OpenPack(string path) =>
        File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);

    private static string HashOf(SafeFileHandle handle)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[128 * 1024];
        long offset = 0;
        while (true)
        {
            var read = RandomAccess.Read(handle, buffer, offset);
            if (read == 0)
            {
                break;
            }

            hash.AppendData(buffer, 0, read);
            offset += read;
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private void Keep(RemotePack pack, SafeFileHandle handle)
    {
        var kept = _open.GetOrAdd(pack.Sha256, handle);
        if (!ReferenceEquals(kept, handle))
        {
            handle.Dispose();
        }
    }

    private void Close(RemotePack pack)
    {
        if (_open.TryRemove(pack.Sha256, out var handle))
        {
            handle.Dispose();
        }
    }

    /// <summary>Creates a folder, first deleting a file that stands where it belongs.</summary>
    private static void MakeFolder(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        Directory.CreateDirectory(path);
    }

    private bool HasFileOfSize(RemotePack pack)
    {
        var info = new FileInfo(PackPath(pack));
        return info.Exists && info.Length == pack.Size;
    }
}
