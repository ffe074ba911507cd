using Platform.Json;

namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    /// <summary>Sends a request to the native account provider; exactly one callback reports the outcome.</summary>
    public void InvokeNativeAccount(string method, JsonValue? payload, Action<JsonValue>? success, Action<string>? failure) =>
        throw NotBuilt("InvokeNativeAccount");
}
