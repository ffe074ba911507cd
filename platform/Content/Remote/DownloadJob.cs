namespace Platform.Content.Remote;

/// <summary>A running download of packs: <see cref="Completion"/> ends on the main thread; progress is bytes done over bytes to do.</summary>
public sealed class DownloadJob
{
    private readonly Core.Engine _engine;
    private long _done;
    private long _total;
    private int _progressPosted;

    internal DownloadJob(Task completion, long total, Core.Engine engine)
    {
        Completion = completion;
        _total = total;
        _engine = engine;
    }

    /// <summary>Told the completion fraction on the main thread as bytes arrive (at most once per frame).</summary>
    public Action<float>? ProgressChanged { get; set; }

    public Task Completion { get; internal set; }

    /// <summary>The bytes to download; it shrinks once packs found on disk have passed verification.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    public long DoneBytes => Interlocked.Read(ref _done);

    /// <summary>0 to 1; 1 once the download succeeded.</summary>
    public float PercentComplete =>
        Completion.IsCompletedSuccessfully ? 1f : TotalBytes <= 0 ? 0f : (float)Math.Min(1.0, (double)DoneBytes / TotalBytes);

    /// <summary>Background: these bytes turned out to be in the cache already.</summary>
    internal void Shrink(long bytes) => Interlocked.Add(ref _total, -bytes);

    internal void Add(long bytes)
    {
        Interlocked.Add(ref _done, bytes);
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0)
        {
            _engine.PostCompletion(() =>
            {
                Volatile.Write(ref _progressPosted, 0);
                ProgressChanged?.Invoke(PercentComplete);
            });
        }
    }
}
