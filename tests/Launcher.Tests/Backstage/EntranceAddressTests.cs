/*
 * Tests how Entrance picks the back-end address, which strings it accepts as HTTP or WebSocket
 * addresses, and how it finds the newest native version in an update list. xUnit creates the class
 * anew for each case, so each gets a CheckHarness of its own and disposes it. The harness installs
 * the resource provider and preferences that the address tests fill before they call the static
 * Entrance methods.
 */
using Platform.Json;

namespace Launcher.Tests.Backstage;

/// <summary>The back-end address, the address tests and the update list.</summary>
[Collection(EngineCollection.Name)]
public sealed class EntranceAddressTests : IDisposable
{
    /// <summary>
    /// Must equal the key GetBackstageUrl reads; otherwise the first case below, which expects the
    /// cached address, fails.
    /// </summary>
    private const string CachedKey = "mirravex.network.formal.backstage";

    private readonly CheckHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// A cached address wins only if it is allowed and is an absolute http or https address, and it
    /// loses its trailing slashes. Otherwise the asset's address is returned as it stands, even
    /// with a slash at the end, and a missing asset gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("https://cached.test///", true, "http://asset.test", "https://cached.test")]
    [InlineData("ftp://cached.test", true, "http://asset.test", "http://asset.test")]
    [InlineData("cached.test/path", true, "http://asset.test", "http://asset.test")]
    [InlineData("   ", true, "http://asset.test", "http://asset.test")]
    [InlineData("https://cached.test", false, "http://asset.test", "http://asset.test")]
    [InlineData(null, true, "http://asset.test/", "http://asset.test/")]
    [InlineData(null, true, "", "")]
    [InlineData(null, true, null, "")]
    [InlineData("ws://cached.test", true, null, "")]
    public void GetBackstageUrl_CachedValueAndAsset_AddressInUse(string? cached, bool allowCached, string? asset, string expected)
    {
        if (cached is not null)
        {
            _harness.Preferences.SetString(CachedKey, cached);
        }

        _harness.SetAsset(asset);

        Assert.Equal(expected, Entrance.GetBackstageUrl(allowCached));
    }

    [Fact]
    public void GetBackstageUrl_AssetChangedBetweenCalls_ReadsItAnew()
    {
        _harness.SetAsset("http://first.test");
        Assert.Equal("http://first.test", Entrance.GetBackstageUrl(false));

        _harness.SetAsset("http://second.test");
        Assert.Equal("http://second.test", Entrance.GetBackstageUrl(false));
    }

    /// <summary>
    /// The scheme is matched without regard to case. The rooted path matters because .NET on Unix
    /// parses it as an absolute file address, so being absolute is not enough.
    /// </summary>
    [Theory]
    [InlineData("http://a.test", true)]
    [InlineData("HTTPS://A.TEST/x", true)]
    [InlineData("https://127.0.0.1:47180", true)]
    [InlineData("ws://a.test", false)]
    [InlineData("ftp://a.test", false)]
    [InlineData("/path/only", false)]
    [InlineData("a.test/path", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void IsValidHttpUrl_Address_OnlyAbsoluteHttpOrHttps(string? value, bool valid) =>
        Assert.Equal(valid, Entrance.IsValidHttpUrl(value));

    [Theory]
    [InlineData("wss://n.test", true)]
    [InlineData("WSS://N.TEST:9000/hall", true)]
    [InlineData("ws://n.test", true)]
    [InlineData("https://n.test", false)]
    [InlineData("n.test", false)]
    [InlineData(null, false)]
    public void IsValidWebSocketUrl_Address_OnlyAbsoluteWsOrWss(string? value, bool valid) =>
        Assert.Equal(valid, Entrance.IsValidWebSocketUrl(value));

    [Theory]
    [InlineData("""[{"URL":"5-https://a.test"},{"URL":"9-https://b.test"},{"URL":"9-https://c.test"}]""", true, 9, "https://b.test")]
    [InlineData("""[{"URL":"-5https://a.test"},{"URL":"5-"},{"URL":"x-https://a.test"},{"URL":"5-ftp://a.test"}]""", false, 0, "")]
    [InlineData("""[{"URL":"  ","url":"7-https://u.test"},null]""", true, 7, "https://u.test")]
    [InlineData("""[{"URL":null,"url":"3-https://u.test"}]""", true, 3, "https://u.test")]
    [InlineData("""[{"URL":" +3 - https://t.test/a-b "}]""", true, 3, "https://t.test/a-b")]
    [InlineData("""[{"URL":"0-https://z.test"},{"URL":"-1-https://z.test"}]""", false, 0, "")]
    [InlineData("""[{"URL":"4-https://a.test"},{"URL":"2-https://b.test"}]""", true, 4, "https://a.test")]
    [InlineData("null", false, 0, "")]
    [InlineData("{}", false, 0, "")]
    public void TryGetLatestNativeVersionFromUpdateList_Entries_HighestValidWins(string list, bool chosen, int version, string address)
    {
        var data = JsonValue.Parse("{\"update_list\":" + list + "}");
        // Both start with values the call has to overwrite: without a valid entry they must come
        // back as 0 and empty.
        var latest = -1;
        var url = "stale";

        Assert.Equal(chosen, Entrance.TryGetLatestNativeVersionFromUpdateList(data, ref latest, ref url));
        Assert.Equal(version, latest);
        Assert.Equal(address, url);
    }

    /// <summary>
    /// A wrong type throws, whereas a malformed text is passed over. In the last case the empty
    /// "URL" leads on to "url", where the wrong type is met.
    /// </summary>
    [Theory]
    [InlineData("""{"update_list":[5]}""")]
    [InlineData("""{"update_list":[{"URL":5}]}""")]
    [InlineData("""{"update_list":[{"URL":"","url":true}]}""")]
    public void TryGetLatestNativeVersionFromUpdateList_MistypedEntry_Throws(string json)
    {
        var latest = 0;
        var url = "";

        Assert.ThrowsAny<Exception>(() => Entrance.TryGetLatestNativeVersionFromUpdateList(JsonValue.Parse(json), ref latest, ref url));
    }

    /// <summary>
    /// Missing data counts as a list without valid entries: the result is false, and earlier values
    /// are cleared, not kept.
    /// </summary>
    [Fact]
    public void TryGetLatestNativeVersionFromUpdateList_NoData_FalseAndReset()
    {
        var latest = 4;
        var url = "x";

        Assert.False(Entrance.TryGetLatestNativeVersionFromUpdateList(null, ref latest, ref url));
        Assert.Equal((0, ""), (latest, url));
    }
}
