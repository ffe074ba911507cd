using Platform.Json;

namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    /// <summary>Refreshes the account session when it is close to expiry, then calls one of the callbacks.</summary>
    public void EnsureFreshNativeAccount(Action? ready, Action<string>? failed) => throw NotBuilt("account session refresh");

    /// <summary>The expiry named by a session member, in Unix seconds.</summary>
    public static long NativeSessionExpiry(JsonValue? session, string member) => throw NotBuilt("account session expiry");
}
