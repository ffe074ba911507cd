using Platform.Core;

namespace StandIns.ChannelSdk;

/// <summary>
/// Sends the SDK's answers to the bridge object: at once (the engine delivers them on the next frame) or a given
/// number of frames later.
/// </summary>
internal sealed class ChannelAnswerScheduler(Action<string, string, string?> post)
{
    /// <summary>The scene object every answer is addressed to.</summary>
    public const string BridgeObjectName = "CorvaneSDKBridge";

    private readonly List<(int Due, string Receiver, string? Text)> _later = [];
    private Engine? _hooked;

    public void Send(string receiver, string? text, int delayFrames)
    {
        if (delayFrames <= 0)
        {
            post(BridgeObjectName, receiver, text);
            return;
        }

        var engine = Engine.Current;
        if (!ReferenceEquals(_hooked, engine))
        {
            _later.Clear();
            _hooked = engine;
            engine.AddHook(FrameHook.BeginFrame, () => Release(engine));
        }

        // An answer sent at once arrives in the next frame; a delayed one that many frames after it.
        _later.Add((engine.Clock.FrameCount + 1 + delayFrames, receiver, text));
    }

    private void Release(Engine engine)
    {
        if (!ReferenceEquals(engine, _hooked))
        {
            return;
        }

        var now = engine.Clock.FrameCount;
        var due = _later.Where(a => a.Due <= now).ToList();
        _later.RemoveAll(a => a.Due <= now);
        foreach (var answer in due)
        {
            post(BridgeObjectName, answer.Receiver, answer.Text);
        }
    }
}
