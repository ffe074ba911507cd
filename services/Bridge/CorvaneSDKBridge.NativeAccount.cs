// Read by the native login, logout and game-server flows once they land.
#pragma warning disable CS0414
using Platform.Json;

namespace Velmora;

public sealed partial class CorvaneSDKBridge
{
    private int _nativeGameEpoch;
    private bool _nativeGameBusy;
    private bool _nativeAccountBusy;
    private int _nativeAccountEpoch;
    private string? _nativePendingSessionJson;
    private string? _nativeGameToken;

    /// <summary>
    /// Seam: hands a request for "native_account_cn" or "native_payment_cn" to the request book, which calls
    /// exactly one of the callbacks. Until the book is wired in, every such request fails at once so no caller waits.
    /// </summary>
    private static void InvokeThroughRequestBook(
        string provider,
        string method,
        JsonValue payload,
        Action<JsonValue> success,
        Action<string> failure) => failure("native_invoke_failed");

    /// <summary>Seam: offers a native result message to the request book before the unified table sees it.</summary>
    partial void OfferToRequestBook(string? message);

    /// <summary>Seam: cancels every pending native request with "native_request_canceled" (logout).</summary>
    partial void ClearNativeRequests();

    /// <summary>Seam: resets the compliance lifecycle state (logout).</summary>
    partial void ResetNativeTapCompliance();

    private void NativeShowPrivacyDialog() => throw NotBuilt("native account consent");

    private void NativeInitSDK() => throw NotBuilt("native account initialisation");

    private void NativeLogout() => throw NotBuilt("native account logout");
}
