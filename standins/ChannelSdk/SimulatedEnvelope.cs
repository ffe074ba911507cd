using System.Text.Json.Nodes;

namespace StandIns.ChannelSdk;

/// <summary>One request envelope of "unifiedSdkInvoke", as read: its id, provider, method and payload.</summary>
internal sealed record SimulatedEnvelope(string RequestId, string Provider, string Method, JsonNode? PayloadNode)
{
    public JsonObject? Payload => PayloadNode as JsonObject;

    /// <summary>The payload's "operation" when it is a text.</summary>
    public string? Operation => Payload?["operation"] is JsonValue operation && operation.TryGetValue(out string? text) ? text : null;

    /// <summary>Reads an envelope; a text that is not one throws, as the SDK's own parser would.</summary>
    public static SimulatedEnvelope Read(string? envelope)
    {
        var request = JsonNode.Parse(envelope ?? throw new ArgumentException("no envelope")) as JsonObject
            ?? throw new ArgumentException("the envelope is not an object");
        return new SimulatedEnvelope(
            (string?)request["requestId"] ?? throw new ArgumentException("no request id"),
            (string?)request["providerKey"] ?? string.Empty,
            (string?)request["method"] ?? string.Empty,
            request["payload"]);
    }
}
