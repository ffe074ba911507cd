namespace StandIns.ChannelSdk;

/// <summary>The questions that more than one of the SDK's contracts asks the player, by the titles the prompt knows them by.</summary>
internal static class SimulatedDialogs
{
    public const string PrivacyTitle = "Privacy policy";
    public const string PrivacyMessage = "Please read and agree to the channel's user agreement and privacy policy.";
    public const string LoginTitle = "Channel login";
    public const string PayTitle = "Confirm payment";

    public static readonly string[] PrivacyButtons = ["Agree", "Decline"];
    public static readonly string[] LoginButtons = ["Sign in", "Cancel"];
    public static readonly string[] PayButtons = ["Pay", "Cancel"];
}
