using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace StandIns.Backend;

/// <summary>
/// Loopback stand-in for the management back end: the client update-info query and the hot-update check.
/// Scenarios can be switched from any thread at any time; each request takes the scenario current when it arrives.
/// Every request is recorded, also those to unknown paths (answered 404).
/// </summary>
internal sealed class BackendStandIn : IAsyncDisposable
{
    /// <summary>The port of the desktop default run; tests bind port 0.</summary>
    public const int DefaultPort = 47180;

    public const string UpdateInfoPath = "/api/v1/client/update-info";

    public const string HotUpdatePath = "/api/v1/hot-updates/check";

    private readonly Lock _gate = new();
    private readonly List<RecordedRequest> _requests = [];
    private readonly List<(int Count, TaskCompletionSource Done)> _waiters = [];
    private LoopbackServer? _server;
    private UpdateInfoScenario _updateInfo = new();
    private HotUpdateScenario _hotUpdate = new();
    private (int Times, UpdateInfoScenario? Answer) _updateInfoFailure;
    private (int Times, HotUpdateScenario? Answer) _hotUpdateFailure;

    private BackendStandIn()
    {
    }

    /// <summary>"http://127.0.0.1:&lt;port&gt;", without trailing '/'.</summary>
    public string BaseUrl => _server?.BaseUrl ?? "";

    public UpdateInfoScenario UpdateInfo
    {
        get { lock (_gate) { return _updateInfo; } }
        set { lock (_gate) { _updateInfo = value; } }
    }

    public HotUpdateScenario HotUpdate
    {
        get { lock (_gate) { return _hotUpdate; } }
        set { lock (_gate) { _hotUpdate = value; } }
    }

    /// <summary>A snapshot of every request so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_gate) { return [.. _requests]; } }
    }

    /// <summary>Starts listening on loopback; port 0 picks a free port.</summary>
    public static async Task<BackendStandIn> StartAsync(int port = 0, CancellationToken cancellationToken = default)
    {
        var standIn = new BackendStandIn();
        standIn._server = await LoopbackServer.StartAsync(standIn.HandleAsync, port, cancellationToken).ConfigureAwait(false);
        return standIn;
    }

    /// <summary>
    /// The answers of a normal start: the installed package <paramref name="installedVersion"/> is current and content
    /// version <paramref name="contentVersion"/> is offered; both answers name <paramref name="contentRoot"/>.
    /// </summary>
    public void AnswerNormalStart(string contentRoot, int installedVersion = 1, int contentVersion = 2)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        UpdateInfo = new UpdateInfoScenario
        {
            Data = new UpdateInfoData { VersionCode = installedVersion, Network = new NetworkConfigMembers { ResourceUrl = contentRoot } },
        };
        HotUpdate = HotUpdateScenario.Available(contentVersion, contentRoot);
    }

    /// <summary>The next <paramref name="times"/> update-info queries get <paramref name="failure"/>, later ones <see cref="UpdateInfo"/>.</summary>
    public void FailUpdateInfo(int times, UpdateInfoScenario failure)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (_gate)
        {
            _updateInfoFailure = (times, failure);
        }
    }

    /// <summary>The next <paramref name="times"/> hot-update checks get <paramref name="failure"/>, later ones <see cref="HotUpdate"/>.</summary>
    public void FailHotUpdate(int times, HotUpdateScenario failure)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (_gate)
        {
            _hotUpdateFailure = (times, failure);
        }
    }

    /// <summary>The recorded requests whose path (without query) is <paramref name="path"/>.</summary>
    public IReadOnlyList<RecordedRequest> RequestsTo(string path) =>
        [.. Requests.Where(r => string.Equals(PathOf(r.PathAndQuery), path, StringComparison.Ordinal))];

    /// <summary>Completes once <paramref name="count"/> requests in all have been recorded (before they are answered).</summary>
    public Task WaitForRequestsAsync(int count, CancellationToken cancellationToken = default)
    {
        TaskCompletionSource done;
        lock (_gate)
        {
            if (_requests.Count >= count)
            {
                return Task.CompletedTask;
            }

            done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((count, done));
        }

        return done.Task.WaitAsync(cancellationToken);
    }

    /// <summary>Stops listening; answers held back by a delay are dropped.</summary>
    public Task StopAsync() => DisposeAsync().AsTask();

    public async ValueTask DisposeAsync()
    {
        if (_server is { } server)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }

        List<(int Count, TaskCompletionSource Done)> waiters;
        lock (_gate)
        {
            waiters = [.. _waiters];
            _waiters.Clear();
        }

        foreach (var waiter in waiters)
        {
            waiter.Done.TrySetCanceled();
        }
    }

    private static string PathOf(string pathAndQuery)
    {
        var query = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? pathAndQuery : pathAndQuery[..query];
    }

    private async Task HandleAsync(HttpContext context, CancellationToken stopping)
    {
        var request = context.Request;
        var aborted = context.RequestAborted;
        byte[] body;
        using (var buffer = new MemoryStream())
        {
            await request.Body.CopyToAsync(buffer, aborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }

        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (request.Path + request.QueryString).ToString();
        var path = PathOf(target);
        var query = target[path.Length..];
        var isGet = HttpMethods.IsGet(request.Method);
        var isPost = HttpMethods.IsPost(request.Method);

        string? mismatch = null;
        BackendAnswer answer;
        var delay = TimeSpan.Zero;
        if (path == UpdateInfoPath && isGet)
        {
            mismatch = BackendRequestChecks.UpdateInfoQuery(query);
            var scenario = NextUpdateInfo();
            answer = BackendAnswers.UpdateInfo(scenario);
            delay = scenario.Delay;
        }
        else if (path == HotUpdatePath && isPost)
        {
            mismatch = BackendRequestChecks.HotUpdateRequest(request.ContentType, body);
            var scenario = NextHotUpdate();
            answer = BackendAnswers.HotUpdate(scenario);
            delay = scenario.Delay;
        }
        else if (path is UpdateInfoPath or HotUpdatePath)
        {
            mismatch = $"method {request.Method} not allowed on {path}";
            answer = new BackendAnswer(405, "text/plain", "");
        }
        else
        {
            answer = new BackendAnswer(404, "text/plain", "");
        }

        Record(new RecordedRequest(request.Method, target, HeadersOf(request), body, mismatch));

        if (delay > TimeSpan.Zero)
        {
            using var held = CancellationTokenSource.CreateLinkedTokenSource(stopping, aborted);
            try
            {
                await Task.Delay(delay, held.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                context.Abort();
                return;
            }
        }

        context.Response.StatusCode = answer.Status;
        if (answer.Body.Length > 0)
        {
            context.Response.ContentType = answer.ContentType;
            await context.Response.WriteAsync(answer.Body, aborted).ConfigureAwait(false);
        }
    }

    private static List<KeyValuePair<string, string>> HeadersOf(HttpRequest request) =>
        [.. request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? "")))];

    private UpdateInfoScenario NextUpdateInfo()
    {
        lock (_gate)
        {
            return TakeFailure(ref _updateInfoFailure) ?? _updateInfo;
        }
    }

    private HotUpdateScenario NextHotUpdate()
    {
        lock (_gate)
        {
            return TakeFailure(ref _hotUpdateFailure) ?? _hotUpdate;
        }
    }

    /// <summary>The failure answer while it has uses left, counting this one; otherwise null. Caller holds the gate.</summary>
    private static T? TakeFailure<T>(ref (int Times, T? Answer) failure)
        where T : BackendScenario
    {
        if (failure is not { Times: > 0, Answer: { } answer })
        {
            return null;
        }

        failure.Times--;
        return answer;
    }

    private void Record(RecordedRequest recorded)
    {
        List<TaskCompletionSource> reached = [];
        lock (_gate)
        {
            _requests.Add(recorded);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_requests.Count >= _waiters[i].Count)
                {
                    reached.Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
        }

        foreach (var done in reached)
        {
            done.TrySetResult();
        }
    }
}
