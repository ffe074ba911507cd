namespace Desktop;

/// <summary>The per-user folder of one installation: preferences, content cache and log file.</summary>
internal sealed class DataFolder
{
    private DataFolder(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public string PreferencesFile => Path.Combine(Root, "preferences.json");

    public string LogFile => Path.Combine(Root, "velmora.log");

    /// <summary>Downloaded content lives below here.</summary>
    public string CacheDirectory => Path.Combine(Root, "cache");

    /// <summary>Where the default run builds the sample content its content stand-in serves.</summary>
    public string StandInContentDirectory => Path.Combine(Root, "standin-content");

    /// <summary>
    /// Creates the folder and its cache folder, forgetting what earlier runs stored when <paramref name="reset"/>.
    /// Throws <see cref="DesktopStartException"/> when the folder cannot be used.
    /// </summary>
    public static DataFolder Open(string root, bool reset)
    {
        var data = new DataFolder(root);
        return data.Use(() =>
        {
            Directory.CreateDirectory(data.Root);
            Directory.CreateDirectory(data.CacheDirectory);
            if (reset)
            {
                data.Reset();
            }

            return data;
        });
    }

    /// <summary>Starts this run's log file; throws <see cref="DesktopStartException"/> when it cannot be written.</summary>
    public FileLogSink OpenLog() => Use(() => new FileLogSink(LogFile, TimeProvider.System));

    /// <summary>Forgets what earlier runs stored: the preferences and the content cache (logs stay).</summary>
    private void Reset()
    {
        File.Delete(PreferencesFile);
        File.Delete(PreferencesFile + ".tmp");
        if (Directory.Exists(CacheDirectory))
        {
            Directory.Delete(CacheDirectory, recursive: true);
        }

        Directory.CreateDirectory(CacheDirectory);
    }

    private T Use<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesktopStartException($"the data folder {Root} cannot be used: {e.Message}", e);
        }
    }
}
