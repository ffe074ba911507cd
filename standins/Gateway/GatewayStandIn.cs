using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Platform.Http;
using StandIns.Shared;

namespace StandIns.Gateway;

/// <summary>
/// Loopback stand-in for the game gateway, HTTPS only, with a self-signed certificate made in memory at start;
/// clients trust it by pinning <see cref="Pin"/>. Each endpoint is one handler in <see cref="_endpoints"/>; every
/// request is recorded, also those to unknown paths (answered 404). Switches can change from any thread.
/// </summary>
internal sealed partial class GatewayStandIn : IAsyncDisposable
{
    /// <summary>The port of the desktop's native account run; tests bind port 0.</summary>
    public const int DefaultPort = 47182;

    private readonly Lock _gate = new();
    private readonly List<RecordedRequest> _requests = [];
    private readonly List<(int Count, TaskCompletionSource Done)> _waiters = [];
    private readonly Dictionary<string, Func<HttpContext, byte[], CancellationToken, Task>> _endpoints;
    private readonly X509Certificate2 _certificate;
    private readonly TimeProvider _time;
    private LoopbackServer? _server;
    private GatewayFault _fault;

    private GatewayStandIn(GatewayRelease release, GatewayTicketKey key, IGatewayAccounts accounts, TimeProvider time)
    {
        Release = release;
        _key = key;
        _accounts = accounts;
        _time = time;
        _certificate = GatewayCertificate.Create();
        Pin = CertificatePin.Of(_certificate);
        _endpoints = new Dictionary<string, Func<HttpContext, byte[], CancellationToken, Task>>(StringComparer.Ordinal)
        {
            [LoginPath] = HandleLoginAsync,
            [PaymentPreparePath] = HandlePaymentPrepareAsync,
        };
    }

    public GatewayRelease Release { get; }

    /// <summary>"https://127.0.0.1:&lt;port&gt;", the release target's gateway origin.</summary>
    public string Origin => _server?.BaseUrl ?? "";

    /// <summary>The pin of this run's certificate, the only way a client accepts it.</summary>
    public CertificatePin Pin { get; }

    public GatewayFault Fault
    {
        get { lock (_gate) { return _fault; } }
        set { lock (_gate) { _fault = value; } }
    }

    /// <summary>A snapshot of every request so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_gate) { return [.. _requests]; } }
    }

    /// <summary>Starts listening on 127.0.0.1; port 0 picks a free port.</summary>
    /// <param name="key">The key the account service signs its login tickets with.</param>
    /// <param name="time">The clock that tickets and admissions are judged by; the system clock when null.</param>
    public static async Task<GatewayStandIn> StartAsync(
        GatewayRelease release,
        GatewayTicketKey key,
        IGatewayAccounts accounts,
        int port = 0,
        TimeProvider? time = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(accounts);
        var standIn = new GatewayStandIn(release, key, accounts, time ?? TimeProvider.System);
        try
        {
            standIn._server = await LoopbackServer.StartAsync(standIn.HandleAsync, port, cancellationToken, standIn._certificate).ConfigureAwait(false);
        }
        catch
        {
            standIn._certificate.Dispose();
            throw;
        }

        return standIn;
    }

    /// <summary>Completes once <paramref name="count"/> requests in all have been recorded (before they are answered).</summary>
    public Task WaitForRequestsAsync(int count)
    {
        lock (_gate)
        {
            if (_requests.Count >= count)
            {
                return Task.CompletedTask;
            }

            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((count, done));
            return done.Task;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is { } server)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }

        _certificate.Dispose();
        lock (_gate)
        {
            foreach (var waiter in _waiters)
            {
                waiter.Done.TrySetCanceled();
            }

            _waiters.Clear();
        }
    }

    private static string PathOf(string pathAndQuery)
    {
        var query = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? pathAndQuery : pathAndQuery[..query];
    }

    private static List<KeyValuePair<string, string>> HeadersOf(Microsoft.AspNetCore.Http.HttpRequest request) =>
        [.. request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? "")))];

    private async Task HandleAsync(HttpContext context, CancellationToken stopping)
    {
        var request = context.Request;
        byte[] body;
        using (var buffer = new MemoryStream())
        {
            await request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }

        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (request.Path + request.QueryString).ToString();
        var known = _endpoints.TryGetValue(PathOf(target), out var endpoint);
        var mismatch = known && !HttpMethods.IsPost(request.Method) ? $"method {request.Method} not allowed" : null;
        Record(new RecordedRequest(request.Method, target, HeadersOf(request), body, mismatch));
        if (endpoint is null)
        {
            context.Response.StatusCode = 404;
            return;
        }

        if (mismatch is not null)
        {
            context.Response.StatusCode = 405;
            return;
        }

        using var held = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        await endpoint(context, body, held.Token).ConfigureAwait(false);
    }

    private void Record(RecordedRequest recorded)
    {
        lock (_gate)
        {
            _requests.Add(recorded);
            _waiters.RemoveAll(waiter => _requests.Count >= waiter.Count && waiter.Done.TrySetResult());
        }
    }
}
