using Platform.Logging;

namespace StandIns.ChannelSdk;

/// <summary>
/// Stands in for the SDK's drawn dialogs until they exist: it names the question in the log and leaves it for
/// the player, so nothing is accepted on the player's behalf.
/// </summary>
internal sealed class WaitingChannelPrompt : IChannelPrompt
{
    public void Ask(string title, string message, IReadOnlyList<string> buttons, Action<int> answered) =>
        Log.Warning("[ChannelSdk] " + title + " waits for the player: the SDK's dialogs are not drawn yet (run with --auto-consent)");
}
