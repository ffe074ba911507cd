using Platform.Json;

namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    /// <summary>One unified request waiting for its answer; an empty error text means success.</summary>
    private sealed class NativePendingRequest(string provider, Action<JsonValue?, string> callback)
    {
        public string Provider { get; } = provider;

        public Action<JsonValue?, string> Callback { get; } = callback;
    }
}
