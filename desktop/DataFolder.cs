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

    public void Create()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(CacheDirectory);
    }
}
