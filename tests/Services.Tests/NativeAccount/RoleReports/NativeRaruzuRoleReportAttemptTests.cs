/*
 * Checks what happens between sending a prepared role report and the outcome of its task. Each
 * test prepares an attempt through the harness, calls SendAsync, then plays the native side by
 * calling Answer or Failure on the recorded request, so a task settles on the test's own thread
 * without waiting. The cases cover sharing a pending send, resending, rejecting malformed
 * receipts, mapping failure texts to codes, and refusing outcomes once the session or host has
 * changed. Change edits the harness state that the attempt reads through its delegates.
 */
using Platform.Hosting;
using Platform.Json;
using Velmora;
using static Services.Tests.NativeAccount.RoleReports.RoleReportHarness;

namespace Services.Tests.NativeAccount.RoleReports;

/// <summary>
/// One test here starts a HeadlessHost. xUnit does not run classes of the same collection in
/// parallel, so this keeps it apart from the other classes that join this collection.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NativeRaruzuRoleReportAttemptTests
{
    private const string Invalid = "role_report_response_invalid";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so requests, session text and
    /// host counter start fresh every time.
    /// </summary>
    private readonly RoleReportHarness _harness = new();

    /// <summary>
    /// Each entry departs from a valid answer in one respect: the status, the envelope, the member
    /// set, or one member's value or type. Extra members are rejected as well as missing ones, so a
    /// new field in the receipt has to be added to the check and to ReceiptData together.
    /// </summary>
    public static TheoryData<string> BrokenAnswers
    {
        get
        {
            var data = ReceiptData();
            // Replace leaves the text unchanged when it finds no match, and the case would then
            // send a valid answer and fail its test. The search strings therefore have to match
            // ReceiptData character for character, including the absence of spaces.
            string Data(string from, string to) => Answer(data.Replace(from, to, StringComparison.Ordinal));
            return new TheoryData<string>
            {
                Answer(status: 202),
                Answer(status: 199),
                Answer().Replace("\"status\":200", "\"status\":200.0", StringComparison.Ordinal),
                Answer()[..^1] + ",\"extra\":1}",
                Answer().Replace("\"ok\":true", "\"ok\":false", StringComparison.Ordinal),
                Answer().Replace("\"ok\":true", "\"ok\":\"true\"", StringComparison.Ordinal),
                Answer().Replace("\"ok\":true,", "\"ok\":true,\"more\":1,", StringComparison.Ordinal),
                Data(",\"fulfillment_authorized\":false", string.Empty),
                Data(",\"fulfillment_authorized\":false", ",\"fulfillment_authorized\":false,\"note\":\"x\""),
                Data(",\"fulfillment_authorized\":false", ",\"fulfilment_authorized\":false"),
                Data("game:role:reported", "game:role:report"),
                Data("\"schema_version\":1", "\"schema_version\":2"),
                Data("01j5c8e0d4f3g2h1j0k9m8n7z1", "01T6O9J8L8Y5Q0E8U1C7R2P1H9"),
                Data(EventId, "1f8fad5b-d9cb-469f-a165-70867728950e"),
                Data(NativeFixtures.ServerId, NativeFixtures.SessionId),
                Data("\"session_generation\":1", "\"session_generation\":2"),
                Data("\"session_generation\":1", "\"session_generation\":\"1\""),
                Data("\"accepted\":true", "\"accepted\":false"),
                Data("\"ownership_checked\":true", "\"ownership_checked\":null"),
                Data("\"telemetry_authoritative\":false", "\"telemetry_authoritative\":true"),
                Data("\"gameplay_authorized\":false", "\"gameplay_authorized\":true"),
                Data("\"payment_authorized\":false", "\"payment_authorized\":true"),
                Data("\"fulfillment_authorized\":false", "\"fulfillment_authorized\":0"),
                "[]",
            };
        }
    }

    /// <summary>
    /// The harness does not answer by itself, so the first request is still pending at the second
    /// call, which must hand back the same task instead of invoking again.
    /// </summary>
    [Fact]
    public async Task SendAsync_TwiceBeforeTheAnswer_SharesOneRequest()
    {
        var attempt = _harness.Prepare();

        var first = attempt.SendAsync();
        var second = attempt.SendAsync();

        Assert.Same(first, second);
        var request = Assert.Single(_harness.Requests);
        request.Answer(Answer());
        // The success callback settles the task before Answer returns, so completion can be
        // asserted before awaiting.
        Assert.True(first.IsCompletedSuccessfully);
        var receipt = await first;
        Assert.Equal(("01j5c8e0d4f3g2h1j0k9m8n7z1", EventId, NativeFixtures.ServerId, 1L), (receipt.ReportId, receipt.EventId, receipt.ServerId, receipt.SessionGeneration));
    }

    /// <summary>
    /// Once a send has finished, a further call starts a new request with a new task. The payloads
    /// must be identical, event id included, so the retry repeats the same event rather than
    /// reporting a second one. The second answer uses 201, which is accepted just like 200.
    /// </summary>
    [Fact]
    public async Task SendAsync_AfterCompletion_SendsTheSameBodyAgain()
    {
        var attempt = _harness.Prepare();
        var first = attempt.SendAsync();
        _harness.Requests[0].Failure("native_request_timeout");

        var second = attempt.SendAsync();

        Assert.NotSame(first, second);
        Assert.Equal(2, _harness.Requests.Count);
        Assert.Equal(_harness.Requests[0].Payload, _harness.Requests[1].Payload);
        _harness.Requests[1].Answer(Answer(status: 201));
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(EventId, (await second).EventId);
    }

    /// <summary>
    /// A receipt that fails the check faults the task with one code and status 502, whatever part
    /// was wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void Answer_NotAValidReceipt_FailsWithResponseInvalid(string answer)
    {
        var task = _harness.Prepare().SendAsync();

        _harness.Requests[0].Answer(answer);

        var error = Failure(task);
        Assert.Equal((Invalid, 502), (error.Code, error.Status));
    }

    /// <summary>
    /// An HTTP failure keeps its number only if it is a plausible three-digit status:
    /// account_http_429 becomes role_report_http_429 with status 429, while 600, 30 and 4290 fall
    /// back to transport_unavailable with status 0. Native errors and empty or null text take the
    /// same fallback. Invalid fields and invalid responses have codes of their own, with 422 and
    /// 502.
    /// </summary>
    [Theory]
    [InlineData("account_http_429", "role_report_http_429", 429)]
    [InlineData("account_http_503", "role_report_http_503", 503)]
    [InlineData("account_http_401", "role_report_http_401", 401)]
    [InlineData("account_http_600", "role_report_transport_unavailable", 0)]
    [InlineData("account_http_30", "role_report_transport_unavailable", 0)]
    [InlineData("account_http_4290", "role_report_transport_unavailable", 0)]
    [InlineData("native_request_timeout", "role_report_transport_unavailable", 0)]
    [InlineData("native_request_canceled", "role_report_transport_unavailable", 0)]
    [InlineData("native_request_failed", "role_report_transport_unavailable", 0)]
    [InlineData("game_role_report_fields_invalid", "role_report_fields_invalid", 422)]
    [InlineData("game_role_report_response_invalid", Invalid, 502)]
    [InlineData("account_response_invalid", Invalid, 502)]
    [InlineData("", "role_report_transport_unavailable", 0)]
    [InlineData(null, "role_report_transport_unavailable", 0)]
    public void Failure_Text_MapsToCodeAndStatus(string? text, string code, int status)
    {
        var task = _harness.Prepare().SendAsync();

        _harness.Requests[0].Failure(text!);

        var error = Failure(task);
        Assert.Equal((code, status), (error.Code, error.Status));
    }

    /// <summary>
    /// The attempt is bound to the session, token and host generation it was prepared under. Even a
    /// valid receipt must end in context_changed with 409 if one of them differs when the answer
    /// arrives.
    /// </summary>
    [Theory]
    [InlineData("session")]
    [InlineData("host")]
    [InlineData("token")]
    [InlineData("logout")]
    public void Outcome_AfterTheContextChanged_FailsWithContextChanged(string change)
    {
        var attempt = _harness.Prepare();
        // Both calls come before the change, so they share one pending request and one task; a
        // single answer settles both.
        var answered = attempt.SendAsync();
        var failed = attempt.SendAsync();
        Change(change);

        _harness.Requests[0].Answer(Answer());

        var error = Failure(answered);
        Assert.Equal(("role_report_context_changed", 409), (error.Code, error.Status));
        Assert.Same(answered, failed);
    }

    /// <summary>
    /// The context check takes precedence over the failure text. Without it,
    /// native_request_canceled would map to transport_unavailable and hide the logout.
    /// </summary>
    [Fact]
    public void Failure_AfterLogout_FailsWithContextChanged()
    {
        var task = _harness.Prepare().SendAsync();
        Change("logout");

        _harness.Requests[0].Failure("native_request_canceled");

        Assert.Equal("role_report_context_changed", Failure(task).Code);
    }

    /// <summary>
    /// The context is also compared before invoking. The error arrives through an already faulted
    /// task, not as a throw from SendAsync, and nothing reaches the native side.
    /// </summary>
    [Fact]
    public void SendAsync_ContextChangedBeforeSending_FailsWithoutARequest()
    {
        var attempt = _harness.Prepare();
        Change("host");

        var task = attempt.SendAsync();

        Assert.Equal(("role_report_context_changed", 409), (Failure(task).Code, Failure(task).Status));
        Assert.Empty(_harness.Requests);
    }

    /// <summary>
    /// An exception from the invoke delegate must not escape SendAsync or leave the attempt stuck
    /// on its pending task. With OnInvoke cleared, the next call has to give a different task,
    /// which shows that the failed one is no longer held.
    /// </summary>
    [Fact]
    public void SendAsync_InvokeThrows_FailsWithTransportUnavailableAndFreesTheSlot()
    {
        var attempt = _harness.Prepare();
        _harness.OnInvoke = _ => throw new InvalidOperationException("activity gone");

        var task = attempt.SendAsync();

        Assert.Equal(("role_report_transport_unavailable", 0), (Failure(task).Code, Failure(task).Status));
        _harness.OnInvoke = null;
        Assert.NotSame(task, attempt.SendAsync());
    }

    /// <summary>
    /// Here the success callback runs before the invoke delegate has returned, so the attempt must
    /// cope with being settled while SendAsync is still on the stack.
    /// </summary>
    [Fact]
    public void SendAsync_AnsweredInsideInvoke_ReturnsCompletedTask()
    {
        var attempt = _harness.Prepare();
        _harness.OnInvoke = request => request.Answer(Answer());

        var task = attempt.SendAsync();

        Assert.True(task.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Code awaiting the task must not run inside the native callback. The answer completes the
    /// task, but the continuation waits until the host runs a frame, so resumed stays false until
    /// RunFrames(1).
    /// </summary>
    [Fact]
    public void Answer_AwaitedOnTheMainThread_ResumesOnlyAfterTheCallbackReturned()
    {
        using var host = new HeadlessHost();
        var attempt = _harness.Prepare();
        var resumed = false;

        async Task Await()
        {
            await attempt.SendAsync();
            resumed = true;
        }

        var waiting = Await();
        _harness.Requests[0].Answer(Answer());

        Assert.False(resumed);
        host.RunFrames(1);
        Assert.True(resumed);
        Assert.True(waiting.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Alters one part of the context after an attempt was prepared. Replacement values are passed
    /// as JSON text, which is why the token carries its own quotes and the generation does not.
    /// </summary>
    private void Change(string what)
    {
        var session = JsonValue.Parse(_harness.SessionText);
        switch (what)
        {
            case "session":
                _harness.SessionText = CanonicalJson.Write(NativeFixtures.With(session, "session.generation", "2"));
                break;
            case "host":
                _harness.Host++;
                break;
            case "token":
                // Swaps the token while leaving the session's generation alone, so the test proves
                // that the token itself is compared.
                var token = NativeAccountTokenSettings.Default.AccessTokenPrefix + new string('Q', 43);
                _harness.SessionText = CanonicalJson.Write(NativeFixtures.With(session, "access_token", "\"" + token + "\""));
                break;
            // Reached for "logout": an empty object stands for having no session.
            default:
                _harness.SessionText = "{}";
                break;
        }
    }
}
