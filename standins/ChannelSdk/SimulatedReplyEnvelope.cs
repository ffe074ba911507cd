using System.Text.Json.Nodes;

namespace StandIns.ChannelSdk;

/// <summary>A native service's answer as its provider passes it on: an HTTP-like status and the body.</summary>
internal static class SimulatedReplyEnvelope
{
    public static JsonObject Of(int status, JsonObject data) => new()
    {
        ["status"] = status,
        ["body"] = new JsonObject { ["ok"] = true, ["data"] = data },
    };
}
