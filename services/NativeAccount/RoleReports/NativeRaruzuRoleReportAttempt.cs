/*
 * Sends a prepared role report through the native account provider and turns the provider's
 * callbacks into a task. SendAsync publishes a completion source in the shared flight field under
 * the lock, then calls the provider outside it. Either callback ends in Complete, which frees that
 * slot before it settles the task. The context check runs again at each stage, so a report whose
 * context has changed fails with 409 even when the provider answered well. A receipt comes only
 * from an answer that matches the event id, server and generation fixed at construction.
 */
using System.Diagnostics.CodeAnalysis;
using Platform.Json;

namespace Velmora;

/// <summary>
/// One prepared role report. It sends its fixed body at most once at a time: calls made while a request is in
/// flight share its task. There is no automatic retry; a call after the task completed sends the same body again.
/// </summary>
public sealed class NativeRaruzuRoleReportAttempt
{
    /// <summary>
    /// Receipt requires as many data members as there are names here and each name present, so a
    /// missing or an additional member rejects the answer.
    /// </summary>
    private static readonly string[] ReceiptMembers =
    [
        "scope", "schema_version", "report_id", "event_id", "server_id", "session_generation", "accepted",
        "ownership_checked", "telemetry_authoritative", "gameplay_authorized", "payment_authorized", "fulfillment_authorized",
    ];

    private readonly NativeAccountInvoke invoke;
    private readonly string body;
    private readonly string access;
    private readonly string server;
    private readonly long generation;
    /// <summary>
    /// Tells whether the context the report was prepared for still holds; asked before sending and
    /// again when a callback arrives.
    /// </summary>
    private readonly Func<bool> current;
    private readonly Lock gate = new();
    /// <summary>
    /// The request in flight, or null when a new one may start; read and written only under the
    /// gate.
    /// </summary>
    private TaskCompletionSource<NativeRaruzuRoleReportReceipt>? flight;

    internal NativeRaruzuRoleReportAttempt(
        NativeAccountInvoke invoke,
        string body,
        string access,
        string eventId,
        string server,
        long generation,
        Func<bool> current)
    {
        this.invoke = invoke;
        this.body = body;
        this.access = access;
        EventId = eventId;
        this.server = server;
        this.generation = generation;
        this.current = current;
    }

    /// <summary>The report's event id.</summary>
    public string EventId { get; }

    /// <summary>
    /// Sends the report, or joins the request already in flight. The task completes with the receipt or fails with
    /// a <see cref="NativeRaruzuRoleReportException"/>; this call itself never raises.
    /// </summary>
    public Task<NativeRaruzuRoleReportReceipt> SendAsync()
    {
        TaskCompletionSource<NativeRaruzuRoleReportReceipt> owner;
        lock (gate)
        {
            // Checked before joining, so a caller with a changed context gets 409 at once instead
            // of the shared task.
            if (!current())
            {
                return Failed(NativeRaruzuRoleReporter.ContextChanged, 409);
            }

            if (flight is not null)
            {
                return flight.Task;
            }

            // A continuation must never run inside the native callback that completes the task.
            owner = new TaskCompletionSource<NativeRaruzuRoleReportReceipt>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Set before the provider is called, because its callback may run before that call
            // returns. Set afterwards, a completed source would stay here and later calls would
            // get its old result.
            flight = owner;
        }

        try
        {
            // The context can change after the lock is released; the error goes to the catch
            // below, which also frees the slot.
            NativeRaruzuRoleReporter.Require(current(), NativeRaruzuRoleReporter.ContextChanged, 409);
            var payload = new JsonObject()
                .Add("operation", "game_role_report")
                .Add("body", JsonValue.Parse(body))
                .Add("accessToken", access);
            // Both callbacks capture this call's own source, so a late answer cannot settle a
            // newer request.
            invoke("account.request", payload, answer => OnAnswer(owner, answer), code => OnFailure(owner, code));
        }
        catch (NativeRaruzuRoleReportException e)
        {
            Complete(owner, null, e);
        }
        catch (Exception)
        {
            // If a callback already settled the task before the provider raised, this completion
            // changes nothing.
            Complete(owner, null, new NativeRaruzuRoleReportException(NativeRaruzuRoleReporter.TransportUnavailable, 0));
        }

        return owner.Task;
    }

    /// <summary>The failure code and status of a failure text of the request path.</summary>
    internal static NativeRaruzuRoleReportException MapFailure(string? text)
    {
        if (text is not null && NativeAccountFormats.HttpFailureCode().IsMatch(text))
        {
            // Skips the 13 characters of "account_http_": "account_http_429" leaves "429", giving
            // "role_report_http_429" with status 429.
            var digits = text[13..];
            return new NativeRaruzuRoleReportException("role_report_http_" + digits, int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture));
        }

        // Null and unlisted codes, such as "native_request_timeout", become transport unavailable
        // with status 0.
        return text switch
        {
            "game_role_report_fields_invalid" => new(NativeRaruzuRoleReporter.FieldsInvalid, 422),
            "game_role_report_response_invalid" or "account_response_invalid" => new(NativeRaruzuRoleReporter.ResponseInvalid, 502),
            _ => new(NativeRaruzuRoleReporter.TransportUnavailable, 0),
        };
    }

    private static Task<NativeRaruzuRoleReportReceipt> Failed(string code, int status) =>
        Task.FromException<NativeRaruzuRoleReportReceipt>(new NativeRaruzuRoleReportException(code, status));

    /// <summary>True when the member is a JSON boolean equal to <paramref name="expected"/>.</summary>
    private static bool Boolean(JsonObject obj, string name, bool expected) =>
        obj.TryGetBoolean(name, out var value) && value == expected;

    private static void Valid([DoesNotReturnIf(false)] bool condition) =>
        NativeRaruzuRoleReporter.Require(condition, NativeRaruzuRoleReporter.ResponseInvalid, 502);

    private void OnAnswer(TaskCompletionSource<NativeRaruzuRoleReportReceipt> owner, JsonValue answer)
    {
        NativeRaruzuRoleReportReceipt receipt;
        try
        {
            NativeRaruzuRoleReporter.Require(current(), NativeRaruzuRoleReporter.ContextChanged, 409);
            receipt = Receipt(answer);
        }
        catch (NativeRaruzuRoleReportException e)
        {
            Complete(owner, null, e);
            return;
        }
        catch (Exception)
        {
            // An unexpected error while checking must still end the task, or the slot would stay
            // taken and later calls would join a request that never finishes.
            Complete(owner, null, new NativeRaruzuRoleReportException(NativeRaruzuRoleReporter.ResponseInvalid, 502));
            return;
        }

        Complete(owner, receipt, null);
    }

    /// <summary>
    /// A changed context takes precedence over the provider's own code.
    /// </summary>
    private void OnFailure(TaskCompletionSource<NativeRaruzuRoleReportReceipt> owner, string? code) =>
        Complete(owner, null, current() ? MapFailure(code) : new NativeRaruzuRoleReportException(NativeRaruzuRoleReporter.ContextChanged, 409));

    private void Complete(TaskCompletionSource<NativeRaruzuRoleReportReceipt> owner, NativeRaruzuRoleReportReceipt? receipt, NativeRaruzuRoleReportException? error)
    {
        lock (gate)
        {
            // A repeated callback of an earlier request must not clear the slot of a newer one.
            if (ReferenceEquals(flight, owner))
            {
                flight = null;
            }
        }

        if (error is not null)
        {
            // The Try forms ignore a second completion, so the first outcome stands.
            owner.TrySetException(error);
        }
        else
        {
            owner.TrySetResult(receipt!);
        }
    }

    /// <summary>Checks the account service's answer, member by member, and returns its receipt.</summary>
    private NativeRaruzuRoleReportReceipt Receipt(JsonValue answer)
    {
        // Two members in total, with status and body both required below, leaves no room for
        // others.
        Valid(answer is JsonObject { Count: 2 });
        var reply = (JsonObject)answer;
        Valid(reply.TryGetInt64("status", out var status) && status is 200 or 201);
        Valid(reply.TryGetObject("body", out var replyBody) && replyBody.Count == 2 && Boolean(replyBody, "ok", true));
        Valid(replyBody.TryGetObject("data", out var data) && data.Count == ReceiptMembers.Length && Array.TrueForAll(ReceiptMembers, data.Contains));
        var reportId = data.GetText("report_id");
        // The ids and generation must echo this report, and the last four flags must be present
        // and false: an answer that claims any of those authorities is rejected.
        Valid(data.GetText("scope") == "game:role:reported"
            && data.TryGetInt64("schema_version", out var schema) && schema == 1
            && NativeRaruzuGameProtocol.IsId(reportId)
            && data.GetText("event_id") == EventId
            && data.GetText("server_id") == server
            && data.TryGetInt64("session_generation", out var named) && named == generation
            && Boolean(data, "accepted", true)
            && Boolean(data, "ownership_checked", true)
            && Boolean(data, "telemetry_authoritative", false)
            && Boolean(data, "gameplay_authorized", false)
            && Boolean(data, "payment_authorized", false)
            && Boolean(data, "fulfillment_authorized", false));
        return new NativeRaruzuRoleReportReceipt(reportId, EventId, server, generation);
    }
}
