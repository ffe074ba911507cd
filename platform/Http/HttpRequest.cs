namespace Platform.Http;

/// <summary>
/// One request. Header values are sent exactly as written (no charset or other value is added). On the wire
/// (<see cref="PlatformHttpClient"/>) the "Host" line comes first, then the request headers in the order given (a
/// repeated name joins its first line, as "a, b"), then the content headers ("Content-*", "Expires", "Last-Modified",
/// "Allow") in the order given, and last the body's own "Content-Length": one given here is not sent, and a content
/// header on a request without a body sends an empty body. The body array is sent as is and not kept by the client
/// after completion.
/// </summary>
public sealed class HttpRequest
{
    public HttpRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    public List<KeyValuePair<string, string>> Headers { get; } = [];

    public byte[]? Body { get; set; }

    /// <summary>Whole-request time-out in seconds, redirects included; 0 or less waits for ever.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>How many redirects the client follows by itself; 0 never follows and hands back the 3xx answer.</summary>
    public int RedirectLimit { get; set; } = 32;

    /// <summary>
    /// Most body bytes taken in, counted as they arrive; a longer answer ends as
    /// <see cref="HttpResult.DataProcessingError"/> without its body. 0 or less takes any length.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Receives the body in chunks on the main thread; null collects the whole body in memory.</summary>
    public DownloadHandlerScript? Download { get; set; }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        Headers.Add(new KeyValuePair<string, string>(name, value));
    }
}
