using System.Text;
using Platform.Content.Remote;
using Platform.Hosting;
using StandIns.Content;
using Testing;

namespace Platform.Tests.Content;

/// <summary>A content build served by the loopback stand-in, a headless host whose cache lives in a temporary folder, and the rewrite to the stand-in.</summary>
internal sealed class ContentHarness : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));

    public ContentHarness()
    {
        Build = BuildVersion(1);
        StandIn = ContentStandIn.StartAsync(Build.Folder).GetAwaiter().GetResult();
        Host = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = Path.Combine(_folder, "data") });
        Content.InternalIdTransform = Rewrite;
    }

    public ContentBuild Build { get; private set; }

    public ContentStandIn StandIn { get; }

    public HeadlessHost Host { get; private set; }

    public List<string> Locations { get; } = [];

    public static RemoteContent Content => RemoteContent.Current;

    public string CacheFolder => Path.Combine(_folder, "data", "ContentCache");

    public static byte[] Asset(string key, int version) => Encoding.UTF8.GetBytes($"{key} v{version} " + new string('x', 5000));

    /// <summary>Builds version <paramref name="version"/>: "a/one" and "a/two" in pack "a.pack" change with the version, "b/three" in "b.pack" does not.</summary>
    public ContentBuild BuildVersion(int version) => ContentBuilder.Build(
        [
            ContentEntry.FromBytes("a/one", "a.pack", Asset("a/one", version)),
            ContentEntry.FromBytes("a/two", "a.pack", Asset("a/two", version)),
            ContentEntry.FromBytes("b/three", "b.pack", Asset("b/three", 1)),
        ],
        Path.Combine(_folder, "build" + version));

    /// <summary>A content system of the running engine with these limits over the same cache, with the rewrite to the stand-in.</summary>
    public RemoteContent Configure(long maxCatalogBytes = 64L * 1024 * 1024, double stallSeconds = 30)
    {
        var content = new RemoteContent(
            new RemoteContentOptions
            {
                CacheFolder = CacheFolder,
                MaxCatalogBytes = maxCatalogBytes,
                StallLimit = TimeSpan.FromSeconds(stallSeconds),
            },
            Host.Engine);
        content.InternalIdTransform = Rewrite;
        return content;
    }

    /// <summary>A new engine over the same data folder, as the next start of the program.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(new HeadlessHostOptions { PersistentDataPath = Path.GetDirectoryName(CacheFolder) });
        Content.InternalIdTransform = Rewrite;
    }

    public string CachedPackPath(string pack) => Path.Combine(CacheFolder, "packs", Build.Pack(pack).Sha256 + ".pack");

    public void Publish(int version)
    {
        Build = BuildVersion(version);
        StandIn.Folder = Build.Folder;
    }

    /// <summary>Initialise, check, update and download everything, as a content update does.</summary>
    public void UpdateAll()
    {
        Host.Await(Content.InitializeAsync());
        var changed = Host.Await(Content.CheckForCatalogUpdatesAsync());
        var locators = Host.Await(Content.UpdateCatalogsAsync(changed));
        var job = Content.DownloadDependencies(locators.SelectMany(l => l.Keys));
        Host.Await(job.Completion);
    }

    public string[] CachedPacks() =>
        Directory.Exists(Path.Combine(CacheFolder, "packs")) ? Directory.GetFiles(Path.Combine(CacheFolder, "packs")) : [];

    private string Rewrite(ResourceLocation location)
    {
        Locations.Add(location.InternalId);
        var at = location.InternalId.IndexOf("Android/", StringComparison.Ordinal);
        return StandIn.ContentRoot + "/" + location.InternalId[(at + "Android/".Length)..];
    }

    public void Dispose()
    {
        Host.Dispose();
        StandIn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
