using System.Net;
using System.Net.Sockets;

namespace Platform.Http;

/// <summary>
/// Pays the first use of the HTTP stack in the process (handler, connection pool, sockets, request writing, answer
/// parsing) in the background, against a one-shot listener of its own on loopback, so that the start-up's first real
/// request does not pay it on its way. Nothing leaves the machine, and a warm-up that fails changes nothing.
/// </summary>
public static class HttpStackWarmUp
{
    private static readonly byte[] Answer = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"u8.ToArray();

    /// <summary>Starts the warm-up on the thread pool; the task ends within a few seconds whatever happens.</summary>
    public static Task StartAsync() => Task.Run(RunAsync);

    private static async Task RunAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start(1);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var serve = ServeOnceAsync(listener, limit.Token);
            using var client = new HttpClient(PlatformHttpClient.CreateHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri($"http://127.0.0.1:{port}/"))
            {
                Content = new ByteArrayContent("{}"u8.ToArray()),
            };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            await body.CopyToAsync(Stream.Null, limit.Token).ConfigureAwait(false);
            await serve.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or HttpRequestException or OperationCanceledException)
        {
            // Only a head start: the real requests pay what the warm-up could not.
        }
    }

    private static async Task ServeOnceAsync(TcpListener listener, CancellationToken cancel)
    {
        using var socket = await listener.AcceptSocketAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[4096];
        var seen = 0;
        while (seen < buffer.Length && !HeadEnded(buffer.AsSpan(0, seen)))
        {
            var read = await socket.ReceiveAsync(buffer.AsMemory(seen), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            seen += read;
        }

        await socket.SendAsync(Answer, cancel).ConfigureAwait(false);
        socket.Shutdown(SocketShutdown.Both);
    }

    private static bool HeadEnded(ReadOnlySpan<byte> received) => received.IndexOf("\r\n\r\n"u8) >= 0;
}
