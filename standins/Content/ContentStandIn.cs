using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace StandIns.Content;

/// <summary>
/// Loopback content server: serves the files of a content build below <see cref="ContentRoot"/>, records every path
/// asked for, and applies <see cref="Faults"/> as each request arrives.
/// </summary>
internal sealed class ContentStandIn : IAsyncDisposable
{
    /// <summary>The port of the desktop default run; tests bind port 0.</summary>
    public const int DefaultPort = 47181;

    public const string RootPath = "/content";

    private const int ChunkSize = 64 * 1024;

    private readonly Lock _gate = new();
    private readonly List<string> _served = [];
    private LoopbackServer? _server;
    private ContentFaults _faults = ContentFaults.None;
    private string _folder;

    private ContentStandIn(string folder) => _folder = folder;

    /// <summary>"http://127.0.0.1:&lt;port&gt;", without trailing '/'.</summary>
    public string BaseUrl => _server?.BaseUrl ?? "";

    /// <summary>The address to give the launcher as its content root (no trailing '/').</summary>
    public string ContentRoot => BaseUrl + RootPath;

    public ContentFaults Faults
    {
        get { lock (_gate) { return _faults; } }
        set { lock (_gate) { _faults = value ?? ContentFaults.None; } }
    }

    /// <summary>The build folder served; switching it publishes another build.</summary>
    public string Folder
    {
        get { lock (_gate) { return _folder; } }
        set { lock (_gate) { _folder = value; } }
    }

    /// <summary>Every request path so far (below the host, with query), in arrival order.</summary>
    public IReadOnlyList<string> Served
    {
        get { lock (_gate) { return [.. _served]; } }
    }

    /// <summary>Starts serving <paramref name="folder"/> on loopback; port 0 picks a free port.</summary>
    public static async Task<ContentStandIn> StartAsync(string folder, int port = 0, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var standIn = new ContentStandIn(Path.GetFullPath(folder));
        standIn._server = await LoopbackServer.StartAsync(standIn.HandleAsync, port, cancellationToken).ConfigureAwait(false);
        return standIn;
    }

    /// <summary>
    /// One call for a default run: builds the sample content (with these supplementary metadata assemblies) into
    /// <paramref name="folder"/> and serves it; the launcher's content root is then <see cref="ContentRoot"/>.
    /// </summary>
    public static Task<ContentStandIn> StartSampleAsync(string folder, IEnumerable<string> metadataAssemblies, int port = DefaultPort, CancellationToken cancellationToken = default)
    {
        SampleContent.Build(folder, metadataAssemblies);
        return StartAsync(folder, port, cancellationToken);
    }

    /// <summary>How many times a path below the content root (for example "catalog.hash") was asked for.</summary>
    public int CountServed(string relativePath) => Served.Count(p => p == $"{RootPath}/{relativePath}");

    public void ClearServed()
    {
        lock (_gate)
        {
            _served.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is { } server)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static byte[] WithoutKeys(byte[] catalog, IReadOnlySet<string> missing)
    {
        var root = JsonNode.Parse(catalog)!.AsObject();
        var entries = root["entries"]!.AsArray();
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (missing.Contains((string)entries[i]!["key"]!))
            {
                entries.RemoveAt(i);
            }
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private async Task HandleAsync(HttpContext context, CancellationToken stopping)
    {
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.ToString();
        ContentFaults faults;
        string folder;
        lock (_gate)
        {
            _served.Add(target);
            faults = _faults;
            folder = _folder;
        }

        var path = target.Split('?', 2)[0];
        if (!HttpMethods.IsGet(context.Request.Method) || !path.StartsWith(RootPath + "/", StringComparison.Ordinal))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var name = Uri.UnescapeDataString(path[(RootPath.Length + 1)..]);
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name.StartsWith('.'))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var file = Path.Combine(folder, name);
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var aborted = context.RequestAborted;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, aborted);
        try
        {
            await AnswerAsync(context, name, file, faults, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    private static async Task AnswerAsync(HttpContext context, string name, string file, ContentFaults faults, CancellationToken cancel)
    {
        var response = context.Response;
        switch (name)
        {
            case ContentBuilder.HashFile:
                if (faults.CatalogHashDelay != TimeSpan.Zero)
                {
                    await Task.Delay(faults.CatalogHashDelay, cancel).ConfigureAwait(false);
                }

                if (faults.CatalogHashFails)
                {
                    response.StatusCode = 500;
                    return;
                }

                if (faults.CatalogHashText is { } text)
                {
                    await WriteAsync(response, Encoding.UTF8.GetBytes(text), faults, cancel).ConfigureAwait(false);
                    return;
                }

                if (faults.MissingKeys.Count > 0)
                {
                    var catalog = WithoutKeys(await File.ReadAllBytesAsync(Path.Combine(Path.GetDirectoryName(file)!, ContentBuilder.CatalogFile), cancel).ConfigureAwait(false), faults.MissingKeys);
                    await WriteAsync(response, Encoding.UTF8.GetBytes(Convert.ToHexStringLower(SHA256.HashData(catalog))), faults, cancel).ConfigureAwait(false);
                    return;
                }

                break;
            case ContentBuilder.CatalogFile:
                if (faults.CatalogFails)
                {
                    response.StatusCode = 500;
                    return;
                }

                if (faults.CatalogStalls)
                {
                    response.ContentLength = new FileInfo(file).Length;
                    await response.Body.FlushAsync(cancel).ConfigureAwait(false);
                    await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
                }

                if (faults.MissingKeys.Count > 0)
                {
                    await WriteAsync(response, WithoutKeys(await File.ReadAllBytesAsync(file, cancel).ConfigureAwait(false), faults.MissingKeys), faults, cancel).ConfigureAwait(false);
                    return;
                }

                break;
            default:
                if (name == faults.FailingPack)
                {
                    response.StatusCode = 500;
                    return;
                }

                if (name == faults.TruncatedPack)
                {
                    var bytes = await File.ReadAllBytesAsync(file, cancel).ConfigureAwait(false);
                    await WriteAsync(response, bytes[..(bytes.Length / 2)], faults, cancel).ConfigureAwait(false);
                    return;
                }

                if (name == faults.CorruptPack)
                {
                    var bytes = await File.ReadAllBytesAsync(file, cancel).ConfigureAwait(false);
                    for (var i = 0; i < bytes.Length; i += 997)
                    {
                        bytes[i] ^= 0x5A;
                    }

                    await WriteAsync(response, bytes, faults, cancel).ConfigureAwait(false);
                    return;
                }

                break;
        }

        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        response.ContentLength = stream.Length;
        await CopyAsync(stream, response.Body, faults.BytesPerSecond, cancel).ConfigureAwait(false);
    }

    private static async Task WriteAsync(HttpResponse response, byte[] bytes, ContentFaults faults, CancellationToken cancel)
    {
        response.ContentLength = bytes.Length;
        using var stream = new MemoryStream(bytes, writable: false);
        await CopyAsync(stream, response.Body, faults.BytesPerSecond, cancel).ConfigureAwait(false);
    }

    private static async Task CopyAsync(Stream source, Stream destination, long bytesPerSecond, CancellationToken cancel)
    {
        // A throttled answer goes out in pieces of about a twentieth of a second each.
        var buffer = new byte[bytesPerSecond > 0 ? (int)Math.Clamp(bytesPerSecond / 20, 1024, ChunkSize) : ChunkSize];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        int read;
        while ((read = await source.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            await destination.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            sent += read;
            if (bytesPerSecond > 0)
            {
                var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, cancel).ConfigureAwait(false);
                }
            }
        }
    }
}
