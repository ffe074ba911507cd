/*
 * Checks which addresses of an update-info answer are picked, trimmed, validated and saved to
 * preferences, and how its resource address reaches the content root. The network tests go through
 * the static method wrapped by Apply and read back preferences and logs; the resource tests call
 * the harness's Entrance instance and read the roots its peers recorded. xUnit builds a new
 * instance of the class for each test case, so each gets its own harness and Dispose ends it. The
 * static method takes no harness, yet its writes show up in this one, so the harness must exist
 * before Apply is called.
 */
using Platform.Json;

namespace Launcher.Tests.Backstage;

/// <summary>Addresses of an update-info answer stored for later starts, and the content root for this one.</summary>
[Collection(EngineCollection.Name)]
public sealed class EntranceNetworkConfigTests : IDisposable
{
    /// <summary>
    /// The preference keys are spelled out as literals, so renaming a stored key breaks these tests
    /// instead of silently leaving earlier saved addresses unread.
    /// </summary>
    private const string Backstage = "mirravex.network.formal.backstage";
    private const string Gateway = "mirravex.network.formal.gateway";
    private const string Node = "mirravex.network.formal.node";

    private readonly CheckHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void ApplyNetworkConfigFromUpdateInfo_PaddedAddressWithSlash_StoredTrimmedAndSavedOncePerSetting()
    {
        // Taken as a baseline, so that only the saves made by the call under test are counted.
        var saves = _harness.Preferences.SaveCount;

        Apply("""{"extra":{"network_config":"{\"backstage_address\":\"  http://b.test/  \",\"gateway_url\":\"https://g.test//\"}"}}""");

        Assert.Equal("http://b.test", _harness.Preferences.GetString(Backstage));
        Assert.Equal("https://g.test", _harness.Preferences.GetString(Gateway));
        Assert.Equal(saves + 2, _harness.Preferences.SaveCount);
        Assert.True(_harness.Host.Logs.Contains("GM网络配置已缓存: backstage=http://b.test"));
        Assert.True(_harness.Host.Logs.Contains("GM网络配置已缓存: gateway=https://g.test"));
    }

    [Fact]
    public void ApplyNetworkConfigFromUpdateInfo_FirstNonBlankIsInvalid_IgnoredWithoutTryingLaterSources()
    {
        // The blank backstage_address is skipped and backstage_url becomes the candidate. Its ftp
        // scheme fails the check, and that ends the search: the valid address in extra is not
        // tried.
        Apply("""{"extra":{"network_config":"{\"backstage_address\":\" \",\"backstage_url\":\"ftp://f.test\"}","backstage_address":"http://e.test"}}""");

        Assert.False(_harness.Preferences.HasKey(Backstage));
        Assert.True(_harness.Host.Logs.Contains("GM网络配置无效，已忽略: backstage=ftp://f.test"));
    }

    [Theory]
    [InlineData("https://n.test", false)]
    [InlineData("WSS://N.TEST", true)]
    public void ApplyNetworkConfigFromUpdateInfo_NodeAddress_OnlyWebSocketStored(string address, bool stored)
    {
        Apply("{\"node_server\":\"" + address + "\"}");

        Assert.Equal(stored, _harness.Preferences.HasKey(Node));
    }

    [Fact]
    public void ApplyNetworkConfigFromUpdateInfo_ConfigTextNotJson_WarnsAndUsesExtraAndData()
    {
        // Unreadable config text costs only that one source. The gateway then comes from extra and
        // the backstage address from the top level of the data.
        Apply("""{"extra":{"network_config":"{not json","gateway_address":"https://g.test"},"backstage_address":"http://d.test"}""");

        Assert.Contains(_harness.Host.Logs.Messages, m => m.StartsWith("GM network_config 不是有效的JSON，忽略网络配置覆盖: ", StringComparison.Ordinal));
        Assert.Equal("https://g.test", _harness.Preferences.GetString(Gateway));
        Assert.Equal("http://d.test", _harness.Preferences.GetString(Backstage));
    }

    /// <summary>
    /// A wrong JSON type throws, unlike unreadable text, which only warns. The last row holds a
    /// valid backstage address beside a numeric node_server and still stores nothing, so the values
    /// have to be read before the first one is written.
    /// </summary>
    [Theory]
    [InlineData("""{"extra":{"network_config":{"gateway_address":"https://g.test"}}}""")]
    [InlineData("""{"extra":{"network_config":"[1]"}}""")]
    [InlineData("""{"extra":"text"}""")]
    [InlineData("""{"extra":{"network_config":"{\"backstage_address\":\"http://b.test\"}"},"node_server":7}""")]
    public void ApplyNetworkConfigFromUpdateInfo_MistypedMember_ThrowsAndStoresNothing(string json)
    {
        Assert.ThrowsAny<Exception>(() => Apply(json));

        Assert.False(_harness.Preferences.HasKey(Backstage));
    }

    [Fact]
    public void ApplyNetworkConfigFromUpdateInfo_NoNetworkMembers_NothingStoredOrLogged()
    {
        var lines = _harness.Host.Logs.Entries.Count;

        // An extra that is JSON null counts as absent, not as mistyped like the string in the test
        // above.
        Apply("""{"version_code":5,"extra":null}""");
        Entrance.ApplyNetworkConfigFromUpdateInfo(JsonNull.Instance);

        Assert.False(_harness.Preferences.HasKey(Backstage));
        Assert.Equal(lines, _harness.Host.Logs.Entries.Count);
    }

    [Fact]
    public void ApplyNetworkConfigFromUpdateInfo_LaterAnswerWithoutGateway_KeepsTheEarlierOne()
    {
        // An address missing from a later answer leaves the stored one alone; only the backstage
        // key is overwritten here.
        Apply("""{"gateway_address":"https://g1.test","backstage_address":"http://b1.test"}""");
        Apply("""{"backstage_address":"http://b2.test"}""");

        Assert.Equal("https://g1.test", _harness.Preferences.GetString(Gateway));
        Assert.Equal("http://b2.test", _harness.Preferences.GetString(Backstage));
    }

    /// <summary>
    /// Only an empty or missing top-level value falls through to extra. Two spaces count as a
    /// value, and the chosen text is handed on unchanged, with its blanks or final slash, unlike
    /// the stored network addresses.
    /// </summary>
    [Theory]
    [InlineData("""{"resource_url":"","extra":{"resource_url":"http://c.test/x"}}""", "http://c.test/x")]
    [InlineData("""{"extra":{"resource_url":"http://c.test/x"}}""", "http://c.test/x")]
    [InlineData("""{"resource_url":"  ","extra":{"resource_url":"http://c.test/x"}}""", "  ")]
    [InlineData("""{"resource_url":"http://top.test/","extra":{"resource_url":"http://c.test/x"}}""", "http://top.test/")]
    [InlineData("""{"resource_url":null,"extra":null}""", null)]
    public void ApplyResourceUrlFromUpdateInfo_TopLevelThenExtra_HandedToTheContentRoot(string json, string? root)
    {
        _harness.Entrance.ApplyResourceUrlFromUpdateInfo(JsonValue.Parse(json));

        // With no address in either place the content root is not set at all, rather than being
        // set to null.
        Assert.Equal(root is null ? [] : [root], _harness.Peers.RootsSet);
        if (root is not null)
        {
            Assert.True(_harness.Host.Logs.Contains("GM热更资源地址已生效: " + root));
        }
    }

    [Fact]
    public void ApplyResourceUrlFromUpdateInfo_DataIsNull_Throws() =>
        Assert.ThrowsAny<Exception>(() => _harness.Entrance.ApplyResourceUrlFromUpdateInfo(JsonNull.Instance));

    private static void Apply(string json) => Entrance.ApplyNetworkConfigFromUpdateInfo(JsonValue.Parse(json));
}
