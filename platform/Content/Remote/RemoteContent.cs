using System.Buffers;
using System.Collections.Concurrent;
using Platform.Core;
using Platform.Logging;

namespace Platform.Content.Remote;

/// <summary>
/// The downloadable half of the content system: the catalogue check against the published hash, the catalogue update,
/// download sizes, verified pack downloads and loading a key's bytes. Network and disk work runs in the background;
/// every result is published to the main thread through <see cref="Engine.PostCompletion"/>, so the tasks returned
/// here complete (and their continuations run) on the main thread. Every remote location passes
/// <see cref="InternalIdTransform"/> before it is fetched. Every answer is bounded in size and in the time between two
/// of its bytes, and every failed operation is logged once with its cause. The one exception to the background: a
/// key whose pack was verified in this run is in the open cache and is answered when asked, a few megabytes a frame.
/// </summary>
public sealed class RemoteContent : IContentProvider, IDisposable
{
    /// <summary>Longest catalogue hash taken in: a SHA-256 in hex with room for white space.</summary>
    private const long MaxHashBytes = 512;

    /// <summary>Bytes the main thread copies from the open cache in one frame at most.</summary>
    private const long OpenCacheBytesPerFrame = 4L << 20;

    private readonly RemoteContentOptions _options;
    private readonly PackCache _cache;
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly Engine _engine;
    private readonly CancellationTokenSource _disposing = new();
    private readonly ConcurrentDictionary<string, Task> _packsInFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<Task, IDisposable> _pending = new(ReferenceEqualityComparer.Instance);
    private RemoteCatalog? _catalog;
    private int _budgetFrame = -1;
    private long _budgetLeft;
    private string? _publishedHash;
    private Task? _initialized;

    public RemoteContent(RemoteContentOptions options, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(engine);
        _options = options;
        _engine = engine;
        _cache = new PackCache(options.CacheFolder, message => engine.PostCompletion(() => Log.Warning("content: " + message)));
        _ownsHttp = options.Http is null;
        _http = options.Http ?? new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The downloadable content of the running engine; the engine creates it and disposes it at the end of the run.</summary>
    public static RemoteContent Current => Engine.Current.RemoteContent;

    /// <summary>
    /// Seam: the location rewrite hook. It receives each remote location (the catalogue hash, the catalogue, every
    /// pack) and returns the address to fetch; with no hook each location loads from its own id.
    /// </summary>
    public Func<ResourceLocation, string>? InternalIdTransform { get; set; }

    /// <summary>The download cache is usable (its folder exists); read before a catalogue update.</summary>
    public bool CacheReady => _initialized is { IsCompletedSuccessfully: true };

    /// <summary>Operations not yet completed on the main thread that nobody gave up on.</summary>
    public bool HasPendingWork
    {
        get
        {
            Prune();
            return _pending.Count > 0;
        }
    }

    /// <summary>Nobody waits for this operation any more; it still runs to its end, but no host waits for it either.</summary>
    public void Abandon(Task operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (_pending.Remove(operation, out var work))
        {
            work.Dispose();
        }
    }

    /// <summary>
    /// Makes the cache folder usable before the first frame: repairs what can be repaired and otherwise fails with a
    /// <see cref="ContentException"/> that says why.
    /// </summary>
    public static void PrepareCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        using var cache = new PackCache(folder);
        cache.Open();
    }

    /// <summary>Opens the cache and reads the catalogue cached by an earlier run, if any.</summary>
    public Task InitializeAsync()
    {
        if (_initialized is { IsFaulted: false })
        {
            return Publish(_initialized);
        }

        _initialized = Run(() =>
        {
            _cache.Open();
            var bytes = _cache.ReadCatalog(_options.MaxCatalogBytes);
            RemoteCatalog? catalog = null;
            if (bytes is not null)
            {
                try
                {
                    catalog = RemoteCatalog.Parse(bytes);
                }
                catch (ContentException)
                {
                    catalog = null;
                }
            }

            return Task.FromResult(catalog);
        }, catalog =>
        {
            _catalog ??= catalog;
            return true;
        });
        return _initialized;
    }

    /// <summary>
    /// The ids of the catalogues whose published hash differs from the cached catalogue's, or whose packs the cache
    /// no longer holds in full (a run stopped between catalogue and packs, a pack deleted or changed on disk); empty
    /// when none.
    /// </summary>
    public Task<IReadOnlyList<string>> CheckForCatalogUpdatesAsync()
    {
        var location = new ResourceLocation(_options.HashId, "catalog.hash");
        var address = Resolve(location);
        var cached = _catalog;
        return Run(
            async () =>
            {
                var text = await FetchAsync(address, location, MaxHashBytes).ConfigureAwait(false);
                var hash = System.Text.Encoding.UTF8.GetString(text).Trim();
                var missing = cached is not null && string.Equals(hash, cached.Hash, StringComparison.OrdinalIgnoreCase)
                    ? cached.Packs.Count(p => !_cache.Has(p))
                    : 0;
                return (hash, missing);
            },
            IReadOnlyList<string> (found) =>
            {
                _publishedHash = found.hash;
                if (found.missing > 0)
                {
                    Log.Warning($"content: the cache lacks {found.missing} of the catalogue's packs; the catalogue is updated to fetch them");
                    return ["main"];
                }

                return string.Equals(found.hash, cached?.Hash, StringComparison.OrdinalIgnoreCase) ? [] : ["main"];
            });
    }

    /// <summary>Fetches the published catalogue, makes it the cached one and returns its keys; packs stay cached.</summary>
    public Task<IReadOnlyList<ResourceLocator>> UpdateCatalogsAsync(IReadOnlyList<string> catalogIds)
    {
        ArgumentNullException.ThrowIfNull(catalogIds);
        var location = new ResourceLocation(_options.CatalogId, "catalog.json");
        var address = Resolve(location);
        // The hash read by the check just before; an update without a fresh check has none to hold the catalogue to.
        var published = _publishedHash;
        _publishedHash = null;
        return Run(
            async () =>
            {
                var bytes = await FetchAsync(address, location, _options.MaxCatalogBytes).ConfigureAwait(false);
                var catalog = RemoteCatalog.Parse(bytes);
                if (published is not null && !string.Equals(catalog.Hash, published, StringComparison.OrdinalIgnoreCase))
                {
                    throw new ContentException($"catalogue refused: its SHA-256 {catalog.Hash} differs from the published hash {published}");
                }

                _cache.WriteCatalog(bytes);
                return catalog;
            },
            IReadOnlyList<ResourceLocator> (catalog) =>
            {
                _catalog = catalog;
                return [new ResourceLocator(catalog.Id, catalog.Keys)];
            });
    }

    /// <summary>The bytes of the packs that <paramref name="keys"/> need and the cache lacks.</summary>
    public Task<long> GetDownloadSizeAsync(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var packs = PacksOf(keys);
        return Run(() => Task.FromResult(packs.Where(p => !_cache.Has(p)).Sum(p => p.Size)), size => size);
    }

    /// <summary>Downloads every pack any of <paramref name="keys"/> needs (their union), a few at a time.</summary>
    public DownloadJob DownloadDependencies(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        List<RemotePack> packs;
        try
        {
            packs = [.. PacksOf(keys).Where(p => !_cache.IsVerified(p))];
        }
        catch (ContentException e)
        {
            return new DownloadJob(Publish(Task.FromException(e)), 0, _engine);
        }

        var addresses = packs.Select(p => Resolve(new ResourceLocation(p.RemoteId, p.Name))).ToList();
        var job = new DownloadJob(Task.CompletedTask, packs.Sum(p => p.Size), _engine);
        job.Completion = Run(
            async () =>
            {
                // Packs on disk but not yet verified in this run are hashed here, off the main thread.
                var cached = packs.Where(_cache.Has).ToList();
                job.Shrink(cached.Sum(p => p.Size));
                using var gate = new SemaphoreSlim(Math.Max(1, _options.MaxConcurrentDownloads));
                using var failed = CancellationTokenSource.CreateLinkedTokenSource(_disposing.Token);
                var tasks = packs.Select(async (pack, i) =>
                {
                    if (cached.Contains(pack))
                    {
                        return;
                    }

                    await gate.WaitAsync(failed.Token).ConfigureAwait(false);
                    try
                    {
                        await FetchPackAsync(pack, addresses[i], job.Add, failed.Token).ConfigureAwait(false);
                    }
                    catch
                    {
                        await failed.CancelAsync().ConfigureAwait(false);
                        throw;
                    }
                    finally
                    {
                        gate.Release();
                    }
                }).ToList();
                try
                {
                    await Task.WhenAll(tasks).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!_disposing.IsCancellationRequested)
                {
                    throw tasks.Select(t => t.Exception?.InnerException).OfType<ContentException>().FirstOrDefault()
                        ?? new ContentException("download cancelled");
                }

                return true;
            },
            static _ => true);
        return job;
    }

    /// <summary>The bytes of one key, fetching (and verifying) its pack first when the cache lacks it.</summary>
    public Task<byte[]> LoadBytesAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_catalog is null || !_catalog.TryGetEntry(key, out var entry))
        {
            return Publish(Task.FromException<byte[]>(new ContentException($"no content for key {key}")));
        }

        var verified = _cache.IsVerified(entry.Pack);
        var address = verified ? null : Resolve(new ResourceLocation(entry.Pack.RemoteId, entry.Pack.Name));
        return Run(
            async () =>
            {
                if (!verified && !_cache.Has(entry.Pack))
                {
                    await FetchPackAsync(entry.Pack, address, static _ => { }, _disposing.Token).ConfigureAwait(false);
                }

                // A pack verified in this run stays open: reading through its handle sees exactly the verified bytes.
                if (_cache.TryReadOpen(entry.Pack, entry.Offset, entry.Length, inSlices: true) is { } open)
                {
                    return open;
                }

                var bytes = new byte[entry.Length];
                await using var file = new FileStream(_cache.PackPath(entry.Pack), FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
                file.Position = entry.Offset;
                await file.ReadExactlyAsync(bytes, _disposing.Token).ConfigureAwait(false);
                return bytes;
            },
            static bytes => bytes);
    }

    /// <summary>True when the current catalogue names the key.</summary>
    public bool HasKey(string key) => _catalog is not null && _catalog.TryGetEntry(key, out _);

    bool IContentProvider.Contains(string key) => HasKey(key);

    ContentOperation<byte[]> IContentProvider.LoadBytes(string key)
    {
        var operation = new ContentOperation<byte[]>($"load {key}");
        if (_catalog is not null && _catalog.TryGetEntry(key, out var entry) && _cache.IsVerified(entry.Pack)
            && TakeFromFrameBudget(entry.Length) && _cache.TryReadOpen(entry.Pack, entry.Offset, entry.Length) is { } bytes)
        {
            // In the open cache: answered now, on the main thread, so an awaiting routine goes on in this frame.
            operation.Succeed(bytes);
            return operation;
        }

        var load = LoadBytesAsync(key);
        operation.Released += () => Abandon(load);
        operation.Follow(load, $"loading {key} was cancelled");
        return operation;
    }

    public void Dispose()
    {
        _disposing.Cancel();
        _cache.Dispose();
        if (_ownsHttp)
        {
            _http.Dispose();
        }

        _disposing.Dispose();
    }

    /// <summary>
    /// True when <paramref name="bytes"/> more may be read from the open cache in this frame: a frame copies at most
    /// <see cref="OpenCacheBytesPerFrame"/>, so loads of many megabytes spread over frames (the rest in the background).
    /// </summary>
    private bool TakeFromFrameBudget(long bytes)
    {
        var frame = _engine.Clock.FrameCount;
        if (frame != _budgetFrame)
        {
            _budgetFrame = frame;
            _budgetLeft = OpenCacheBytesPerFrame;
        }

        if (bytes > _budgetLeft)
        {
            return false;
        }

        _budgetLeft -= bytes;
        return true;
    }

    private List<RemotePack> PacksOf(IEnumerable<string> keys)
    {
        var catalog = _catalog ?? throw new ContentException("no content catalogue has been loaded");
        var packs = new List<RemotePack>();
        foreach (var key in keys)
        {
            if (catalog.TryGetEntry(key, out var entry) && !packs.Contains(entry.Pack))
            {
                packs.Add(entry.Pack);
            }
        }

        return packs;
    }

    private Uri? Resolve(ResourceLocation location)
    {
        var text = InternalIdTransform is { } hook ? hook(location) : location.InternalId;
        return WebAddress.TryParseHttp(text, out var uri) ? uri : null;
    }

    /// <summary>The whole answer, read as it arrives: at most <paramref name="maxBytes"/>, with no pause longer than the stall limit.</summary>
    private async Task<byte[]> FetchAsync(Uri? address, ResourceLocation location, long maxBytes)
    {
        if (address is null)
        {
            throw new ContentException($"location {location.InternalId} has no http address");
        }

        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(_disposing.Token);
        try
        {
            stall.CancelAfter(_options.StallLimit);
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new ContentException($"{location.PrimaryKey} answered HTTP {(int)response.StatusCode}");
            }

            var announced = response.Content.Headers.ContentLength;
            if (announced > maxBytes)
            {
                throw new ContentException($"{location.PrimaryKey} is longer than the limit of {maxBytes} bytes");
            }

            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream((int)(announced ?? 0));
            while (true)
            {
                stall.CancelAfter(_options.StallLimit);
                var read = await body.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    return buffer.ToArray();
                }

                if (buffer.Length + read > maxBytes)
                {
                    throw new ContentException($"{location.PrimaryKey} is longer than the limit of {maxBytes} bytes");
                }

                buffer.Write(chunk, 0, read);
            }
        }
        catch (OperationCanceledException e) when (!_disposing.IsCancellationRequested)
        {
            throw new ContentException($"{location.PrimaryKey} stalled: no data for {_options.StallLimit.TotalSeconds} s", e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new ContentException($"{location.PrimaryKey} could not be fetched: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private Task FetchPackAsync(RemotePack pack, Uri? address, Action<long> progress, CancellationToken cancel)
    {
        if (address is null)
        {
            throw new ContentException($"location {pack.RemoteId} has no http address");
        }

        // One fetch per pack at a time; a second asker waits for the first instead of racing it into the cache.
        var fetch = _packsInFlight.GetOrAdd(pack.Sha256, _ => PackDownloader.DownloadAsync(_http, address, pack, _cache, _options.StallLimit, progress, cancel));
        return AwaitAndForget(fetch, pack.Sha256);
    }

    private async Task AwaitAndForget(Task fetch, string sha)
    {
        try
        {
            await fetch.ConfigureAwait(false);
        }
        finally
        {
            _packsInFlight.TryRemove(new KeyValuePair<string, Task>(sha, fetch));
        }
    }

    /// <summary>Runs <paramref name="work"/> in the background and publishes its outcome on the main thread.</summary>
    private Task<TResult> Run<TWork, TResult>(Func<Task<TWork>> work, Func<TWork, TResult> publish)
    {
        var source = new TaskCompletionSource<TResult>();
        Task<TWork>? started = null;
        RunInBackground(
            () => started = work(),
#pragma warning disable RS0030 // Published only after the background run awaited it, so the task is complete; no generic awaiting body is needed.
            () => source.TrySetResult(publish(started!.GetAwaiter().GetResult())),
#pragma warning restore RS0030
            e => source.TrySetException(e),
            source.Task);
        return source.Task;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool, then <paramref name="publish"/> (or, when either fails,
    /// <paramref name="fail"/>) on the main thread. Not generic, so that no operation's value type makes the main
    /// thread compile its own copy of this at first use.
    /// </summary>
    private void RunInBackground(Func<Task> work, Action publish, Action<Exception> fail, Task tracked)
    {
        var pending = _engine.Background.Begin();
        Track(tracked, pending);
        _ = Task.Run(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
                _engine.PostCompletion(() =>
                {
                    try
                    {
                        publish();
                    }
                    catch (Exception e)
                    {
                        fail(e);
                    }
                });
            }
            catch (Exception e)
            {
                _engine.PostCompletion(() =>
                {
                    // Some callers fail silently by design; the log still learns why, in one line.
                    if (e is ContentException && !_disposing.IsCancellationRequested)
                    {
                        Log.Error("content: " + e.Message);
                    }

                    fail(e);
                });
            }
            finally
            {
                pending.Dispose();
            }
        });
    }

    private Task<bool> Publish(Task outcome) => Run(async () => { await outcome.ConfigureAwait(false); return true; }, static _ => true);

    private Task<T> Publish<T>(Task<T> outcome) => Run(() => outcome, static value => value);

    private void Track(Task visible, IDisposable work)
    {
        Prune();
        _pending[visible] = work;
    }

    private void Prune()
    {
        // A plain loop: removing while enumerating is allowed, and queries over the entries would be compiled at
        // their first use, inside the frame that starts the content system.
        foreach (var operation in _pending.Keys)
        {
            if (operation.IsCompleted)
            {
                _pending.Remove(operation);
            }
        }
    }
}
