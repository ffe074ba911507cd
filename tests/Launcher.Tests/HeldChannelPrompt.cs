using StandIns.ChannelSdk;

namespace Launcher.Tests;

/// <summary>A channel prompt that waits until the test answers it.</summary>
internal sealed class HeldChannelPrompt : IChannelPrompt
{
    private readonly List<Action<int>> _waiting = [];

    public List<string> Asked { get; } = [];

    /// <summary>Runs when a prompt is shown.</summary>
    public Action? OnAsk { get; set; }

    public void Ask(string title, string message, IReadOnlyList<string> buttons, Action<int> answered)
    {
        Asked.Add(title);
        _waiting.Add(answered);
        OnAsk?.Invoke();
    }

    public void AnswerAll(int button)
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var answer in waiting)
        {
            answer(button);
        }
    }
}
