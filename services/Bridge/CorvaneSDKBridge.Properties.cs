namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    private bool _nativePaymentBusy;

    // Set by the session refresh, not built yet.
#pragma warning disable CS0649
    private bool nativeRefreshBusy;
#pragma warning restore CS0649

    public string? Uid { get; private set; }

    public string? Token { get; private set; }

    public string? Birthday { get; private set; }

    public string? ExtraParam { get; private set; }

    public string? LastLoginMessage { get; private set; }

    public int AgeStatus { get; private set; }

    /// <summary>Remaining play time from the real-name result; -1 when none was received.</summary>
    public int AntiAddictionRemainTime { get; private set; } = -1;

    public bool NativeAccountRefreshBusy => nativeRefreshBusy;

    public bool NativePaymentBusy => _nativePaymentBusy;
}
