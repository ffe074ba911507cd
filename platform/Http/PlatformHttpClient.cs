/*
 * Carries a request from the main thread to a pool thread and its outcome back. Send creates the
 * operation and queues TransferAsync, which sets up the time-out and turns exceptions into
 * outcomes. Inside it, RunAsync loops over redirects and reads the final body, either whole or
 * chunk by chunk for the download handler. Deliver and Publish are reached only through callbacks
 * posted to the engine, so the pool thread does not change the operation's visible state itself.
 * Cancellation runs the other way: disposing the operation, or a refusal by its handler, stops the
 * transfer.
 */
using System.Net;
using Platform.Core;

namespace Platform.Http;

/// <summary>
/// The request client over one shared <see cref="HttpClient"/>. Redirects are followed here, not by the handler,
/// so that they can be counted and limited; time-outs cover the whole request and are counted on
/// <see cref="TimeProvider"/>, not on frames. Results are published on the main thread through the engine.
/// </summary>
public sealed class PlatformHttpClient : IHttpClient, IDisposable
{
    /// <summary>Chunks handed to a download handler but not yet taken in, at most.</summary>
    private const int ChunksInFlight = 4;

    private readonly HttpClient _client;
    private readonly TimeProvider _time;

    /// <param name="handler">The transport; null uses sockets without automatic redirects, cookies or decompression.</param>
    /// <param name="time">The clock of time-outs; null is the system clock.</param>
    public PlatformHttpClient(HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        // The client's own time-out (100 seconds by default) is off because TransferAsync times
        // each request. A handler passed in is disposed with the client, and it must not follow
        // redirects itself, or they would go uncounted.
        _client = new HttpClient(handler ?? CreateHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _time = time ?? TimeProvider.System;
    }

    /// <summary>
    /// Sockets without automatic redirects, cookies or decompression, with the machine's certificate validation;
    /// <paramref name="pin"/> additionally accepts that one certificate without a trusted chain.
    /// </summary>
    public static SocketsHttpHandler CreateHandler(CertificatePin? pin = null)
    {
        // Connections retire after two minutes so that a long run picks up DNS changes.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (pin is not null)
        {
            // Once set, the callback's answer decides whether the certificate is accepted, so the
            // normal check's errors are passed on to the pin.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => pin.Accepts(certificate, chain, errors);
        }

        return handler;
    }

    /// <summary>
    /// The transfer reads the request on a pool thread without copying it, so the caller must leave
    /// it unchanged until the operation ends.
    /// </summary>
    public HttpOperation Send(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var engine = Engine.Current;
        var operation = new HttpOperation(request.Download);
        var cancel = operation.Cancellation;
        var work = engine.Background.Begin();
        // CancellationToken.None lets the delegate run even if the operation is disposed at once;
        // a cancelled start would skip it and leave the work undisposed.
        _ = Task.Run(
            async () =>
            {
                using (work)
                {
                    await TransferAsync(engine, operation, request, cancel).ConfigureAwait(false);
                }
            },
            CancellationToken.None);
        return operation;
    }

    public void Dispose() => _client.Dispose();

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// HttpClient keeps these headers on the content and refuses them on the message, so
    /// BuildMessage has to tell them apart.
    /// </summary>
    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Builds a new message for each hop, since an HttpRequestMessage cannot be sent twice; the
    /// body array itself is reused.
    /// </summary>
    private static HttpRequestMessage BuildMessage(
        string method, Uri uri, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? body, bool dropAuthorization, bool dropContent)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        HttpContent? content = body is null ? null : new ByteArrayContent(body);
        foreach (var (name, value) in headers)
        {
            if (dropAuthorization && string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (IsContentHeader(name))
            {
                // A redirect that turned the request into a GET sends no body, so nothing may describe one.
                if (dropContent || string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                content ??= new ByteArrayContent([]);
                if (!content.Headers.TryAddWithoutValidation(name, value))
                {
                    throw new HttpRequestException($"Invalid request header: {name}");
                }
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new HttpRequestException($"Invalid request header: {name}");
            }
        }

        message.Content = content;
        return message;
    }

    /// <summary>
    /// Gives one entry per value, response headers before content headers; a name with two values
    /// gives two entries, which GetResponseHeader joins.
    /// </summary>
    private static List<KeyValuePair<string, string>> HeadersOf(HttpResponseMessage response)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var (name, values) in response.Headers.NonValidated)
        {
            foreach (var value in values)
            {
                list.Add(new KeyValuePair<string, string>(name, value));
            }
        }

        foreach (var (name, values) in response.Content.Headers.NonValidated)
        {
            foreach (var value in values)
            {
                list.Add(new KeyValuePair<string, string>(name, value));
            }
        }

        return list;
    }

    private static string StatusText(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode}{reason}";
    }

    /// <summary>
    /// Port holds the scheme's default when none is written, so an https address with and without
    /// :443 matches, while http and https differ. IdnHost makes the Unicode and punycode spellings
    /// of a host equal.
    /// </summary>
    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>
    /// Walks through the general wrappers to the more exact cause: an HttpRequestException around
    /// an IOException around a SocketException gives the socket's message. It stops at the first
    /// other type, or when nothing is inside.
    /// </summary>
    private static string Describe(Exception error)
    {
        var inner = error;
        while (inner.InnerException is not null && inner is HttpRequestException or IOException)
        {
            inner = inner.InnerException;
        }

        return inner.Message;
    }

    private async Task TransferAsync(Engine engine, HttpOperation operation, HttpRequest request, CancellationToken disposed)
    {
        // Without a time-out the source never fires, so the linked token works the same way in
        // both cases. The time also covers waiting for a chunk slot.
        using var timeout = request.TimeoutSeconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(request.TimeoutSeconds), _time)
            : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, disposed);
        var chunkSlots = new SemaphoreSlim(ChunksInFlight);
        HttpOutcome outcome;
        var redirects = 0;
        try
        {
            // The count comes back through a callback because an exception would lose RunAsync's
            // own, and failed outcomes report it too.
            outcome = await RunAsync(engine, operation, request, chunkSlots, count => redirects = count, linked.Token).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            // A cancelled read may surface as an I/O error, so the cause is told by the tokens, not by the error.
            if (disposed.IsCancellationRequested)
            {
                // The token fires on Dispose and on a refusal alike; Dispose sets its flag before
                // cancelling, so the flag tells them apart. A disposed operation publishes
                // nothing.
                if (operation.IsDisposed)
                {
                    return;
                }

                // The download handler refused data; the operation turns this into a data-processing error.
                outcome = new HttpOutcome(HttpResult.DataProcessingError, 0, null) { Redirects = redirects };
            }
            else if (timeout.IsCancellationRequested)
            {
                outcome = new HttpOutcome(HttpResult.ConnectionError, 0, "Request timeout") { Redirects = redirects };
            }
            else
            {
                outcome = new HttpOutcome(HttpResult.ConnectionError, 0, "Cannot connect to destination host: " + Describe(error)) { Redirects = redirects };
            }
        }

        // This relies on callbacks running in posting order: Publish has to follow the last
        // Deliver, and the semaphore must outlive each Release. A refusal may also come after the
        // body was read successfully; Publish then replaces the outcome.
        engine.PostCompletion(() =>
        {
            operation.Publish(outcome);
            chunkSlots.Dispose();
        });
    }

    private async Task<HttpOutcome> RunAsync(
        Engine engine,
        HttpOperation operation,
        HttpRequest request,
        SemaphoreSlim chunkSlots,
        Action<int> redirected,
        CancellationToken cancel)
    {
        if (!WebAddress.TryParseHttp(request.Url, out var uri))
        {
            return new HttpOutcome(HttpResult.ConnectionError, 0, "Cannot resolve destination host: malformed address");
        }

        var method = request.Method;
        var body = request.Body;
        var dropAuthorization = false;
        var dropContent = false;
        var origin = uri;
        var redirects = 0;
        while (true)
        {
            using var message = BuildMessage(method, uri, request.Headers, body, dropAuthorization, dropContent);
            // Returning at the headers leaves the body unread, so the size limit and chunked
            // delivery apply while it arrives, not after it is buffered.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // With a limit of 0, or without a Location, a 3xx answer falls through and can end as
            // Success.
            if (request.RedirectLimit > 0 && IsRedirect(status) && response.Headers.Location is { } location)
            {
                // With a limit of 2, the third redirect answer stops here, with Redirects still at
                // 2.
                if (redirects >= request.RedirectLimit)
                {
                    return new HttpOutcome(HttpResult.ConnectionError, status, "Redirect limit exceeded") { Redirects = redirects };
                }

                redirects++;
                redirected(redirects);
                var next = new Uri(uri, location);
                if (!WebAddress.IsHttp(next))
                {
                    return new HttpOutcome(HttpResult.ConnectionError, status, "Redirect to an unsupported address") { Redirects = redirects };
                }

                // 303 turns any method into GET, 301 and 302 only POST; 307 and 308 repeat the
                // method and body.
                if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post.Method))
                {
                    method = HttpMethod.Get.Method;
                    body = null;
                    dropContent = true;
                }

                // Each hop is compared with the first address, and |= keeps the header dropped
                // even if a later redirect leads back there.
                dropAuthorization |= !SameOrigin(origin, next);
                uri = next;
                continue;
            }

            var headers = HeadersOf(response);
            var result = status >= 400 ? HttpResult.ProtocolError : HttpResult.Success;
            var error = result == HttpResult.ProtocolError ? StatusText(response) : null;
            var limit = request.MaxBodyBytes > 0 ? request.MaxBodyBytes : long.MaxValue;
            var overLimit = new HttpOutcome(HttpResult.DataProcessingError, status, OverLimitText(limit, error)) { Redirects = redirects, Headers = headers };
            // A declared length over the limit ends the request early; without one the comparison
            // is false and the readers below count instead.
            if (response.Content.Headers.ContentLength > limit)
            {
                return overLimit;
            }

            var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                if (request.Download is { } download)
                {
                    var within = await StreamAsync(engine, operation, stream, download.ReceiveBufferSize, limit, chunkSlots, cancel).ConfigureAwait(false);
                    return within ? new HttpOutcome(result, status, error) { Redirects = redirects, Headers = headers } : overLimit;
                }

                var answer = await ReadBoundedAsync(stream, limit, cancel).ConfigureAwait(false);
                return answer is null ? overLimit : new HttpOutcome(result, status, error) { Redirects = redirects, Headers = headers, Body = answer };
            }
        }
    }

    private static string OverLimitText(long limit, string? status) =>
        $"Data processing error: the answer is longer than the limit of {limit} bytes" + (status is null ? "" : $" ({status})");

    /// <summary>The whole body, or null as soon as it passes <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(Stream stream, long limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never passes the limit: with 10, a tenth byte
            // is kept and an eleventh gives null.
            if (buffer.Length + read > limit)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>Hands the body to the download handler; false as soon as it passes <paramref name="limit"/>.</summary>
    private static async Task<bool> StreamAsync(
        Engine engine, HttpOperation operation, Stream stream, int bufferSize, long limit, SemaphoreSlim chunkSlots, CancellationToken cancel)
    {
        long received = 0;
        while (true)
        {
            // Each read needs its own array, because earlier ones may still be waiting for the
            // main thread.
            var chunk = new byte[bufferSize];
            var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return true;
            }

            received += read;
            if (received > limit)
            {
                return false;
            }

            // With four chunks undelivered the fifth waits here, so a slow handler holds back the
            // reading and at most five buffers are in use.
            await chunkSlots.WaitAsync(cancel).ConfigureAwait(false);
            engine.PostCompletion(() =>
            {
                try
                {
                    operation.Deliver(chunk, read);
                }
                finally
                {
                    chunkSlots.Release();
                }
            });
        }
    }
}
