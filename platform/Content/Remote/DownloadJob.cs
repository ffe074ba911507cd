namespace Platform.Content.Remote;

/// <summary>A running download of packs: <see cref="Completion"/> ends on the main thread; progress is bytes done over bytes to do.</summary>
public sealed class DownloadJob
{
    private long _done;

    internal DownloadJob(Task completion, long total)
    {
        Completion = completion;
        TotalBytes = total;
    }

    public Task Completion { get; internal set; }

    public long TotalBytes { get; }

    public long DoneBytes => Interlocked.Read(ref _done);

    /// <summary>0 to 1; 1 once the download succeeded.</summary>
    public float PercentComplete =>
        Completion.IsCompletedSuccessfully ? 1f : TotalBytes <= 0 ? 0f : (float)Math.Min(1.0, (double)DoneBytes / TotalBytes);

    internal void Add(long bytes) => Interlocked.Add(ref _done, bytes);
}
