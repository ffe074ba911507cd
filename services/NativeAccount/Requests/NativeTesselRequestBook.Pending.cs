using Platform.Json;

namespace Velmora;

public sealed partial class NativeTesselRequestBook
{
    private sealed class Pending(string provider, double end, Action<JsonValue> success, Action<string> failure)
    {
        public string Provider { get; } = provider;

        /// <summary>Logical seconds at which the request expires; positive infinity for an interactive one.</summary>
        public double End { get; } = end;

        public Action<JsonValue> Success { get; } = success;

        public Action<string> Failure { get; } = failure;
    }
}
