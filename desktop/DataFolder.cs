namespace Desktop;

/// <summary>The per-user folder of one installation: preferences, content cache and log file.</summary>
internal sealed class DataFolder
{
    public DataFolder(string root)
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

    /// <summary>Forgets what earlier runs stored: the preferences and the content cache (logs stay).</summary>
    public void Reset()
    {
        File.Delete(PreferencesFile);
        File.Delete(PreferencesFile + ".tmp");
        if (Directory.Exists(CacheDirectory))
        {
            Directory.Delete(CacheDirectory, recursive: true);
        }

        Directory.CreateDirectory(CacheDirectory);
    }

    public void Create()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(CacheDirectory);
    }
}
