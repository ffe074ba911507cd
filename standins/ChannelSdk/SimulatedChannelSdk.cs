using System.Text.Json.Nodes;
using Platform.Core;
using Platform.Native;

namespace StandIns.ChannelSdk;

/// <summary>
/// The desktop's channel SDK behind the engine's Android bridge: its current activity speaks the plain or the
/// unified contract and answers on a later frame, as an SDK on a phone would. Its dialogs go through a prompt.
/// </summary>
internal sealed class SimulatedChannelSdk : INativeRuntime
{
    /// <param name="options">Contract, answers and fault switches.</param>
    /// <param name="prompt">Asks the player; null answers every dialog at once by accepting.</param>
    /// <param name="post">Delivers one answer (object, receiver, text); null posts to the running engine's message queue.</param>
    public SimulatedChannelSdk(SimulatedChannelOptions options, IChannelPrompt? prompt = null, Action<string, string, string?>? post = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        var scheduler = new ChannelAnswerScheduler(post ?? ((target, receiver, text) => Engine.Current.Messages.Post(target, receiver, text)));
        Activity = new SimulatedChannelActivity(options, prompt ?? new AutomaticChannelPrompt(), scheduler);
    }

    public SimulatedChannelOptions Options { get; }

    public SimulatedChannelActivity Activity { get; }

    /// <summary>
    /// Reads a request envelope and writes an answer as the activity does, in the background, so that the first request
    /// (the consent's, inside a frame) does not also pay for the JSON reader's and writer's first use.
    /// </summary>
    public static Task WarmUpAsync() => Task.Run(() =>
    {
        var request = JsonNode.Parse("""{"requestId":"r","providerKey":"p","method":"m","payload":{"accepted":true,"n":1}}""") as JsonObject;
        var answer = new JsonObject
        {
            ["requestId"] = (string?)request?["requestId"],
            ["ok"] = true,
            ["result"] = new JsonObject { ["status"] = "accepted" },
        };
        _ = answer.ToJsonString();
    });

    public INativeObject? GetCurrentActivity() => Activity;

    public object? CallStatic(string className, string method, Type returnType, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return className == "android.net.Uri" && method == "parse" && args is [string text]
            ? new SimulatedUri(text)
            : throw new InvalidOperationException("no static " + className + "." + method + " in the simulated channel SDK");
    }

    public INativeObject Construct(string className, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return className == "android.content.Intent" && args is [string action, SimulatedUri data]
            ? new SimulatedIntent(action, data)
            : throw new InvalidOperationException("no constructor " + className + " in the simulated channel SDK");
    }
}
