namespace Velmora;

// The login values of every contract, as the receivers set them.
public sealed partial class CorvaneSDKBridge
{
    public string? Uid { get; private set; }

    public string? Token { get; private set; }

    public string? Birthday { get; private set; }

    public string? ExtraParam { get; private set; }

    public string? LastLoginMessage { get; private set; }

    public int AgeStatus { get; private set; }

    /// <summary>Remaining play time from the real-name result; -1 when none was received.</summary>
    public int AntiAddictionRemainTime { get; private set; } = -1;
}
