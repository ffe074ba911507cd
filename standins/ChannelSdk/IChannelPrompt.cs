namespace StandIns.ChannelSdk;

/// <summary>
/// Seam: how the simulated channel SDK asks the player (privacy, login, payment confirmation). The answer is
/// the index of the chosen button (0 accepts); it may come at once or on any later frame, on the main thread.
/// </summary>
internal interface IChannelPrompt
{
    void Ask(string title, string message, IReadOnlyList<string> buttons, Action<int> answered);

    /// <summary>Closes the open questions asked with <paramref name="title"/> without answering them.</summary>
    void Dismiss(string title)
    {
    }
}
