namespace Platform.Http;

/// <summary>Seam: sends requests; the transfer runs off the main thread and its end is published on it.</summary>
public interface IHttpClient
{
    /// <summary>Starts <paramref name="request"/>; call on the main thread of a running engine.</summary>
    HttpOperation Send(HttpRequest request);
}
