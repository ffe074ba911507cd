using System.Net;
using System.Net.Sockets;

namespace Platform.Http;

/// <summary>
/// Pays the first use of the HTTP stack in the process (handler, connection pool, sockets, request writing, answer
/// parsing) in the background, against a one-shot listener of its own on loopback, so that the start-up's first real
/// request does not pay it on its way. A GET and then a POST go over one kept-alive connection and are answered as a
/// web server answers (chunked, with its usual headers), so the paths the real answers take are the ones warmed.
/// Nothing leaves the machine, and a warm-up that fails changes nothing.
/// </summary>
public static class HttpStackWarmUp
{
    private static readonly byte[] Answer =
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nDate: Thu, 01 Jan 2026 00:00:00 GMT\r\nServer: warm-up\r\nTransfer-Encoding: chunked\r\n\r\n2\r\n{}\r\n0\r\n\r\n"u8.ToArray();

    private static readonly HttpMethod[] Methods = [HttpMethod.Get, HttpMethod.Post];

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
            var serve = ServeAsync(listener, limit.Token);
            using var client = new HttpClient(PlatformHttpClient.CreateHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
            foreach (var method in Methods)
            {
                using var request = new HttpRequestMessage(method, new Uri($"http://127.0.0.1:{port}/warm-up?n=1"));
                if (method == HttpMethod.Post)
                {
                    request.Content = new ByteArrayContent("{}"u8.ToArray());
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                }

                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                await body.CopyToAsync(Stream.Null, limit.Token).ConfigureAwait(false);
            }

            await serve.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or HttpRequestException or OperationCanceledException)
        {
            // Only a head start: the real requests pay what the warm-up could not.
        }
    }

    /// <summary>Answers each of the client's requests on the one connection it opens, then closes it.</summary>
    private static async Task ServeAsync(TcpListener listener, CancellationToken cancel)
    {
        using var socket = await listener.AcceptSocketAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[4096];
        var seen = 0;
        foreach (var method in Methods)
        {
            // A request is its head, and for the POST the two bytes of its body.
            var needed = method == HttpMethod.Post ? 2 : 0;
            int end;
            while ((end = HeadEnd(buffer.AsSpan(0, seen))) < 0 || seen - end < needed)
            {
                if (seen == buffer.Length)
                {
                    return;
                }

                var read = await socket.ReceiveAsync(buffer.AsMemory(seen), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }

                seen += read;
            }

            var used = end + needed;
            buffer.AsSpan(used, seen - used).CopyTo(buffer);
            seen -= used;
            await socket.SendAsync(Answer, cancel).ConfigureAwait(false);
        }

        socket.Shutdown(SocketShutdown.Both);
    }

    /// <summary>The length of the request head at the start of <paramref name="received"/>, or -1 while it has not ended.</summary>
    private static int HeadEnd(ReadOnlySpan<byte> received)
    {
        var at = received.IndexOf("\r\n\r\n"u8);
        return at < 0 ? -1 : at + 4;
    }
}
