using Platform.Core;

namespace Platform.Http;

/// <summary>The running engine's request client, one connection pool for everything in the run.</summary>
public static class PlatformHttp
{
    /// <summary>The client of the running engine (the host's own, or one the engine created for the run).</summary>
    public static IHttpClient Client => Engine.Current.Http;

    public static HttpOperation Send(HttpRequest request) => Client.Send(request);
}
