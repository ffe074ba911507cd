/*
 * Checks that an intent started on the simulated activity reaches the host's URL opener only if it
 * is a view intent. The host is created with the SDK as its native side, and its opener records
 * the addresses, so nothing really opens.
 */
using Platform.Hosting;
using Platform.Native;
using StandIns.ChannelSdk;

namespace StandIns.Tests.ChannelSdk;

[Collection(EngineCollection.Name)]
public sealed class SimulatedViewIntentTests
{
    [Fact]
    public void StartActivity_ViewIntent_OpensTheAddressThroughTheUrlOpener()
    {
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions());
        using var host = new HeadlessHost(new HeadlessHostOptions { Native = sdk });

        using var uri = sdk.CallStatic<INativeObject>("android.net.Uri", "parse", "https://example.test/app.apk");
        using var intent = sdk.Construct("android.content.Intent", [SimulatedIntent.ActionView, uri]);
        // The flags do not change the result, but the call has to be accepted because it comes
        // between building the intent and starting it.
        intent.Call("addFlags", 0x10000000);
        sdk.Activity.Call("startActivity", intent);

        Assert.Equal(["https://example.test/app.apk"], host.UrlOpener.Opened);
    }

    [Fact]
    public void StartActivity_OtherIntentOrUnknownClass_Throws()
    {
        var sdk = new SimulatedChannelSdk(new SimulatedChannelOptions());
        using var host = new HeadlessHost(new HeadlessHostOptions { Native = sdk });
        using var uri = sdk.CallStatic<INativeObject>("android.net.Uri", "parse", "https://example.test/");
        // Carries a valid address, so only the action can be the reason for the refusal. The last
        // check shows that nothing was opened before the throw.
        using var send = sdk.Construct("android.content.Intent", ["android.intent.action.SEND", uri]);

        Assert.Throws<InvalidOperationException>(() => sdk.Activity.Call("startActivity", send));
        Assert.Throws<InvalidOperationException>(() => sdk.CallStatic<INativeObject>("android.os.Build", "get"));
        Assert.Empty(host.UrlOpener.Opened);
    }
}
