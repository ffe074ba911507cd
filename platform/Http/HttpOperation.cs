using System.Runtime.CompilerServices;
using System.Text;
using Platform.Routines;

namespace Platform.Http;

/// <summary>
/// A request in flight. Its state changes only on the main thread, between frames, so it is stable within a frame.
/// Routines yield it; async code awaits it. Disposing it while in flight cancels the transfer: no completion is seen
/// afterwards, and an awaiting task is cancelled.
/// </summary>
public sealed class HttpOperation : IYieldInstruction, IDisposable
{
    private static readonly UTF8Encoding s_lenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static readonly byte[] s_utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly TaskCompletionSource<HttpOperation> _completion = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly DownloadHandlerScript? _download;
    private IReadOnlyList<KeyValuePair<string, string>> _headers = [];
    private string? _bodyText;
    private volatile bool _disposed;

    internal HttpOperation(DownloadHandlerScript? download) => _download = download;

    public bool IsDone { get; private set; }

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>The final answer's status; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>A readable description when the result is not success; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>How many redirects the client followed.</summary>
    public int RedirectCount { get; private set; }

    /// <summary>The whole body when no download handler was given; empty otherwise.</summary>
    public ReadOnlyMemory<byte> Body { get; private set; }

    /// <summary>The body as UTF-8 text, without a leading byte-order mark; an empty body gives "".</summary>
    public string BodyText => _bodyText ??= s_lenientUtf8.GetString(Body.Span.StartsWith(s_utf8Bom) ? Body.Span[s_utf8Bom.Length..] : Body.Span);

    /// <summary>
    /// The start of <see cref="BodyText"/> for a message: at most <paramref name="maxBytes"/> bytes of the body, cut on
    /// a character boundary and marked as cut when the body is longer.
    /// </summary>
    public string BodyExcerpt(int maxBytes = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var body = Body.Span.StartsWith(s_utf8Bom) ? Body.Span[s_utf8Bom.Length..] : Body.Span;
        if (body.Length <= maxBytes)
        {
            return BodyText;
        }

        var cut = maxBytes;
        while (cut > 0 && (body[cut] & 0xC0) == 0x80)
        {
            cut--;
        }

        return s_lenientUtf8.GetString(body[..cut]) + $"… [cut: {body.Length} bytes in all]";
    }

    /// <summary>Completes on the main thread when the operation is done; it never fails, the result says how it ended.</summary>
    public Task<HttpOperation> Completion => _completion.Task;

    bool IYieldInstruction.KeepWaiting => !IsDone && !_disposed;

    internal CancellationToken Cancellation => _cancel.Token;

    internal bool AbortedByHandler { get; private set; }

    internal bool IsDisposed => _disposed;

    public TaskAwaiter<HttpOperation> GetAwaiter() => _completion.Task.GetAwaiter();

    /// <summary>A response header by name, ignoring case; repeated values are joined by ", "; null when absent.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string? found = null;
        foreach (var header in _headers)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                found = found is null ? header.Value : found + ", " + header.Value;
            }
        }

        return found;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!IsDone)
        {
            _cancel.Cancel();
            _completion.TrySetCanceled();
        }

        _download?.Dispose();
    }

    /// <summary>Main thread: hands one chunk to the download handler.</summary>
    internal void Deliver(byte[] chunk, int length)
    {
        if (_disposed || AbortedByHandler || _download is null)
        {
            return;
        }

        var accepted = false;
        try
        {
            accepted = _download.ReceiveData(chunk, length);
        }
        finally
        {
            if (!accepted)
            {
                AbortedByHandler = true;
                _cancel.Cancel();
            }
        }
    }

    /// <summary>Main thread: makes the outcome visible.</summary>
    internal void Publish(HttpOutcome outcome)
    {
        if (_disposed || IsDone)
        {
            return;
        }

        if (AbortedByHandler)
        {
            outcome = outcome with
            {
                Result = HttpResult.DataProcessingError,
                Error = "Data processing error: the download handler refused the received data",
            };
        }

        Result = outcome.Result;
        ResponseCode = outcome.Status;
        Error = outcome.Result == HttpResult.Success ? null : outcome.Error;
        RedirectCount = outcome.Redirects;
        _headers = outcome.Headers;
        Body = outcome.Body;
        IsDone = true;
        _completion.TrySetResult(this);
    }
}
