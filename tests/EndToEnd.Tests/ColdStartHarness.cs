using Main;
using StandIns.Backend;
using StandIns.Content;

namespace EndToEnd.Tests;

/// <summary>
/// The servers of a desktop run started by a test: a back-end stand-in and a content stand-in with the sample content,
/// both in the test process on free loopback ports, answering as the default run's own stand-ins do; and a fresh data
/// folder. The desktop is pointed at them with <see cref="Args"/>.
/// </summary>
internal sealed class ColdStartHarness : IAsyncDisposable
{
    // Next to the tests and replaced by the next run, so builds do not pile up in the temporary folder.
    private static readonly Lazy<ContentBuild> s_sample = new(() =>
        SampleContent.Build(Path.Combine(AppContext.BaseDirectory, "cold-start-content"), AOTGenericReferences.PatchedAOTAssemblyList));

    private readonly TempFolder _data = new();

    private ColdStartHarness(BackendStandIn backend, ContentStandIn content)
    {
        Backend = backend;
        Content = content;
        Backend.AnswerNormalStart(content.ContentRoot);
    }

    public BackendStandIn Backend { get; }

    public ContentStandIn Content { get; }

    public ContentBuild Build => s_sample.Value;

    /// <summary>The data folder <see cref="Args"/> gives the desktop; not created until the desktop runs.</summary>
    public string DataPath => _data.Path;

    public static async Task<ColdStartHarness> StartAsync()
    {
        var content = await ContentStandIn.StartAsync(s_sample.Value.Folder);
        try
        {
            return new ColdStartHarness(await BackendStandIn.StartAsync(), content);
        }
        catch
        {
            await content.DisposeAsync();
            throw;
        }
    }

    /// <summary>The desktop's command line for this harness, followed by <paramref name="more"/>.</summary>
    public string[] Args(params string[] more) => ["--backend", Backend.BaseUrl, "--data-dir", _data.Path, .. more];

    /// <summary>The paths below the content root served so far, in order ("catalog.hash", "common_start.pack").</summary>
    public IReadOnlyList<string> ContentServed() =>
        [.. Content.Served.Select(p => p.StartsWith(ContentStandIn.RootPath + "/", StringComparison.Ordinal) ? p[(ContentStandIn.RootPath.Length + 1)..] : p)];

    public async ValueTask DisposeAsync()
    {
        await Backend.DisposeAsync();
        await Content.DisposeAsync();
        _data.Dispose();
    }
}
