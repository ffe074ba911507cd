using System.Text.RegularExpressions;
using Platform.Json;
using Platform.Logging;
using Platform.Native;

namespace Velmora;

// The provider request channel of the unified contract and of native account mode, and the member reads they share.
public sealed partial class CorvaneSDKBridge
{
    // Unified requests in flight; lenient, no time-out, untouched by logout.
    private readonly Dictionary<string, UnifiedPendingRequest> _unifiedPending = new(StringComparer.Ordinal);

    /// <summary>Unified requests still waiting for their answer.</summary>
    internal int UnifiedPendingCount => _unifiedPending.Count;

    /// <summary>
    /// Sends a request to the native account provider; in native account mode exactly one callback reports the
    /// outcome (possibly before this returns), otherwise the failure callback receives "native_account_mode_required".
    /// </summary>
    /// <param name="method">The provider method, for example "account.request".</param>
    /// <param name="payload">The request's payload; null sends an empty object.</param>
    /// <param name="success">Receives the result object; may be null.</param>
    /// <param name="failure">Receives the failure code; may be null.</param>
    public void InvokeNativeAccount(string method, JsonValue? payload, Action<JsonValue>? success, Action<string>? failure)
    {
        if (_contract == SdkContract.NativeAccount)
        {
            InvokeProvider(NativeTesselRequestBook.AccountProvider, method, payload, success, failure);
        }
        else
        {
            failure?.Invoke("native_account_mode_required");
        }
    }

    /// <summary>Receiver of the native result message that answers a provider request.</summary>
    public void OnUnifiedSdkResult(string? message)
    {
        try
        {
            // The book takes the answers to its own requests; the unified table never holds their ids.
            _nativeRequests?.Receive(message);
            var answer = JsonValue.Parse(message ?? "{}");
            var requestId = GetString(answer, "requestId");
            if (!_unifiedPending.Remove(requestId, out var entry))
            {
                return;
            }

            if (!string.Equals(GetString(answer, "providerKey"), entry.Provider, StringComparison.Ordinal))
            {
                entry.Callback(null, "native_provider_mismatch");
                return;
            }

            if (answer is JsonObject obj && obj.TryGetBoolean("ok", out var ok) && ok)
            {
                entry.Callback(GetObject(answer, "result"), string.Empty);
                return;
            }

            var error = GetString(answer, "error");
            entry.Callback(null, error.Length == 0 ? "native_sdk_request_failed" : error);
        }
        catch (Exception)
        {
            // The answer's text may carry a session; only the fact is logged.
            Log.Error(SdkLogTag + " unified response parse failed");
        }
    }

    private void InvokeUnified(string method, JsonValue? payload, Action<JsonValue>? success, Action<string>? failure)
    {
        if (_contract == SdkContract.NativeAccount)
        {
            failure?.Invoke("legacy_identity_in_native_mode");
            return;
        }

        InvokeProvider(UnifiedProviderKey, method, payload, success, failure);
    }

    private void InvokeProvider(string provider, string method, JsonValue? payload, Action<JsonValue>? success, Action<string>? failure)
    {
        if (_cvActivity is null)
        {
            failure?.Invoke("native_activity_unavailable");
            return;
        }

        // The book times these requests out, judges their answers strictly and calls exactly one callback.
        if (provider is NativeTesselRequestBook.AccountProvider or NativeTesselRequestBook.PaymentProvider)
        {
            NativeRequests.InvokeProvider(
                provider,
                method,
                payload ?? EmptyObject(),
                result => success?.Invoke(result),
                code =>
                {
                    LogNativeFailure("request", code);
                    failure?.Invoke(code);
                });
            return;
        }

        var requestId = NativeTesselRequestBook.NewRequestId();
        _unifiedPending[requestId] = new UnifiedPendingRequest(provider, (result, error) =>
        {
            if (string.IsNullOrEmpty(error))
            {
                success?.Invoke(result ?? EmptyObject());
                return;
            }

            LogNativeFailure("request", error);
            failure?.Invoke(error);
        });

        string envelope;
        try
        {
            envelope = CanonicalJson.Write(new JsonObject()
                .Add("requestId", requestId)
                .Add("providerKey", provider)
                .Add("method", method)
                .Add("payload", payload ?? EmptyObject()));
            _cvActivity.Call("unifiedSdkInvoke", envelope);
        }
        catch (Exception)
        {
            _unifiedPending.Remove(requestId);
            failure?.Invoke("native_sdk_invoke_failed");
        }
    }

    /// <summary>The member's text form; the empty text when the value is no object or the member is missing or null.</summary>
    private static string GetString(JsonValue? value, string member)
    {
        if (value is not JsonObject obj || !obj.TryGet(member, out var found) || found.IsNull)
        {
            return string.Empty;
        }

        return obj.TryGetText(member, out var text) ? text : CanonicalJson.Write(found);
    }

    private static JsonObject? GetObject(JsonValue? value, string member) =>
        value is JsonObject obj && obj.TryGetObject(member, out var found) ? found : null;

    private static JsonObject EmptyObject() => new();

    /// <summary>Logs a failure code; codes that are not plain identifiers are logged as unclassified.</summary>
    private static void LogNativeFailure(string stage, string? code)
    {
        var shown = code is { Length: > 0 and <= 96 } && FailureCodePattern().IsMatch(code) ? code : "native_failure_unclassified";
        Log.Warning("[RaruzuSDK] " + stage + ": " + shown);
    }

    [GeneratedRegex(@"\A[a-z][a-z0-9_]{2,95}\z", RegexOptions.CultureInvariant)]
    private static partial Regex FailureCodePattern();

    /// <summary>One unified request waiting for its answer; an empty error text means success.</summary>
    private sealed class UnifiedPendingRequest(string provider, Action<JsonValue?, string> callback)
    {
        public string Provider { get; } = provider;

        public Action<JsonValue?, string> Callback { get; } = callback;
    }
}
