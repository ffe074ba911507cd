/*
 * Lets tests drive a reporter without a native side. The reporter's delegates read SessionText and
 * Host afresh on each call, so a test can change either one after preparing an attempt and the
 * attempt will see it. Invocations land in Requests, where the test settles them by hand or
 * through OnInvoke.
 */
using Platform.Json;
using Velmora;

namespace Services.Tests.NativeAccount.RoleReports;

/// <summary>A reporter on plain delegates: a session text the test can change, a host counter and recorded requests.</summary>
internal sealed class RoleReportHarness
{
    /// <summary>
    /// ReceiptData repeats this id, so an answer matches only reports prepared with it.
    /// </summary>
    public const string EventId = "0f8fad5b-d9cb-469f-a165-70867728950e";

    public string SessionText { get; set; } = NativeFixtures.SessionText();

    public long Host { get; set; } = 3;

    public List<Request> Requests { get; } = [];

    /// <summary>When set, the request is answered inside the invoke call.</summary>
    public Action<Request>? OnInvoke { get; set; }

    /// <summary>
    /// Each call builds a new reporter, but they share this harness's state and request list.
    /// </summary>
    public NativeRaruzuRoleReporter Reporter() => new(
        NativeFixtures.Target(),
        (method, payload, success, failure) =>
        {
            var request = new Request(method, CanonicalJson.Write(payload), success, failure);
            // Recorded before OnInvoke runs, so a request is listed even when that hook throws.
            Requests.Add(request);
            OnInvoke?.Invoke(request);
        },
        () => JsonValue.Parse(SessionText),
        () => Host,
        () => NativeFixtures.Now);

    public NativeRaruzuRoleReportAttempt Prepare(string? roleName = "Hero", int? level = 3, string? serverName = "S1", string roleId = "42") =>
        Reporter().Prepare(new NativeRaruzuRoleReportInput(EventId, "login", roleId, roleName, level, serverName));

    /// <summary>A valid answer for the harness's report, with the receipt data's members as given.</summary>
    public static string Answer(string? data = null, int status = 200) =>
        "{\"status\":" + status + ",\"body\":{\"ok\":true,\"data\":" + (data ?? ReceiptData()) + "}}";

    /// <summary>
    /// Tests break this text by exact string replacement, so changing its spacing or member order
    /// can silently disarm their cases.
    /// </summary>
    public static string ReceiptData() =>
        "{\"scope\":\"game:role:reported\",\"schema_version\":1,\"report_id\":\"01j5c8e0d4f3g2h1j0k9m8n7z1\","
        + "\"event_id\":\"" + EventId + "\",\"server_id\":\"" + NativeFixtures.ServerId + "\",\"session_generation\":1,"
        + "\"accepted\":true,\"ownership_checked\":true,\"telemetry_authoritative\":false,\"gameplay_authorized\":false,"
        + "\"payment_authorized\":false,\"fulfillment_authorized\":false}";

    /// <summary>
    /// Does not wait: the task must already have faulted. Task.Exception is an AggregateException,
    /// so the real error is its inner one.
    /// </summary>
    public static NativeRaruzuRoleReportException Failure(Task task)
    {
        Assert.True(task.IsFaulted, "the task has not failed");
        return Assert.IsType<NativeRaruzuRoleReportException>(task.Exception!.InnerException);
    }

    /// <summary>
    /// For errors thrown directly by a call rather than carried by a task. The message must equal
    /// the code.
    /// </summary>
    public static void AssertFails(string code, int status, Action act)
    {
        var error = Assert.Throws<NativeRaruzuRoleReportException>(act);
        Assert.Equal((code, status), (error.Code, error.Status));
        Assert.Equal(code, error.Message);
    }

    /// <summary>
    /// Answer runs the success callback on the caller's thread, before it returns.
    /// </summary>
    internal sealed record Request(string Method, string Payload, Action<JsonValue> Success, Action<string> Failure)
    {
        public void Answer(string json) => Success(JsonValue.Parse(json));
    }
}
