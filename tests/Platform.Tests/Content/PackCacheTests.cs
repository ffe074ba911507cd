using System.Security.Cryptography;
using Platform.Content.Remote;

namespace Platform.Tests.Content;

public sealed class PackCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-packs-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(0, 9 << 20, true)]
    [InlineData(7, (4 << 20) + 3, true)]
    [InlineData(5, 1000, true)]
    [InlineData(11, (9 << 20) - 20, false)]
    public void TryReadOpen_VerifiedPack_ReadsExactlyTheEntryWholeOrInSlices(int offset, int length, bool inSlices)
    {
        var bytes = new byte[(9 << 20) + 5];
        new Random(7).NextBytes(bytes);
        using var cache = new PackCache(_folder);
        cache.Open();
        var pack = new RemotePack("big.pack", "big", bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        File.WriteAllBytes(cache.PackPath(pack), bytes);
        Assert.Null(cache.TryReadOpen(pack, offset, length, inSlices));

        Assert.True(cache.Has(pack));

        Assert.Equal(bytes.AsSpan(offset, length).ToArray(), cache.TryReadOpen(pack, offset, length, inSlices));
        Assert.Null(cache.TryReadOpen(pack, bytes.Length - 10, 11, inSlices));
    }
}
