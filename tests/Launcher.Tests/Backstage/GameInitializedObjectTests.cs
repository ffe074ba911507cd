/*
 * Checks how the address configuration is found, filled and overridden through BuiltInResources.
 * Tests either read the shipped resources or put an in-memory provider in the static Provider
 * property before loading. xUnit builds a new instance of the class for each test, so each gets
 * its own host and disposes it. The last test goes to the folder provider directly, without
 * BuiltInResources.
 */
using Platform.Hosting;
using Platform.Resources;
using StandIns.Backend;
using Velmora;

namespace Launcher.Tests.Backstage;

/// <summary>The address configuration asset as a built-in resource.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameInitializedObjectTests : IDisposable
{
    // Each engine run starts from the shipped resources.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Load_ShippedAsset_PointsAtTheLocalBackendStandIn()
    {
        var asset = BuiltInResources.Load<GameInitializedObject>("GameInitializedObject/Corvane");

        Assert.NotNull(asset);
        Assert.Equal($"http://127.0.0.1:{BackendStandIn.DefaultPort}", asset.BackstageAddress);
        // Trimmed because a text file may end in a line break; only the digit matters here.
        Assert.Equal("1", BuiltInResources.LoadText("BundledHotUpdateVersion")?.Text.Trim());
    }

    [Fact]
    public void Constructor_NewAsset_NoAddresses()
    {
        var asset = new GameInitializedObject_Editor();

        // Unset addresses are null, not empty, so readers have to handle null.
        Assert.Null(asset.BackstageAddress);
        Assert.Null(asset.GatewayAddressTest);
        Assert.Null(asset.NodeServerLocal);
        Assert.Equal(GameNetChannel.LOCAL_ONLY_EDITOR, asset.NetChannel);
        Assert.Equal(0, (int)asset.BuildChannel);
    }

    [Fact]
    public void Load_EditorAsset_FieldsFilledByName()
    {
        var resources = new InMemoryResourceProvider();
        // The fields cover three cases: names that match a property apart from the capital,
        // numbers that become enum values (2 gives Formal, 5 gives DouYin), and "retired", which
        // matches nothing and must not stop the load.
        resources.Set("GameInitializedObject/Corvane.asset.json", """
            {"type":"GameInitializedObject_Editor","fields":{"backstageAddress":"http://f.test/","nodeServerTest":"wss://t.test",
             "gatewayAddressLocal":"http://l.test","netChannel":2,"buildChannel":5,"retired":"ignored"}}
            """);
        BuiltInResources.Provider = resources;

        // The load asks for the base type, and the "type" entry in the JSON picks the derived
        // class.
        var asset = Assert.IsType<GameInitializedObject_Editor>(BuiltInResources.Load<GameInitializedObject>("GameInitializedObject/Corvane"));

        Assert.Equal("http://f.test/", asset.BackstageAddress);
        Assert.Equal("wss://t.test", asset.NodeServerTest);
        Assert.Equal("http://l.test", asset.GatewayAddressLocal);
        Assert.Equal(GameNetChannel.Formal, asset.NetChannel);
        Assert.Equal(GameBuildChannel.DouYin, asset.BuildChannel);
        // A name without a resource gives null and doesn't throw.
        Assert.Null(BuiltInResources.Load<GameInitializedObject>("GameInitializedObject/Other"));
    }

    [Fact]
    public void UseBackstageAddress_Override_ReplacesOnlyTheFormalBackendAddress()
    {
        var resources = new InMemoryResourceProvider();
        resources.Set("GameInitializedObject/Corvane.asset.json", """{"type":"GameInitializedObject","fields":{"backstageAddress":"http://a.test","gatewayAddress":"https://g.test"}}""");
        resources.Set("BundledHotUpdateVersion.txt", "3");
        BuiltInResources.Provider = resources;

        // Comes after the provider is set, because the override has to work on top of it: the
        // gateway address and the version text below must still come from that provider.
        GameInitializedObjectOverride.UseBackstageAddress("http://127.0.0.1:5000");

        var asset = BuiltInResources.Load<GameInitializedObject>("GameInitializedObject/Corvane");
        Assert.Equal("http://127.0.0.1:5000", asset?.BackstageAddress);
        Assert.Equal("https://g.test", asset?.GatewayAddress);
        Assert.Equal("3", BuiltInResources.LoadText("BundledHotUpdateVersion")?.Text);
    }

    [Fact]
    public void FolderProvider_PathLeavingTheFolder_None()
    {
        var provider = new FolderResourceProvider(BuiltInResources.DefaultFolder);

        // A path that climbs out of the folder is answered like a missing file, with null. The
        // last line proves the folder itself is readable, so the nulls don't come from a wrong
        // folder.
        Assert.Null(provider.Read("../Launcher.dll"));
        Assert.Null(provider.Read("missing.txt"));
        Assert.NotNull(provider.Read("BundledHotUpdateVersion.txt"));
    }
}
