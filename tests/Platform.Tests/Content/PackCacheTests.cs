/*
 * Exercises PackCache directly on temporary folders, without a host or a server. One test writes a
 * pack into place and reads entries from it after verification; the other plants symbolic links
 * where the cache writes and checks that their targets stay untouched. The test framework creates
 * a new instance for each case, so each gets its own pair of folder names, and Dispose removes
 * what was created.
 */
using System.Security.Cryptography;
using Platform.Content.Remote;

namespace Platform.Tests.Content;

public sealed class PackCacheTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases and parallel runs out of each other's folders.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-packs-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "velmora-outside-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws if the folder is missing, so each test here must have created
        // it; the outside folder exists only in the link test and is checked first.
        Directory.Delete(_folder, recursive: true);
        if (Directory.Exists(_outside))
        {
            Directory.Delete(_outside, recursive: true);
        }
    }

    /// <summary>
    /// The pack is 9 MiB plus 5 bytes. The rows use offsets and lengths that are not round, for
    /// example 7 + 4194307, so a slice that starts or ends in the wrong place changes the result.
    /// </summary>
    [Theory]
    [InlineData(0, 9 << 20, true)]
    [InlineData(7, (4 << 20) + 3, true)]
    [InlineData(5, 1000, true)]
    [InlineData(11, (9 << 20) - 20, false)]
    public void TryReadOpen_VerifiedPack_ReadsExactlyTheEntryWholeOrInSlices(int offset, int length, bool inSlices)
    {
        var bytes = new byte[(9 << 20) + 5];
        // The fixed seed gives the same bytes on each run, and random content makes a shifted or
        // repeated slice show up.
        new Random(7).NextBytes(bytes);
        using var cache = new PackCache(_folder);
        cache.Open();
        var pack = new RemotePack("big.pack", "big", bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        File.WriteAllBytes(cache.PackPath(pack), bytes);
        // The file is already in place, but a read returns null until Has has accepted the pack.
        Assert.Null(cache.TryReadOpen(pack, offset, length, inSlices));

        Assert.True(cache.Has(pack));

        Assert.Equal(bytes.AsSpan(offset, length).ToArray(), cache.TryReadOpen(pack, offset, length, inSlices));
        // Starts 10 bytes before the end and asks for 11, so it passes the end by one: the answer
        // is null, not a short array.
        Assert.Null(cache.TryReadOpen(pack, bytes.Length - 10, 11, inSlices));
    }

    [Fact]
    public void Writes_LinksPlantedInTheCache_ReplacedAndNothingOutsideWritten()
    {
        Directory.CreateDirectory(_outside);
        var bytes = "pack bytes"u8.ToArray();
        var pack = new RemotePack("p.pack", "p", bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        var cache = new PackCache(_folder);
        // Creating the packs folder first also creates the cache root, so the links below have
        // real parents to sit in.
        Directory.CreateDirectory(cache.PacksFolder);
        // If the cache kept this link, each partial download would be written into the outside
        // folder.
        Directory.CreateSymbolicLink(cache.PartialFolder, _outside);
        foreach (var name in new[] { "catalog.json", Path.Combine("packs", pack.Sha256 + ".pack") })
        {
            var target = Path.Combine(_outside, Path.GetFileName(name));
            File.WriteAllText(target, "someone else's file");
            File.CreateSymbolicLink(Path.Combine(_folder, name), target);
        }

        // Leaving the block disposes the cache before the asserts read the files back.
        using (cache)
        {
            cache.Open();
            Assert.False(cache.Has(pack));
            cache.WriteCatalog("{}"u8.ToArray());
            var partial = cache.NewPartialPath();
            File.WriteAllBytes(partial, bytes);
            cache.Commit(partial, pack);
        }

        Assert.All(Directory.GetFiles(_outside), f => Assert.Equal("someone else's file", File.ReadAllText(f)));
        // Two files are the two link targets; a third would mean that a partial or a catalogue had
        // been written through a link.
        Assert.Equal(2, Directory.GetFiles(_outside).Length);
        // LinkTarget is null for a missing path as well, so the two content checks below are
        // needed to show that real files took the links' places.
        Assert.All(
            [cache.PartialFolder, Path.Combine(_folder, "catalog.json"), cache.PackPath(pack)],
            p => Assert.Null(new FileInfo(p).LinkTarget));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_folder, "catalog.json")));
        Assert.Equal(bytes, File.ReadAllBytes(cache.PackPath(pack)));
    }
}
