using System.Buffers;
using System.Security.Cryptography;

namespace Platform.Content.Remote;

/// <summary>
/// Streams one pack to a partial file with a fixed buffer, hashing as it goes, and commits it to the cache only when
/// its size and SHA-256 match the catalogue. Anything else is a failed download that leaves nothing in the cache.
/// </summary>
internal static class PackDownloader
{
    private const int BufferSize = 128 * 1024;

    /// <summary>No bytes for this long ends the download as failed.</summary>
    private static readonly TimeSpan s_stallLimit = TimeSpan.FromSeconds(30);

    public static async Task DownloadAsync(HttpClient client, Uri address, RemotePack pack, PackCache cache, Action<long> progress, CancellationToken cancel)
    {
        var partial = cache.NewPartialPath();
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        try
        {
            stall.CancelAfter(s_stallLimit);
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new ContentException($"pack {pack.Name} answered HTTP {(int)response.StatusCode}");
            }

            if (response.Content.Headers.ContentLength is { } announced && announced != pack.Size)
            {
                throw new ContentException($"pack {pack.Name} has {announced} bytes, the catalogue names {pack.Size}");
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                int read;
                while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), stall.Token).ConfigureAwait(false)) > 0)
                {
                    stall.CancelAfter(s_stallLimit);
                    received += read;
                    if (received > pack.Size)
                    {
                        throw new ContentException($"pack {pack.Name} is longer than the catalogue's {pack.Size} bytes");
                    }

                    hash.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read), stall.Token).ConfigureAwait(false);
                    progress(read);
                }

                await file.FlushAsync(stall.Token).ConfigureAwait(false);
            }

            if (received != pack.Size)
            {
                throw new ContentException($"pack {pack.Name} ended after {received} of {pack.Size} bytes");
            }

            var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (actual != pack.Sha256)
            {
                throw new ContentException($"pack {pack.Name} failed verification: SHA-256 {actual}, the catalogue names {pack.Sha256}");
            }

            cache.Commit(partial, pack);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new ContentException($"pack {pack.Name} stalled", e);
        }
        catch (HttpRequestException e)
        {
            throw new ContentException($"pack {pack.Name} could not be fetched: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new ContentException($"pack {pack.Name} could not be fetched: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            PackCache.DeleteQuietly(partial);
        }
    }
}
