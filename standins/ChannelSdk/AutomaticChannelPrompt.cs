namespace StandIns.ChannelSdk;

/// <summary>Answers every prompt at once with one button: the first (accept) unless told otherwise.</summary>
internal sealed class AutomaticChannelPrompt(int button = 0) : IChannelPrompt
{
    private readonly List<string> _asked = [];

    /// <summary>Titles of the prompts answered so far.</summary>
    public IReadOnlyList<string> Asked => _asked;

    public void Ask(string title, string message, IReadOnlyList<string> buttons, Action<int> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        _asked.Add(title);
        answered(button);
    }
}
