/*
 * Two loops overlap in one download: while a chunk is hashed and written on the thread pool, the
 * next is read from the network into the other buffer. At most one store runs at a time, so hash
 * and file take the bytes in arrival order. After the last chunk the file is closed, then size and
 * digest are checked, and only then does PackCache.Commit move it into place. One linked token
 * serves both the caller's cancellation and the stall timer, and the catch clauses tell the two
 * apart.
 */
using System.Buffers;
using System.Security.Cryptography;

namespace Platform.Content.Remote;

/// <summary>
/// Streams one pack to a partial file with a fixed buffer, hashing as it goes, and commits it to the cache only when
/// its size and SHA-256 match the catalogue. Anything else is a failed download that leaves nothing in the cache.
/// </summary>
internal static class PackDownloader
{
    /// <summary>
    /// The pool may rent out longer arrays than asked for, so each read is sliced to this size.
    /// </summary>
    private const int BufferSize = 128 * 1024;

    /// <param name="stallLimit">No bytes for this long ends the download as failed.</param>
    public static async Task DownloadAsync(
        HttpClient client, Uri address, RemotePack pack, PackCache cache, TimeSpan stallLimit, Action<long> progress, CancellationToken cancel)
    {
        var partial = cache.NewPartialPath();
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        var spare = ArrayPool<byte>.Shared.Rent(BufferSize);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        try
        {
            stall.CancelAfter(stallLimit);
            // Returns once the headers are in, so the body is streamed through the buffers instead
            // of being held in memory whole.
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new ContentException($"pack {pack.Name} answered HTTP {(int)response.StatusCode}");
            }

            // An answer without a Content-Length passes here and is held to its size by the counts
            // below.
            if (response.Content.Headers.ContentLength is { } announced && announced != pack.Size)
            {
                throw new ContentException($"pack {pack.Name} has {announced} bytes, the catalogue names {pack.Size}");
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                // Two buffers: the next chunk arrives while the previous one is hashed and written.
                var current = buffer;
                var next = spare;
                var read = await body.ReadAsync(current.AsMemory(0, BufferSize), stall.Token).ConfigureAwait(false);
                while (read > 0)
                {
                    // Each arrived chunk restarts the timer, so a slow download may take any total
                    // time as long as no single gap exceeds the limit.
                    stall.CancelAfter(stallLimit);
                    received += read;
                    // Checked before the chunk is stored, so the partial file never outgrows the
                    // pack. With a size of 300000, reads of 131072, 131072 and 37856 pass; one
                    // more byte throws.
                    if (received > pack.Size)
                    {
                        throw new ContentException($"pack {pack.Name} is longer than the catalogue's {pack.Size} bytes");
                    }

                    var chunk = current;
                    var length = read;
                    var store = Task.Run(
                        async () =>
                        {
                            hash.AppendData(chunk, 0, length);
                            await file.WriteAsync(chunk.AsMemory(0, length), stall.Token).ConfigureAwait(false);
                        },
                        stall.Token);
                    int following;
                    try
                    {
                        following = await body.ReadAsync(next.AsMemory(0, BufferSize), stall.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        // Awaited even when the read throws: the store still uses the chunk, the
                        // hash and the file, which are released on the way out.
                        await store.ConfigureAwait(false);
                    }

                    progress(length);
                    (current, next) = (next, current);
                    read = following;
                }

                await file.FlushAsync(stall.Token).ConfigureAwait(false);
            }

            // Reached after the file is closed, which the move in Commit relies on, as the file
            // was opened unshared.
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
            // Only the stall timer ends here; the caller's own cancellation passes through as
            // OperationCanceledException.
            throw new ContentException($"pack {pack.Name} stalled: no data for {stallLimit.TotalSeconds} s", e);
        }
        catch (HttpRequestException e)
        {
            throw new ContentException($"pack {pack.Name} could not be fetched: {e.Message}", e);
        }
        catch (IOException e)
        {
            // Covers disk errors as well as broken connections, since the file writes and the
            // commit run in the same try.
            throw new ContentException($"pack {pack.Name} could not be fetched: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            ArrayPool<byte>.Shared.Return(spare);
            // After a commit the partial path no longer exists and this does nothing; after a
            // failure it removes the remains.
            PackCache.DeleteQuietly(partial);
        }
    }
}
