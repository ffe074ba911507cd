using Platform.Hosting;
using Platform.Http;
using Platform.Native;
using Velmora;

namespace StandIns.Tests;

/// <summary>A headless engine on a simulated runtime and the real bridge on it; records every bridge event as a text.</summary>
internal sealed class BridgeHarness : IDisposable
{
    private BridgeHarness(INativeRuntime runtime, IHttpClient? http)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { Native = runtime, Http = http });
        Bridge = CorvaneSDKBridge.GetOrCreate();
        Bridge.OnPrivacyAgreeEvent += () => Events.Add("PrivacyAgree");
        Bridge.OnInitSuccessEvent += () => Events.Add("InitSuccess");
        Bridge.OnInitFailEvent += text => Events.Add("InitFail:" + text);
        Bridge.OnLoginSuccessEvent += text => Events.Add("LoginSuccess:" + text);
        Bridge.OnLoginFailEvent += () => Events.Add("LoginFail");
        Bridge.OnLogoutSuccessEvent += () => Events.Add("LogoutSuccess");
        Bridge.OnLogoutFailEvent += () => Events.Add("LogoutFail");
        Bridge.OnRealNameAuthEvent += text => Events.Add("RealNameAuth:" + text);
        Bridge.OnUploadRoleSuccessEvent += () => Events.Add("UploadRoleSuccess");
        Bridge.OnUploadRoleFailEvent += () => Events.Add("UploadRoleFail");
        Bridge.OnPaySuccessEvent += () => Events.Add("PaySuccess");
        Bridge.OnPayFailEvent += code => Events.Add("PayFail:" + code);
        Bridge.OnExitGameEvent += () => Events.Add("ExitGame");
    }

    public HeadlessHost Host { get; }

    public CorvaneSDKBridge Bridge { get; }

    public List<string> Events { get; } = [];

    /// <summary>A bridge on <paramref name="runtime"/>, for example the simulated channel SDK.</summary>
    /// <param name="http">The run's request client; null lets the engine make its own.</param>
    public static BridgeHarness On(INativeRuntime runtime, IHttpClient? http = null) => new(runtime, http);

    public void Dispose() => Host.Dispose();
}
