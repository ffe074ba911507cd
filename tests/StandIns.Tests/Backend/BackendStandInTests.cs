using System.Net;
using System.Net.Http.Headers;
using System.Text;
using StandIns.Backend;

namespace StandIns.Tests.Backend;

public sealed class BackendStandInTests
{
    private const string UpdateInfoQuery = "/api/v1/client/update-info?channel=Corvane&platform=android&native_version=5";
    /// <summary>
    /// The exact form the hot update check accepts: this member order, no spaces and a version_code
    /// above zero. The tests that flag a mismatch depart from it in one point at a time.
    /// </summary>
    private const string CanonicalBody = """{"platform":"android","version_code":3,"area_id":0,"client_version":5}""";

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a key and looks the scenario up
    /// here. Each key has a row in UpdateInfo_Scenario_AnswersWireText; a new scenario needs both.
    /// </summary>
    private static readonly Dictionary<string, UpdateInfoScenario> UpdateInfoScenarios = new()
    {
        ["current"] = UpdateInfoScenario.Current(5),
        ["optional"] = UpdateInfoScenario.Upgrade(7, "https://dl.test/pkg.apk", force: false, updateLog: "新版本说明"),
        ["forced, no address"] = UpdateInfoScenario.Upgrade(7, null, force: true),
        ["version as text"] = new() { Data = new UpdateInfoData { VersionCodeText = "7" } },
        ["list"] = UpdateInfoScenario.List(
            UpdateListEntry.Upper("5-https://a.test"),
            UpdateListEntry.Lower("9-https://b.test"),
            new UpdateListEntry("", "9-https://c.test"),
            null),
        ["maintenance"] = UpdateInfoScenario.Maintenance("维护中"),
        ["error, message"] = UpdateInfoScenario.Refused(1, "x"),
        ["error, no message"] = UpdateInfoScenario.Refused(1),
        ["missing data"] = UpdateInfoScenario.Shaped(AnswerKind.MissingData),
        ["null data"] = UpdateInfoScenario.Shaped(AnswerKind.NullData),
        ["missing code"] = UpdateInfoScenario.Shaped(AnswerKind.MissingCode),
        ["force as number"] = new()
        {
            Data = new UpdateInfoData { VersionCode = 7, DownloadUrl = "https://d.test", WrongType = UpdateInfoWrongType.IsForceUpdateAsNumber },
        },
        ["network"] = new()
        {
            Data = new UpdateInfoData
            {
                VersionCode = 1,
                Network = new NetworkConfigMembers
                {
                    Config = new NetworkAddresses(Backstage: " http://b.test/ "),
                    ConfigAliases = new NetworkAddresses(Gateway: "https://g.test", Node: "wss://n.test"),
                    Extra = new NetworkAddresses(Backstage: "http://e.test"),
                    Data = new NetworkAddresses(Node: "wss://d.test"),
                    ResourceUrl = "",
                    ExtraResourceUrl = "http://c.test/content",
                },
            },
        },
        ["network config as object"] = new()
        {
            Data = new UpdateInfoData
            {
                Network = new NetworkConfigMembers { Config = new NetworkAddresses(Gateway: "https://g.test") },
                WrongType = UpdateInfoWrongType.NetworkConfigAsObject,
            },
        },
        ["500, body"] = UpdateInfoScenario.HttpError(500, """{"code":500}"""),
        ["500, blank"] = UpdateInfoScenario.HttpError(500),
        ["not json"] = UpdateInfoScenario.NotJson(),
    };

    /// <summary>
    /// Looked up by key in the same way, by the rows of HotUpdate_Scenario_AnswersWireText.
    /// </summary>
    private static readonly Dictionary<string, HotUpdateScenario> HotUpdateScenarios = new()
    {
        ["available"] = HotUpdateScenario.Available(7, "http://c.test/content///"),
        ["no update"] = HotUpdateScenario.NoUpdate(5),
        ["too old, address"] = HotUpdateScenario.TooOld("https://dl.test/pkg.apk"),
        ["too old, no address"] = HotUpdateScenario.TooOld(null),
        ["error, message"] = HotUpdateScenario.Refused(2, "x"),
        ["error, no message"] = HotUpdateScenario.Refused(1),
        ["missing data"] = HotUpdateScenario.Shaped(AnswerKind.MissingData),
        ["data as array"] = HotUpdateScenario.Shaped(AnswerKind.DataAsArray),
        ["has_update as text"] = HotUpdateScenario.Mistyped(HotUpdateWrongType.HasUpdateAsText),
        ["no content root"] = HotUpdateScenario.Empty(),
    };

    /// <summary>
    /// A null argument leaves its member out, as download_url in "forced, no address", while an
    /// empty string is written, as resource_url in "network". That row also shows where each
    /// address group lands: Config and ConfigAliases go into network_config, which is JSON inside a
    /// string, with the alias names gateway_url and hall_address; Extra goes beside it, and the
    /// Node of Data becomes node_server. Only NetworkConfigAsObject turns the string into a real
    /// object.
    /// </summary>
    [Theory]
    [InlineData("current", 200, """{"code":0,"data":{"version_code":5}}""")]
    [InlineData("optional", 200, """{"code":0,"data":{"version_code":7,"download_url":"https://dl.test/pkg.apk","is_force_update":false,"update_log":"新版本说明"}}""")]
    [InlineData("forced, no address", 200, """{"code":0,"data":{"version_code":7,"is_force_update":true}}""")]
    [InlineData("version as text", 200, """{"code":0,"data":{"version_code":"7"}}""")]
    [InlineData("list", 200, """{"code":0,"data":{"update_list":[{"URL":"5-https://a.test"},{"url":"9-https://b.test"},{"URL":"","url":"9-https://c.test"},null]}}""")]
    [InlineData("maintenance", 200, """{"code":2,"message":"维护中"}""")]
    [InlineData("error, message", 200, """{"code":1,"message":"x"}""")]
    [InlineData("error, no message", 200, """{"code":1}""")]
    [InlineData("missing data", 200, """{"code":0}""")]
    [InlineData("null data", 200, """{"code":0,"data":null}""")]
    [InlineData("missing code", 200, """{"data":{"version_code":1}}""")]
    [InlineData("force as number", 200, """{"code":0,"data":{"version_code":7,"download_url":"https://d.test","is_force_update":1}}""")]
    [InlineData("network", 200, """{"code":0,"data":{"version_code":1,"resource_url":"","extra":{"network_config":"{\"backstage_address\":\" http://b.test/ \",\"gateway_url\":\"https://g.test\",\"hall_address\":\"wss://n.test\"}","backstage_address":"http://e.test","resource_url":"http://c.test/content"},"node_server":"wss://d.test"}}""")]
    [InlineData("network config as object", 200, """{"code":0,"data":{"extra":{"network_config":{"gateway_address":"https://g.test"}}}}""")]
    [InlineData("500, body", 500, """{"code":500}""")]
    [InlineData("500, blank", 500, "")]
    [InlineData("not json", 200, "<html>bad gateway</html>")]
    public async Task UpdateInfo_Scenario_AnswersWireText(string scenario, int status, string body)
    {
        await using var standIn = await BackendStandIn.StartAsync();
        standIn.UpdateInfo = UpdateInfoScenarios[scenario];
        using var client = new HttpClient();

        using var answer = await client.GetAsync(new Uri(standIn.BaseUrl + UpdateInfoQuery));

        Assert.Equal(status, (int)answer.StatusCode);
        // Compared without parsing, since some rows are deliberately not JSON or have no body at
        // all.
        Assert.Equal(body, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The content address keeps its three trailing slashes, so trimming is left to the client. The
    /// number 7 given to Available appears both as version_code and at the end of version_name,
    /// 1.0.7.
    /// </summary>
    [Theory]
    [InlineData("available", """{"code":0,"data":{"has_update":true,"need_upgrade":false,"is_force":false,"version_code":7,"version_name":"1.0.7","resource_url":"http://c.test/content///","resource_size":1234,"resource_md5":"0123456789abcdef0123456789abcdef","update_tip":"","update_tip_en":"","message":"","download_url":""}}""")]
    [InlineData("no update", """{"code":0,"data":{"has_update":false,"need_upgrade":false,"version_code":5}}""")]
    [InlineData("too old, address", """{"code":0,"data":{"has_update":false,"need_upgrade":true,"message":"Client Version Too Old","download_url":"https://dl.test/pkg.apk"}}""")]
    [InlineData("too old, no address", """{"code":0,"data":{"has_update":false,"need_upgrade":true,"message":"Client Version Too Old"}}""")]
    [InlineData("error, message", """{"code":2,"message":"x"}""")]
    [InlineData("error, no message", """{"code":1}""")]
    [InlineData("missing data", """{"code":0}""")]
    [InlineData("data as array", """{"code":0,"data":[]}""")]
    [InlineData("has_update as text", """{"code":0,"data":{"has_update":"true","version_code":7,"message":""}}""")]
    [InlineData("no content root", """{"code":0,"data":{}}""")]
    public async Task HotUpdate_Scenario_AnswersWireText(string scenario, string body)
    {
        await using var standIn = await BackendStandIn.StartAsync();
        standIn.HotUpdate = HotUpdateScenarios[scenario];
        using var client = new HttpClient();

        using var answer = await client.PostAsync(new Uri(standIn.BaseUrl + BackendStandIn.HotUpdatePath), Json(CanonicalBody));

        // Refusals are expressed by the code member inside the body, so even those rows arrive
        // with HTTP status 200.
        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal(body, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Requests_AfterSeveralRequests_RecordEachAsReceived()
    {
        await using var standIn = await BackendStandIn.StartAsync();
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(standIn.BaseUrl + UpdateInfoQuery));
        // Sent as X-Probe and read back below as x-probe, which shows that the recorded headers
        // are found regardless of case.
        request.Headers.TryAddWithoutValidation("X-Probe", "1");

        (await client.SendAsync(request)).Dispose();
        (await client.PostAsync(new Uri(standIn.BaseUrl + BackendStandIn.HotUpdatePath), Json("""{"platform":"android","version_code":1,"area_id":0,"client_version":5,"note":"中"}"""))).Dispose();
        // The doubled slash makes this a different path, so it gets a 404, yet it must still be
        // recorded exactly as sent.
        using var unknown = await client.GetAsync(new Uri(standIn.BaseUrl + "//api/v1/client/update-info?channel=Corvane"));

        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        var requests = standIn.Requests;
        Assert.Equal(3, requests.Count);
        Assert.Equal(("GET", UpdateInfoQuery, "1", null), (requests[0].Method, requests[0].PathAndQuery, requests[0].Header("x-probe"), requests[0].Mismatch));
        Assert.Equal("POST", requests[1].Method);
        // Comparing bytes shows that the body is kept as received; a record that parsed and
        // rewrote it could pass with the Chinese character escaped.
        Assert.Equal(Encoding.UTF8.GetBytes("""{"platform":"android","version_code":1,"area_id":0,"client_version":5,"note":"中"}"""), requests[1].Body.ToArray());
        // The extra note member is the only departure from the expected form, since version_code 1
        // is a valid number.
        Assert.NotNull(requests[1].Mismatch);
        Assert.Equal("//api/v1/client/update-info?channel=Corvane", requests[2].PathAndQuery);
        // Two of the three requests name update-info, but RequestsTo matches the path exactly, so
        // the one with the doubled slash does not count.
        Assert.Single(standIn.RequestsTo(BackendStandIn.UpdateInfoPath));
    }

    /// <summary>
    /// After the canonical row, each row changes one thing: a space after a colon, the member
    /// order, version_code 0, the number written as 3.0, an added charset, and another media type.
    /// A comparison of parsed values would miss the first two and the 3.0.
    /// </summary>
    [Theory]
    [InlineData("application/json", CanonicalBody, false)]
    [InlineData("application/json", """{"platform": "android","version_code":3,"area_id":0,"client_version":5}""", true)]
    [InlineData("application/json", """{"version_code":3,"platform":"android","area_id":0,"client_version":5}""", true)]
    [InlineData("application/json", """{"platform":"android","version_code":0,"area_id":0,"client_version":5}""", true)]
    [InlineData("application/json", """{"platform":"android","version_code":3.0,"area_id":0,"client_version":5}""", true)]
    [InlineData("application/json; charset=utf-8", CanonicalBody, true)]
    [InlineData("text/plain", CanonicalBody, true)]
    public async Task HotUpdateCheck_RequestBody_FlagsAnythingButTheCanonicalText(string contentType, string body, bool flagged)
    {
        await using var standIn = await BackendStandIn.StartAsync();
        using var client = new HttpClient();
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Added without validation so that the header goes out as the row spells it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        (await client.PostAsync(new Uri(standIn.BaseUrl + BackendStandIn.HotUpdatePath), content)).Dispose();

        // Only the record is checked: a mismatch is noted for the test to assert on, so a client
        // test has to look at it to notice a wrong body.
        Assert.Equal(flagged, standIn.Requests.Single().Mismatch is not null);
    }

    [Fact]
    public async Task FailUpdateInfo_TwoTimes_FailsThenRecovers()
    {
        await using var standIn = await BackendStandIn.StartAsync();
        standIn.UpdateInfo = UpdateInfoScenario.Current(5);
        // Planned failures take precedence over the scenario set above and are used up one per
        // request; with a count of 2, the third request gets Current(5) again.
        standIn.FailUpdateInfo(2, UpdateInfoScenario.HttpError());
        standIn.FailHotUpdate(1, HotUpdateScenario.Refused(1));
        using var client = new HttpClient();

        var statuses = new List<int>();
        // One request more than the planned failures, to reach the recovery.
        for (var i = 0; i < 3; i++)
        {
            using var answer = await client.GetAsync(new Uri(standIn.BaseUrl + UpdateInfoQuery));
            statuses.Add((int)answer.StatusCode);
        }

        var hotUpdates = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            using var answer = await client.PostAsync(new Uri(standIn.BaseUrl + BackendStandIn.HotUpdatePath), Json(CanonicalBody));
            hotUpdates.Add(await answer.Content.ReadAsStringAsync());
        }

        Assert.Equal([500, 500, 200], statuses);
        // The single hot update failure is still there after three update-info requests, so the
        // two counts are separate. HotUpdate was never set, so the second body is the default
        // answer: no update, version 0.
        Assert.Equal(["""{"code":1}""", """{"code":0,"data":{"has_update":false,"need_upgrade":false,"version_code":0}}"""], hotUpdates);
    }

    [Fact]
    public async Task StopAsync_WhileAnswerIsHeldBack_EndsTheRequestWithoutAnswer()
    {
        var standIn = await BackendStandIn.StartAsync();
        // An hour is far longer than the test may take, so the request can only end through the
        // stop.
        standIn.UpdateInfo = UpdateInfoScenario.Current(5) with { Delay = TimeSpan.FromHours(1) };
        using var client = new HttpClient();
        var pending = client.GetAsync(new Uri(standIn.BaseUrl + UpdateInfoQuery));
        // Without this wait the stop could come before the request has arrived, and the test would
        // no longer cover an answer being held back.
        await standIn.WaitForRequestsAsync(1);

        await standIn.StopAsync();

        // The limit turns a request that never ends into a TimeoutException, which fails the
        // assertion instead of blocking the run.
        await Assert.ThrowsAsync<HttpRequestException>(() => pending.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    private static ByteArrayContent Json(string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }
}
