using System.Text;
using StandIns.Backend;

namespace Launcher.Tests.Backstage;

/// <summary>The two request helpers against the back-end stand-in.</summary>
[Collection(EngineCollection.Name)]
public sealed class EntranceRequestTests : IDisposable
{
    private readonly CheckHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void PostJsonAsync_ChineseText_SendsItsUtf8BytesWithTheJsonContentType()
    {
        // Non-ASCII text makes the byte comparison meaningful: any other encoding would give a
        // different body.
        const string body = "{\"提示\":\"热更新资源\"}";
        var task = _harness.Entrance.PostJsonAsync(_harness.Backend.BaseUrl + BackendStandIn.HotUpdatePath, body);
        _harness.RunUntilSettled(task);

        Assert.StartsWith("{\"code\":0", CheckHarness.Outcome(task), StringComparison.Ordinal);
        var request = Assert.Single(_harness.Backend.Requests);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Body.ToArray());
        Assert.Equal("application/json", request.Header("Content-Type"));
    }

    [Fact]
    public void GetAsync_EmptyBody_EmptyText()
    {
        // A 200 answer without a body is a success and yields empty text, not null or an error.
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Verbatim(200, "");
        var task = _harness.Entrance.GetAsync(_harness.Backend.BaseUrl + BackendStandIn.UpdateInfoPath);
        _harness.RunUntilSettled(task);

        Assert.Equal("", CheckHarness.Outcome(task));
    }

    [Fact]
    public void GetAsync_ErrorStatusWithBody_FailsWithDescriptionLineFeedAndBody()
    {
        _harness.Backend.UpdateInfo = UpdateInfoScenario.HttpError(500, "{\"code\":500,\"message\":\"内部错误\"}");
        var task = _harness.Entrance.GetAsync(_harness.Backend.BaseUrl + BackendStandIn.UpdateInfoPath);
        _harness.RunUntilSettled(task);

        var error = Assert.Throws<HttpRequestException>(() => CheckHarness.Outcome(task));
        // The message is the status line, a line feed and the body; callers show this text to the
        // player, so its form matters.
        Assert.Equal("HTTP/1.1 500 Internal Server Error\n{\"code\":500,\"message\":\"内部错误\"}", error.Message);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void GetAsync_AnswerAroundOneMebibyte_OneByteOverFailsWithAClearText(int extra, bool accepted)
    {
        // The JSON around the padding takes 19 bytes, 17 before it and 2 after. With extra 0 the
        // body has exactly 1048576 bytes and is accepted; one more byte fails.
        var body = "{\"code\":0,\"pad\":\"" + new string('x', (int)Entrance.MaxAnswerBytes - 19 + extra) + "\"}";
        _harness.Backend.UpdateInfo = UpdateInfoScenario.Verbatim(200, body);
        var task = _harness.Entrance.GetAsync(_harness.Backend.BaseUrl + BackendStandIn.UpdateInfoPath);
        _harness.RunUntilSettled(task);

        if (accepted)
        {
            // The body is pure ASCII, so its character count equals its byte count.
            Assert.Equal(Entrance.MaxAnswerBytes, CheckHarness.Outcome(task).Length);
        }
        else
        {
            var error = Assert.Throws<HttpRequestException>(() => CheckHarness.Outcome(task));
            Assert.Equal("Data processing error: the answer is longer than the limit of 1048576 bytes", error.Message);
        }
    }

    [Fact]
    public void GetAsync_LongErrorPage_MessageCarriesOnlyItsFirstKibibyteMarkedAsCut()
    {
        _harness.Backend.UpdateInfo = UpdateInfoScenario.HttpError(500, new string('e', 100_000));
        var task = _harness.Entrance.GetAsync(_harness.Backend.BaseUrl + BackendStandIn.UpdateInfoPath);
        _harness.RunUntilSettled(task);

        var error = Assert.Throws<HttpRequestException>(() => CheckHarness.Outcome(task));
        // Of 100000 bytes only the first 1024 are kept, and the marker gives the full size, so a
        // long error page cannot flood a dialog or log.
        Assert.Equal("HTTP/1.1 500 Internal Server Error\n" + new string('e', 1024) + "… [cut: 100000 bytes in all]", error.Message);
    }
}
