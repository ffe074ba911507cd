using System.Globalization;
using System.Text;
using Platform.Json;

namespace Velmora;

/// <summary>
/// Keeps the requests sent to the native account and payment providers until each one is answered, times out
/// or is cancelled, and calls exactly one of its two callbacks. Time-outs run on a logical clock that stands
/// still while the application is paused. Main thread only; callbacks run synchronously and may start new requests.
/// </summary>
public sealed partial class NativeTesselRequestBook
{
    public const double RefreshResponseTimeoutSeconds = 90;

    internal const string AccountProvider = "native_account_cn";
    internal const string PaymentProvider = "native_payment_cn";
    internal const int MaxPending = 32;
    internal const int MaxEnvelopeBytes = 32768;
    internal const int MaxIncomingBytes = 65536;

    private static readonly HashSet<string> InteractiveAccountMethods = new(StringComparer.Ordinal)
    {
        "consent.present", "account.present_login", "account.present_consent", "account.present_compliance",
    };

    private static readonly HashSet<string> PassedOnErrors = new(StringComparer.Ordinal)
    {
        "account_network_unavailable", "account_refresh_not_sent", "account_http_401", "account_http_403",
        "account_http_429", "payment_cancelled", "payment_choice_failed", "payment_config_invalid",
        "payment_fields_invalid", "payment_launch_busy", "payment_launcher_unavailable",
        "payment_operation_unsupported", "payment_provider_closed", "payment_provider_invalid",
        "payment_provider_outcome_unknown", "payment_request_busy",
    };

    private readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    private readonly Action<string> send;
    private readonly Func<double> elapsed;
    private bool suspended;
    private double suspendedAt;
    private double suspendedDuration;

    /// <summary>Creates an empty book.</summary>
    /// <param name="send">Hands one envelope's JSON text to the native side; an error it raises fails that request.</param>
    /// <param name="elapsed">Seconds of real time since start-up; it keeps running while the application is paused.</param>
    public NativeTesselRequestBook(Action<string> send, Func<double> elapsed)
    {
        ArgumentNullException.ThrowIfNull(send);
        ArgumentNullException.ThrowIfNull(elapsed);
        this.send = send;
        this.elapsed = elapsed;
    }

    private double LogicalNow => suspended ? suspendedAt - suspendedDuration : elapsed() - suspendedDuration;

    /// <summary>
    /// Sends one request to "native_account_cn" or "native_payment_cn". Exactly one callback is called later,
    /// or before this returns when the request cannot be sent.
    /// </summary>
    public void InvokeProvider(string provider, string method, JsonValue payload, Action<JsonValue> success, Action<string> failure)
    {
        if (success is null || failure is null)
        {
            throw new ArgumentNullException("callback");
        }

        if (provider is not (AccountProvider or PaymentProvider))
        {
            failure("native_provider_invalid");
            return;
        }

        if (provider == PaymentProvider && method is not ("payment.request" or "payment.checkout_and_launch" or "payment.choose_wallet"))
        {
            failure("native_method_invalid");
            return;
        }

        if (pending.Count >= MaxPending)
        {
            failure("native_request_capacity");
            return;
        }

        var requestId = NewRequestId();
        var timeout = TimeoutSeconds(provider, method, payload);
        var entry = new Pending(provider, double.IsPositiveInfinity(timeout) ? timeout : LogicalNow + timeout, success, failure);
        pending[requestId] = entry;
        bool sendFailed;
        try
        {
            var envelope = new JsonObject()
                .Add("requestId", requestId)
                .Add("providerKey", provider)
                .Add("method", new JsonString(method))
                .Add("payload", payload);
            var text = CanonicalJson.Write(envelope);
            if (Encoding.UTF8.GetByteCount(text) > MaxEnvelopeBytes)
            {
                throw new InvalidOperationException("native request envelope too large");
            }

            send(text);
            sendFailed = false;
        }
        catch (Exception)
        {
            sendFailed = true;
        }

        // The entry may already be gone when the answer or a logout arrived inside the send call.
        if (sendFailed && RemoveIfSame(requestId, entry))
        {
            failure("native_invoke_failed");
        }
    }

    /// <summary>
    /// Offers one native result message. Messages that are missing, oversized, unparsable or for a request that
    /// is not pending are ignored. An error raised by the request's callback reaches the caller.
    /// </summary>
    public void Receive(string? message)
    {
        // Every UTF-16 unit takes at least one UTF-8 byte, so a text longer than the cap is over it.
        if (message is null || message.Length > MaxIncomingBytes || Encoding.UTF8.GetByteCount(message) > MaxIncomingBytes)
        {
            return;
        }

        // An answer broken only by a repeated member name still ends its request, as any answer that breaks a rule does.
        var wellFormed = JsonValue.TryParse(message, out var answer);
        if (!wellFormed && !JsonValue.TryParseDroppingDuplicates(message, out answer))
        {
            return;
        }

        if (answer is not JsonObject received || !received.TryGetText("requestId", out var requestId)
            || !pending.TryGetValue(requestId, out var entry))
        {
            return;
        }

        var code = "native_response_invalid";
        var result = wellFormed ? Judge(answer, entry, out code) : null;
        pending.Remove(requestId);
        if (result is not null)
        {
            entry.Success(result);
        }
        else
        {
            entry.Failure(code);
        }
    }

    /// <summary>Fails every request whose time-out has passed on the logical clock; nothing while paused.</summary>
    public void Tick()
    {
        if (suspended || pending.Count == 0)
        {
            return;
        }

        // Runs every frame: the snapshot is only taken when some request is due.
        var now = LogicalNow;
        if (!AnyDue(now))
        {
            return;
        }

        foreach (var (requestId, entry) in pending.ToArray())
        {
            // A callback may have cleared the book or answered other entries of this snapshot.
            if (entry.End <= now && RemoveIfSame(requestId, entry))
            {
                entry.Failure("native_request_timeout");
            }
        }
    }

    /// <summary>Stops (true) or restarts (false) the logical clock when the application pauses or resumes.</summary>
    public void SetSuspended(bool value)
    {
        if (value == suspended)
        {
            return;
        }

        var t = elapsed();
        if (value)
        {
            suspended = true;
            suspendedAt = t;
        }
        else
        {
            suspendedDuration += Math.Max(0, t - suspendedAt);
            suspended = false;
            suspendedAt = 0;
        }
    }

    /// <summary>Cancels every pending request with "native_request_canceled"; errors raised by the callbacks are dropped.</summary>
    public void Clear()
    {
        var entries = pending.Values.ToArray();
        pending.Clear();
        suspended = false;
        suspendedAt = 0;
        suspendedDuration = 0;
        foreach (var entry in entries)
        {
            try
            {
                entry.Failure("native_request_canceled");
            }
            catch (Exception)
            {
                // Every request must hear of the logout; one failing listener does not stop the others.
            }
        }
    }

    /// <summary>"tessel_" and the 32 lowercase hex digits of a new random GUID.</summary>
    internal static string NewRequestId() => "tessel_" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);

    private static double TimeoutSeconds(string provider, string method, JsonValue payload)
    {
        if (provider == PaymentProvider)
        {
            return method switch
            {
                "payment.choose_wallet" => 75,
                "payment.checkout_and_launch" => 600,
                _ => 60,
            };
        }

        if (method is not null && InteractiveAccountMethods.Contains(method))
        {
            return double.PositiveInfinity;
        }

        return method == "account.request" && payload is JsonObject obj && obj["operation"] is JsonString { Value: "refresh" }
            ? RefreshResponseTimeoutSeconds
            : 30;
    }

    private static bool IsPassedOn(string error) => PassedOnErrors.Contains(error) || NativeAccountFormats.ServerErrorCode().IsMatch(error);

    /// <summary>The result object of an accepted answer, or null with the failure code in <paramref name="code"/>.</summary>
    private JsonObject? Judge(JsonValue answer, Pending entry, out string code)
    {
        code = "native_response_invalid";
        try
        {
            if (!(LogicalNow < entry.End)
                || answer is not JsonObject { Count: 4 } message
                || NativeRaruzuGameProtocol.Text(message, "providerKey") != entry.Provider
                || message["ok"] is not JsonBoolean ok)
            {
                return null;
            }

            if (ok.Value)
            {
                return NativeRaruzuGameProtocol.Object(message, "result");
            }

            var error = NativeRaruzuGameProtocol.Text(message, "error");
            code = IsPassedOn(error) ? error : "native_request_failed";
            return null;
        }
        catch (InvalidOperationException)
        {
            code = "native_response_invalid";
            return null;
        }
    }

    private bool AnyDue(double now)
    {
        foreach (var entry in pending.Values)
        {
            if (entry.End <= now)
            {
                return true;
            }
        }

        return false;
    }

    private bool RemoveIfSame(string requestId, Pending entry)
    {
        if (pending.TryGetValue(requestId, out var current) && ReferenceEquals(current, entry))
        {
            pending.Remove(requestId);
            return true;
        }

        return false;
    }
}
