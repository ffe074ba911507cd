namespace Platform.Http;

/// <summary>The process's request client, one shared connection pool for everything.</summary>
public static class PlatformHttp
{
    private static IHttpClient? s_client;

    /// <summary>The client in use; a host may replace it (for instance to trust a test certificate) before the first request.</summary>
    public static IHttpClient Client
    {
        get => s_client ??= new PlatformHttpClient();
        set => s_client = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static HttpOperation Send(HttpRequest request) => Client.Send(request);
}
