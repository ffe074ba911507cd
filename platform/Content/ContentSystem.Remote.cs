using Platform.Content.Remote;

namespace Platform.Content;

/// <summary>Downloadable content: the catalogue check and update, download sizes and pack downloads.</summary>
public static partial class ContentSystem
{
    /// <summary>
    /// Seam: the location rewrite hook, consulted for every remote location (the catalogue hash, the catalogue and
    /// each pack); it returns the address to fetch. With no hook each location loads from its own id. Installing
    /// replaces the hook installed before.
    /// </summary>
    public static Func<ResourceLocation, string>? InternalIdTransform
    {
        get => RemoteContent.Current.InternalIdTransform;
        set => RemoteContent.Current.InternalIdTransform = value;
    }

    /// <summary>Opens the download cache and the catalogue cached by an earlier run; downloaded content then serves keys.</summary>
    public static ContentOperation<bool> InitializeAsync(bool autoReleaseHandle = true)
    {
        var remote = RemoteContent.Current;
        RegisterProvider(remote);
        var initialized = remote.InitializeAsync();
        return Wrap("Initialize", AsTrue(initialized), remote, autoReleaseHandle, tracked: initialized);
    }

    /// <summary>The ids of the catalogues with a newer published version; empty when none changed.</summary>
    public static ContentOperation<IReadOnlyList<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
    {
        var remote = RemoteContent.Current;
        return Wrap("CheckForCatalogUpdates", remote.CheckForCatalogUpdatesAsync(), remote, autoReleaseHandle);
    }

    /// <summary>Fetches the named catalogues and returns their locators with their keys.</summary>
    public static ContentOperation<IReadOnlyList<ResourceLocator>> UpdateCatalogs(IEnumerable<string> catalogs, bool autoCleanBundleCache = false, bool autoReleaseHandle = true)
    {
        ArgumentNullException.ThrowIfNull(catalogs);
        _ = autoCleanBundleCache;
        var remote = RemoteContent.Current;
        return Wrap("UpdateCatalogs", remote.UpdateCatalogsAsync([.. catalogs]), remote, autoReleaseHandle);
    }

    /// <summary>The bytes still to download for the content of <paramref name="keys"/>.</summary>
    public static ContentOperation<long> GetDownloadSizeAsync(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var remote = RemoteContent.Current;
        return Wrap("GetDownloadSize", remote.GetDownloadSizeAsync([.. keys]), remote, autoReleaseHandle: false);
    }

    /// <summary>Downloads the packs of <paramref name="keys"/>; the handle's completion fraction is bytes done over bytes to do.</summary>
    public static ContentOperation<bool> DownloadDependenciesAsync(IEnumerable<string> keys, MergeMode mode, bool autoReleaseHandle = true)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _ = mode;
        var remote = RemoteContent.Current;
        var job = remote.DownloadDependencies([.. keys]);
        var operation = Wrap("DownloadDependencies", AsTrue(job.Completion), remote, autoReleaseHandle, tracked: job.Completion);
        job.ProgressChanged = operation.SetProgress;
        return operation;
    }

    private static Task<bool> AsTrue(Task task) => task.ContinueWith(
        static t =>
        {
#pragma warning disable RS0030 // The task is complete here; rethrowing keeps a cancelled download a failure with its own error, which awaiting would turn into a cancellation.
            t.GetAwaiter().GetResult();
#pragma warning restore RS0030
            return true;
        },
        CancellationToken.None,
        TaskContinuationOptions.ExecuteSynchronously,
        TaskScheduler.Default);

    /// <summary>A handle that completes, on the main thread, when <paramref name="task"/> does; <paramref name="tracked"/> is the content system's own task when <paramref name="task"/> follows it.</summary>
    private static ContentOperation<T> Wrap<T>(string name, Task<T> task, RemoteContent remote, bool autoReleaseHandle, Task? tracked = null)
    {
        var operation = new ContentOperation<T>(name);
        operation.Released += () => remote.Abandon(tracked ?? task);
        operation.Follow(task, name + " was cancelled", releaseWhenDone: autoReleaseHandle);
        return operation;
    }
}
