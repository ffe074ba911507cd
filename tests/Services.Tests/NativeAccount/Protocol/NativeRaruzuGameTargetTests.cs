using Velmora;
using static Services.Tests.NativeAccount.NativeFixtures;

namespace Services.Tests.NativeAccount.Protocol;

public sealed class NativeRaruzuGameTargetTests
{
    [Theory]
    [InlineData("https://gate.example.com", "https://gate.example.com")]
    [InlineData("https://gate.example.com/", "https://gate.example.com")]
    [InlineData("https://GATE.Example.COM/", "https://gate.example.com")]
    [InlineData("https://gate.example.com:443", "https://gate.example.com")]
    [InlineData("https://gate.example.com:443/", "https://gate.example.com")]
    [InlineData("https://gate.example.com:8443/", "https://gate.example.com:8443")]
    [InlineData("https://127.0.0.1:9443", "https://127.0.0.1:9443")]
    [InlineData("https://[::1]:9443/", "https://[::1]:9443")]
    public void Constructor_HttpsOrigin_NormalisesGatewayOrigin(string gateway, string origin)
    {
        var target = new NativeRaruzuGameTarget(AppId, DistributionId, ServerId, 1, gateway);
        Assert.Equal(origin, target.GatewayOrigin);
        Assert.Equal(AppId, target.ApplicationId);
        Assert.Equal(DistributionId, target.DistributionId);
        Assert.Equal(ServerId, target.ServerId);
        Assert.Equal(1, target.ServerNumber);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(32767)]
    public void Constructor_ServerNumberAtBounds_IsKept(int number) =>
        Assert.Equal(number, new NativeRaruzuGameTarget(AppId, DistributionId, ServerId, number, "https://gate.example.com").ServerNumber);

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(32768)]
    [InlineData(int.MaxValue)]
    public void Constructor_ServerNumberOutOfRange_Fails(int number) =>
        AssertFails("native_game_target_invalid", () => _ = new NativeRaruzuGameTarget(AppId, DistributionId, ServerId, number, "https://gate.example.com"));

    [Theory]
    [InlineData("http://gate.example.com")]
    [InlineData("wss://gate.example.com")]
    [InlineData("https://user@gate.example.com")]
    [InlineData("https://user:pw@gate.example.com")]
    [InlineData("https://@gate.example.com")]
    [InlineData("https://:@gate.example.com/")]
    [InlineData("https://gate.example.com/api")]
    [InlineData("https://gate.example.com//")]
    [InlineData("https://gate.example.com/?")]
    [InlineData("https://gate.example.com?a=1")]
    [InlineData("https://gate.example.com#")]
    [InlineData("https://gate.example.com/#frag")]
    [InlineData("https://gate.example.com\\")]
    [InlineData("https:\\\\gate.example.com")]
    [InlineData("gate.example.com")]
    [InlineData("/gate")]
    [InlineData("")]
    [InlineData(null)]
    public void Constructor_BadGateway_Fails(string? gateway) =>
        AssertFails("native_game_target_invalid", () => _ = new NativeRaruzuGameTarget(AppId, DistributionId, ServerId, 1, gateway!));

    [Theory]
    [InlineData("01HZX3V9K2M4N6P8Q0R2S4T6V8", DistributionId, ServerId)]
    [InlineData(AppId, "81hzx3v9k2m4n6p8q0r2s4t6w9", ServerId)]
    [InlineData(AppId, DistributionId, "7zzzzzzzzzzzzzzzzzzzzzzzz")]
    [InlineData(AppId, DistributionId, "7zzzzzzzzzzzzzzzzzzzzzzzzz\n")]
    [InlineData(null, DistributionId, ServerId)]
    public void Constructor_BadId_Fails(string? app, string distribution, string server) =>
        AssertFails("native_game_target_invalid", () => _ = new NativeRaruzuGameTarget(app!, distribution, server, 1, "https://gate.example.com"));
}
