/*
 * Answers compliance queries with constants: no session, nothing pending, restriction code 0 and
 * play not permitted; receiving a lifecycle event throws what NotBuilt returns.
 */
namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    public bool NativeTapSessionActive => false;

    public bool NativeTapLocallyPermitted => false;

    public bool NativeTapCheckPending => false;

    public bool NativeTapAuthorizationPending => false;

    public int NativeTapRestrictionCode => 0;

    /// <summary>Receiver of compliance lifecycle events from the native side.</summary>
    public void OnNativeTapLifecycle(string? message) => throw NotBuilt("compliance lifecycle events");
}
