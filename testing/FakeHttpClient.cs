using System.Text;
using Platform.Http;

namespace Testing;

/// <summary>
/// A scripted HTTP client: every request is recorded and stays in flight until the test answers it, on the main
/// thread between frames. A body goes through the request's download handler in its chunk size, as on the wire.
/// </summary>
public sealed class FakeHttpClient : IHttpClient
{
    private readonly List<(HttpRequest Request, HttpOperation Operation)> _sent = [];

    public IReadOnlyList<HttpRequest> Requests => [.. _sent.Select(s => s.Request)];

    /// <summary>Body bytes the last answer handed to a download handler before it finished or the handler refused more.</summary>
    public long DeliveredBytes { get; private set; }

    public HttpOperation Send(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var operation = new HttpOperation(request.Download);
        _sent.Add((request, operation));
        return operation;
    }

    /// <summary>Answers the last request with a status and a UTF-8 body.</summary>
    public void Answer(long status, string body) => Answer(status, Encoding.UTF8.GetBytes(body));

    public void Answer(long status, byte[] body)
    {
        var (request, operation) = _sent[^1];
        DeliveredBytes = 0;
        if (request.Download is { } download)
        {
            for (var at = 0; at < body.Length && !operation.IsDisposed && !operation.AbortedByHandler; at += download.ReceiveBufferSize)
            {
                var chunk = body.AsSpan(at, Math.Min(download.ReceiveBufferSize, body.Length - at)).ToArray();
                DeliveredBytes += chunk.Length;
                operation.Deliver(chunk, chunk.Length);
            }
        }

        var result = status >= 400 ? HttpResult.ProtocolError : HttpResult.Success;
        operation.Publish(new HttpOutcome(result, status, result == HttpResult.Success ? null : "HTTP/1.1 " + status)
        {
            Body = request.Download is null ? body : ReadOnlyMemory<byte>.Empty,
        });
    }

    /// <summary>Ends the last request without an answer, as a refused connection or a time-out does.</summary>
    public void FailConnection(string error = "Cannot connect to destination host") =>
        _sent[^1].Operation.Publish(new HttpOutcome(HttpResult.ConnectionError, 0, error));
}
