namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    private bool _nativePaymentBusy;

    private bool nativeRefreshBusy;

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
