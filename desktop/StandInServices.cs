using Main;
using StandIns.Backend;
using StandIns.Content;

namespace Desktop;

/// <summary>
/// The default run's servers, in this process on loopback: the management back end on its fixed port (the one the
/// build's address asset names) and the content server with the sample content, built into the data folder at start.
/// Both back-end answers carry the content server's root.
/// </summary>
internal sealed class StandInServices : IAsyncDisposable
{
    /// <summary>The content version of the sample build, newer than the one shipped in the package.</summary>
    public const int SampleContentVersion = 2;

    /// <summary>The installed package's version code as the simulated channel reports it: no package upgrade.</summary>
    private const int InstalledVersion = 1;

    private StandInServices(BackendStandIn backend, ContentStandIn content)
    {
        Backend = backend;
        Content = content;
    }

    public BackendStandIn Backend { get; }

    public ContentStandIn Content { get; }

    /// <summary>
    /// Builds the sample content into <paramref name="contentFolder"/> and starts both servers. Throws
    /// <see cref="StandInStartException"/> when the back end's port cannot be had, <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the content cannot be built; the content server takes any
    /// free port when its usual one is taken (said through <paramref name="warn"/>), since the back end tells the client where it is.
    /// </summary>
    public static async Task<StandInServices> StartAsync(string contentFolder, Action<string> warn)
    {
        var build = Task.Run(() => SampleContent.Build(contentFolder, AOTGenericReferences.PatchedAOTAssemblyList));
        var backendStart = StartBackendAsync();
        ContentStandIn? content = null;
        try
        {
            content = await StartContentAsync(contentFolder, build, warn).ConfigureAwait(false);
            var backend = await backendStart.ConfigureAwait(false);
            backend.AnswerNormalStart(content.ContentRoot, InstalledVersion, SampleContentVersion);
            return new StandInServices(backend, content);
        }
        catch
        {
            if (content is not null)
            {
                await content.DisposeAsync().ConfigureAwait(false);
            }

            await StopStartedAsync(backendStart).ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Backend.DisposeAsync().ConfigureAwait(false);
        await Content.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task StopStartedAsync(Task<BackendStandIn> start)
    {
        try
        {
            await (await start.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (StandInStartException)
        {
        }
    }

    private static async Task<BackendStandIn> StartBackendAsync()
    {
        try
        {
            return await BackendStandIn.StartAsync(BackendStandIn.DefaultPort).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            throw new StandInStartException(
                $"the back-end stand-in cannot listen on 127.0.0.1:{BackendStandIn.DefaultPort}, the address the build's address asset names: {e.Message} "
                + "Another program (perhaps another Velmora) holds the port; stop it, or pass --backend URL to use another back end.",
                e);
        }
    }

    private static async Task<ContentStandIn> StartContentAsync(string folder, Task<ContentBuild> build, Action<string> warn)
    {
        await build.ConfigureAwait(false);
        try
        {
            return await ContentStandIn.StartAsync(folder, ContentStandIn.DefaultPort).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            warn($"content stand-in: port {ContentStandIn.DefaultPort} is taken ({e.Message}); using a free port");
            return await ContentStandIn.StartAsync(folder).ConfigureAwait(false);
        }
    }
}
