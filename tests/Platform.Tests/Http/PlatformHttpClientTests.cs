using System.Text;
using Platform.Core;
using Platform.Hosting;
using Platform.Http;
using Testing;

namespace Platform.Tests.Http;

[Collection(EngineCollection.Name)]
public sealed class PlatformHttpClientTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PlatformHttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Send_Answer200_SuccessWithStatusHeadersAndBody()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, "OK", "{\"code\":0}", "X-Trace: abc"));

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/a?b=1"));

        Assert.Equal(HttpResult.Success, operation.Result);
        Assert.Equal(200, operation.ResponseCode);
        Assert.Null(operation.Error);
        Assert.Equal("{\"code\":0}", operation.BodyText);
        Assert.Equal("abc", operation.GetResponseHeader("x-trace"));
        Assert.Equal("10", operation.GetResponseHeader("content-length"));
        Assert.Equal("/a?b=1", Assert.Single(server.Requests).Target);
    }

    [Fact]
    public void BodyText_LeadingByteOrderMark_Dropped()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, "OK", "\uFEFF{\"code\":0}"));

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/"));

        Assert.Equal("{\"code\":0}", operation.BodyText);
        Assert.Equal(13, operation.Body.Length);
    }

    [Theory]
    [InlineData("{\"code\":1,\"message\":\"boom\"}")]
    [InlineData("")]
    public void Send_Answer500_ProtocolErrorKeepsStatusAndBody(string body)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(500, "Internal Server Error", body));

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/"));

        Assert.Equal(HttpResult.ProtocolError, operation.Result);
        Assert.Equal(500, operation.ResponseCode);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", operation.Error);
        Assert.Equal(body, operation.BodyText);
    }

    [Fact]
    public void Send_AnswerSlowerThanTimeout_ConnectionErrorNamingTheTimeout()
    {
        using var server = new LoopbackServer(_ => null);

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/slow") { TimeoutSeconds = 1 });

        Assert.Equal(HttpResult.ConnectionError, operation.Result);
        Assert.Equal(0, operation.ResponseCode);
        Assert.Equal("Request timeout", operation.Error);
    }

    [Fact]
    public void Send_NothingListening_ConnectionError()
    {
        string closed;
        using (var server = new LoopbackServer(_ => null))
        {
            closed = server.BaseUrl;
        }

        var operation = Run(new HttpRequest("GET", closed + "/"));

        Assert.Equal(HttpResult.ConnectionError, operation.Result);
        Assert.StartsWith("Cannot connect to destination host", operation.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Send_PostOfChineseText_SendsItsUtf8BytesAndTheExactContentType()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, "OK", "ok"));
        var body = Encoding.UTF8.GetBytes("{\"名字\":\"热更新\"}");
        var request = new HttpRequest("POST", server.BaseUrl + "/post") { Body = body };
        request.SetRequestHeader("X-First", "1");
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("X-Second", "2");

        Run(request);

        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal(body, received.Body);
        Assert.Contains("\r\nContent-Type: application/json\r\n", received.Head + "\r\n", StringComparison.Ordinal);
        var names = received.Headers.Select(h => h.Key).ToList();
        Assert.True(names.IndexOf("X-First") < names.IndexOf("X-Second"), string.Join(",", names));
    }

    [Fact]
    public void Send_RedirectLimitZero_ReturnsTheRedirectAnswerUnfollowed()
    {
        using var server = new LoopbackServer(r => r.Target == "/from"
            ? LoopbackServer.Answer(302, "Found", "", "Location: /to")
            : LoopbackServer.Answer(200, "OK", "arrived"));

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/from") { RedirectLimit = 0 });

        Assert.Equal(HttpResult.Success, operation.Result);
        Assert.Equal(302, operation.ResponseCode);
        Assert.Equal("/to", operation.GetResponseHeader("Location"));
        Assert.Equal(0, operation.RedirectCount);
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData(2, HttpResult.Success, 200)]
    [InlineData(1, HttpResult.ConnectionError, 307)]
    public void Send_Redirects_FollowedAndCountedUpToTheLimit(int limit, HttpResult expected, long status)
    {
        using var server = new LoopbackServer(r => r.Target switch
        {
            "/one" => LoopbackServer.Answer(302, "Found", "", "Location: /two"),
            "/two" => LoopbackServer.Answer(307, "Temporary Redirect", "", "Location: /end"),
            _ => LoopbackServer.Answer(200, "OK", "arrived"),
        });

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/one") { RedirectLimit = limit });

        Assert.Equal(expected, operation.Result);
        Assert.Equal(status, operation.ResponseCode);
        Assert.Equal(limit, operation.RedirectCount);
        if (expected == HttpResult.ConnectionError)
        {
            Assert.Equal("Redirect limit exceeded", operation.Error);
        }
    }

    [Theory]
    [InlineData(302, "GET", "")]
    [InlineData(307, "POST", "{}")]
    public void Send_PostRedirected_302BecomesABodilessGetWhile307KeepsThePost(int status, string method, string body)
    {
        using var server = new LoopbackServer(r => r.Target == "/from"
            ? LoopbackServer.Answer(status, "Moved", "", "Location: /to")
            : LoopbackServer.Answer(200, "OK", "arrived"));
        var request = new HttpRequest("POST", server.BaseUrl + "/from") { Body = "{}"u8.ToArray() };
        request.SetRequestHeader("Content-Type", "application/json");

        Run(request);

        var followed = server.Requests.Last();
        Assert.Equal(("/to", method, body), (followed.Target, followed.Method, Encoding.UTF8.GetString(followed.Body)));
        Assert.Equal(method == "POST", followed.Headers.Any(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void Send_DownloadHandler_GetsChunksOnTheMainThreadAndCanAbort()
    {
        var body = new string('x', 5000);
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, "OK", body));
        using var handler = new RecordingHandler(bufferSize: 1024, refuseAfterBytes: int.MaxValue);

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/") { Download = handler });

        Assert.Equal(HttpResult.Success, operation.Result);
        Assert.Equal(5000, handler.Received);
        Assert.All(handler.ChunkSizes, size => Assert.InRange(size, 1, 1024));
        Assert.All(handler.Threads, id => Assert.Equal(_host.Engine.MainThreadId, id));
        Assert.True(operation.Body.IsEmpty);

        using var refusing = new RecordingHandler(bufferSize: 1024, refuseAfterBytes: 1);
        var aborted = Run(new HttpRequest("GET", server.BaseUrl + "/") { Download = refusing });

        Assert.Equal(HttpResult.DataProcessingError, aborted.Result);
        Assert.NotNull(aborted.Error);
        Assert.Single(refusing.ChunkSizes);
    }

    [Fact]
    public void Send_HandlerRefusesABodyThatNeverEnds_TransferStopsAsADataProcessingError()
    {
        // A gigabyte announced, 64 KiB sent, then the connection stays open: only the abort can end the transfer.
        var head = "HTTP/1.1 200 OK\r\nContent-Length: 1073741824\r\n\r\n"u8.ToArray();
        using var server = new LoopbackServer(_ => [.. head, .. new byte[65536]], holdAfterAnswer: true);
        using var handler = new RecordingHandler(bufferSize: 1024, refuseAfterBytes: 16385);

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/") { Download = handler });

        Assert.Equal(HttpResult.DataProcessingError, operation.Result);
        Assert.InRange(handler.Received, 16385, 16385 + 1024);
        Assert.True(operation.Body.IsEmpty);
    }

    [Fact]
    public void Send_BodyStallsAfterTheHeaders_TimeoutCoversTheWholeRequest()
    {
        var head = "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"code\""u8.ToArray();
        using var server = new LoopbackServer(_ => head, holdAfterAnswer: true);

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/") { TimeoutSeconds = 1 });

        Assert.Equal(HttpResult.ConnectionError, operation.Result);
        Assert.Equal("Request timeout", operation.Error);
    }

    [Fact]
    public void Dispose_WhileInFlight_NoCompletionIsSeen()
    {
        using var server = new LoopbackServer(_ => null);
        var operation = _client.Send(new HttpRequest("GET", server.BaseUrl + "/"));
        Assert.True(server.WaitForFirstRequest(TimeSpan.FromSeconds(30)), "request arrives");

        operation.Dispose();
        _host.RunFrames(10);

        Assert.False(operation.IsDone);
        Assert.Equal(HttpResult.InProgress, operation.Result);
        Assert.True(operation.Completion.IsCanceled);
    }

    [Fact]
    public void Send_YieldedByARoutine_ResumesItOnceDone()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, "OK", "done"));
        var owner = new GameObject("owner").AddComponent<RoutineOwner>();
        string? seen = null;

        owner.StartRoutine(Fetch());
        _host.RunUntilSettled(() => seen is not null, "routine resumed");

        Assert.Equal("done", seen);

        System.Collections.IEnumerator Fetch()
        {
            using var operation = _client.Send(new HttpRequest("GET", server.BaseUrl + "/"));
            yield return operation;
            seen = operation.BodyText;
        }
    }

    public static TheoryData<string, int, bool> BodyLimits => new()
    {
        { "announced", 200, true },
        { "announced", 500, false },
        { "unannounced", 200, true },
        { "unannounced", 500, false },
        { "handler", 200, true },
        { "handler", 500, false },
    };

    [Theory]
    [MemberData(nameof(BodyLimits))]
    public void Send_BodyOneByteOverTheLimit_DataProcessingErrorWithoutTheBody(string framing, int status, bool over)
    {
        const int Limit = 64 * 1024;
        var body = new string('x', over ? Limit + 1 : Limit);
        var answer = LoopbackServer.Answer(status, status == 200 ? "OK" : "Internal Server Error", body);
        if (framing != "announced")
        {
            // No length in the head: the body ends when the connection closes.
            var text = Encoding.ASCII.GetString(answer).Replace($"Content-Length: {body.Length}\r\n", "", StringComparison.Ordinal);
            answer = Encoding.ASCII.GetBytes(text);
        }

        using var server = new LoopbackServer(_ => answer);
        var handler = framing == "handler" ? new RecordingHandler(4096, int.MaxValue) : null;

        var operation = Run(new HttpRequest("GET", server.BaseUrl + "/") { MaxBodyBytes = Limit, Download = handler });

        if (over)
        {
            Assert.Equal(HttpResult.DataProcessingError, operation.Result);
            Assert.Equal(status, operation.ResponseCode);
            Assert.StartsWith($"Data processing error: the answer is longer than the limit of {Limit} bytes", operation.Error, StringComparison.Ordinal);
            Assert.Equal(status == 500, operation.Error!.EndsWith("(HTTP/1.1 500 Internal Server Error)", StringComparison.Ordinal));
            Assert.True(operation.Body.IsEmpty);
        }
        else
        {
            Assert.Equal(status == 200 ? HttpResult.Success : HttpResult.ProtocolError, operation.Result);
            Assert.Equal(Limit, handler?.Received ?? operation.Body.Length);
        }
    }

    [Theory]
    [InlineData(1024, false)]
    [InlineData(1025, true)]
    public void BodyExcerpt_LongBody_FirstKibibyteOnACharacterBoundaryMarkedAsCut(int length, bool cut)
    {
        // Two-byte characters from the middle on, so a cut at 1024 bytes would split one.
        var body = new string('a', 511) + new string('é', (length - 511) / 2) + new string('a', (length - 511) % 2);
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(500, "Internal Server Error", body));

        var excerpt = Run(new HttpRequest("GET", server.BaseUrl + "/")).BodyExcerpt();

        if (cut)
        {
            Assert.Equal(body[..767] + $"… [cut: {length} bytes in all]", excerpt);
        }
        else
        {
            Assert.Equal(body, excerpt);
        }
    }

    private HttpOperation Run(HttpRequest request)
    {
        var operation = _client.Send(request);
        _host.RunUntilSettled(() => operation.IsDone, "request done");
        Assert.True(operation.Completion.IsCompletedSuccessfully);
        return operation;
    }

    private sealed class RoutineOwner : Component
    {
    }

    private sealed class RecordingHandler(int bufferSize, int refuseAfterBytes) : DownloadHandlerScript(bufferSize)
    {
        public int Received { get; private set; }

        public List<int> ChunkSizes { get; } = [];

        public List<int> Threads { get; } = [];

        protected internal override bool ReceiveData(byte[]? data, int length)
        {
            ChunkSizes.Add(length);
            Threads.Add(Environment.CurrentManagedThreadId);
            Received += length;
            return Received < refuseAfterBytes;
        }
    }
}
