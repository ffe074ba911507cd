/*
 * Plays an account service in memory for tests of a client's login flow. Invoke routes each
 * request by method and operation to a handler, which usually passes the channel's shared fault
 * switches, then its own fault switch and a token check, and finally calls the reply callback. The
 * handlers share one open session: login issues it, refresh rotates it, logout ends it, and the
 * consent, compliance and role-report handlers demand its access token, so login has to come
 * first. Faults alter the answer or withhold it, and late answers wait in a queue run at the start
 * of a frame.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Core;
using StandIns.ChannelSdk.Compliance;
using static StandIns.ChannelSdk.SimulatedDialogs;

namespace StandIns.ChannelSdk.Account;

/// <summary>
/// The account service behind "native_account_cn": the consent, the interactive login with its consent documents and
/// compliance facts, the session refresh, role reports and logout, each with its fault switch. Its game-login
/// operations are the game service's.
/// </summary>
internal sealed class SimulatedAccountService(SimulatedChannelContext channel, SimulatedComplianceProvider compliance)
{
    public const string ProviderKey = "native_account_cn";

    private const string AccountLoginTitle = "Account login";
    private const string AccountLoginMessage = "Sign in to the game with your account?";

    // The anti-addiction provider's code for a blocked session.
    private const int BlockedComplianceCode = 1030;

    /// <summary>
    /// Holds deep copies, so a caller that later changes its request body does not alter what was
    /// recorded.
    /// </summary>
    private readonly List<JsonObject> _roleReports = [];
    /// <summary>
    /// Answers held back by the Late fault. Due is an absolute frame count on the clock of the
    /// engine in _deferHooked, so entries mean nothing under another engine.
    /// </summary>
    private readonly List<(int Due, Action Run)> _deferred = [];
    /// <summary>
    /// Both document ids are drawn once per service instance, so repeated consent answers name the
    /// same documents.
    /// </summary>
    private readonly string _privacyDocumentId = SimulatedAccountSessions.NewId();
    private readonly string _termsDocumentId = SimulatedAccountSessions.NewId();
    /// <summary>
    /// The engine whose frame hook drains _deferred; null until the first late answer.
    /// </summary>
    private Engine? _deferHooked;

    /// <summary>The service's open session.</summary>
    public SimulatedAccountSessions Sessions { get; } = new();

    /// <summary>The bodies of the role reports the service accepted, in arrival order.</summary>
    public IReadOnlyList<JsonObject> RoleReports => _roleReports;

    /// <summary>
    /// Read through the channel on each use instead of being kept, so a switch changed between two
    /// requests counts for the second.
    /// </summary>
    private SimulatedNativeAccountOptions Options => channel.Options.Native;

    /// <summary>Opens a new session for the application and distribution of the release target the SDK reports.</summary>
    public JsonObject OpenSession() =>
        Sessions.Issue(ReleaseTargetText("applicationId") ?? string.Empty, ReleaseTargetText("distributionId") ?? string.Empty, Time.UtcNow);

    /// <summary>Answers one request of the account provider other than a game-login operation.</summary>
    public void Invoke(SimulatedEnvelope request, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        var method = request.Method;
        var payload = request.Payload;
        switch (method)
        {
            // Declining is a valid answer, not an error: only Failed stays Failed, and any other
            // outcome is reported as Accepted with the choice in "status". A dialog the player
            // turns down thus gives Accepted with "declined", while consent gives the configured
            // status text.
            case "consent.present":
                channel.AskPrivacy(method, (outcome, failure) =>
                    reply(
                        outcome == SimulatedOutcome.Failed ? outcome : SimulatedOutcome.Accepted,
                        failure,
                        new JsonObject { ["status"] = outcome == SimulatedOutcome.Accepted ? Options.ConsentStatus : "declined" }));
                break;
            case "sdk.init":
                channel.Operate(method, null, string.Empty, [], (outcome, failure) => reply(outcome, failure, null));
                break;
            // Passes the raw payload node, because the whole payload is compared with the
            // configured target. It also skips the Operate helper, since the handler calls the
            // channel itself to show a dialog after its own checks.
            case "account.present_login":
                AnswerPresentLogin(method, request.PayloadNode, reply);
                break;
            // The "account.request" method is shared by several operations, so the guard picks the
            // case; an operation that matches no guard falls through to the default refusal.
            case "account.request" when request.Operation == "consent_status":
                Operate(method, reply, () => AnswerConsentStatus(payload, reply));
                break;
            case "account.present_compliance":
                Operate(method, reply, () => AnswerPresentCompliance(payload, reply));
                break;
            case "account.request" when request.Operation == "refresh":
                Operate(method, reply, () => AnswerRefresh(payload, reply));
                break;
            case "account.request" when request.Operation == "game_role_report":
                Operate(method, reply, () => AnswerRoleReport(payload, reply));
                break;
            case "account.request" when request.Operation == "logout":
                channel.Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    // The &= can only clear the flag: an accepted logout sets it to false, any
                    // other outcome leaves it as it was.
                    channel.LoggedIn &= outcome != SimulatedOutcome.Accepted;
                    // The session and the compliance check end together and only on acceptance, so
                    // after a failed logout the old tokens and the running check stay in force.
                    if (outcome == SimulatedOutcome.Accepted)
                    {
                        Sessions.End();
                        compliance.End();
                    }

                    reply(outcome, failure, SimulatedReplyEnvelope.Of(200, new JsonObject()));
                });
                break;
            // Replies here too, so that a caller with an unknown operation is not left waiting.
            default:
                reply(SimulatedOutcome.Failed, "account_operation_unsupported", null);
                break;
        }
    }

    /// <summary>
    /// Builds one document entry. The version follows the accepted flag, 2026.01-r1 when true and
    /// 2026.02-r1 when false, whereas the hash covers the kind and a fixed version text and so
    /// depends on the kind alone.
    /// </summary>
    private static JsonObject ConsentDocument(string kind, string id, bool accepted) => new()
    {
        ["kind"] = kind,
        ["document_id"] = id,
        ["version"] = accepted ? "2026.01-r1" : "2026.02-r1",
        ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(kind + " 2026.01-r1"))),
        ["url"] = "https://terms.velmora.test/" + kind,
        ["revision"] = 1,
        ["accepted"] = accepted,
    };

    /// <summary>An operation without a dialog: the shared fault switches, then <paramref name="answer"/> when they let it through.</summary>
    private void Operate(string method, Action<SimulatedOutcome, string?, JsonObject?> reply, Action answer) =>
        channel.Operate(method, null, string.Empty, [], (outcome, failure) =>
        {
            // The handler runs only on Accepted and must then reply itself; for other outcomes the
            // reply is made here without data, so the two branches never both answer.
            if (outcome == SimulatedOutcome.Accepted)
            {
                answer();
            }
            else
            {
                reply(outcome, failure, null);
            }
        });

    /// <summary>Shows the login dialog for the configured account target and issues a fresh session.</summary>
    private void AnswerPresentLogin(string method, JsonNode? target, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        // Taken once when the request arrives and captured below, so changing the switch while the
        // dialog is open does not affect this login.
        var fault = Options.Login.PresentLogin;
        // Comes before the dialog, so a refused or never-answered login shows nothing and opens no
        // session.
        if (Unanswered(fault, reply))
        {
            return;
        }

        // Without a configured target every login is a mismatch, even one whose own target is
        // null. DeepEquals compares content, so the order of object members does not matter, but
        // an extra or missing member does.
        var configured = Options.AccountTarget is { } text ? JsonNode.Parse(text) : null;
        if (configured is null || !JsonNode.DeepEquals(configured, target))
        {
            reply(SimulatedOutcome.Failed, "account_target_mismatch", null);
            return;
        }

        channel.Operate(method, AccountLoginTitle, AccountLoginMessage, LoginButtons, (outcome, failure) =>
        {
            if (outcome != SimulatedOutcome.Accepted)
            {
                // A dialog closed without a failure code counts as a cancelled login; a code from
                // the channel is passed on unchanged.
                reply(SimulatedOutcome.Failed, failure ?? "account_login_cancelled", null);
                return;
            }

            // The session opens and the login flag is set as soon as the dialog is accepted. The
            // Late fault delays only the reply, so the service can already be logged in while the
            // client still waits.
            var session = OpenSession();
            channel.LoggedIn = true;
            // The malformed login answer is the normal session object with one added member
            // claiming gameplay authorisation.
            if (fault == SimulatedLoginFault.Malformed)
            {
                session["gameplay_authorized"] = true;
            }

            Answer(fault, () => reply(SimulatedOutcome.Accepted, null, session));
        });
    }

    /// <summary>The consent documents of the open session: a privacy policy and login terms, both accepted.</summary>
    private void AnswerConsentStatus(JsonObject? payload, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        var fault = Options.Login.ConsentStatus;
        // Both checks send their own reply when they stop the request, and || keeps the second
        // from running after the first has stopped it, so at most one reply goes out.
        if (Unanswered(fault, reply) || !OpenSessionNamed(payload, reply))
        {
            return;
        }

        // DocumentNotAccepted touches the login terms only; the privacy policy stays accepted.
        var documents = new JsonArray
        {
            ConsentDocument("privacy", _privacyDocumentId, accepted: true),
            ConsentDocument("login_terms", _termsDocumentId, accepted: fault != SimulatedLoginFault.DocumentNotAccepted),
        };
        // Malformed keeps the outer shape and empties the document list, so a client that checks
        // only the scope would not notice.
        var data = new JsonObject
        {
            ["scope"] = "account:consent",
            ["gameplay_authorized"] = false,
            ["documents"] = fault == SimulatedLoginFault.Malformed ? new JsonArray() : documents,
        };
        // The data is already built, so a late answer delivers the state at the time of the
        // request, not at the time of delivery.
        Answer(fault, () => reply(SimulatedOutcome.Accepted, null, SimulatedReplyEnvelope.Of(200, data)));
    }

    /// <summary>The compliance facts of the open session; a "taptap" session's lifecycle check starts with them.</summary>
    private void AnswerPresentCompliance(JsonObject? payload, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        var fault = Options.Login.PresentCompliance;
        if (Unanswered(fault, reply) || !OpenSessionNamed(payload, reply))
        {
            return;
        }

        // The null-forgiving reads rely on the token check above having matched an open session.
        var record = Sessions.Current!["session"]!;
        if ((string?)record["authentication_provider"] == "taptap")
        {
            // The check is started with the session's id and generation before the answer goes
            // out, so a late reply does not delay it. ComplianceBlocked supplies its own steps:
            // check started, then blocked with code 1030.
            compliance.Begin(
                (string)record["id"]!,
                (long)record["generation"]!,
                fault == SimulatedLoginFault.ComplianceBlocked
                    ? [SimulatedComplianceStep.CheckStarted(), SimulatedComplianceStep.Blocked(BlockedComplianceCode)]
                    : null);
        }

        // Malformed turns two facts around together: the real name is unverified and its input is
        // required. These facts are sent bare, without the status envelope the consent answer has.
        var facts = new JsonObject
        {
            ["scope"] = "account:compliance",
            ["gameplay_authorized"] = false,
            ["account_identity_verified"] = true,
            ["real_name_verified"] = fault != SimulatedLoginFault.Malformed,
            ["requires_real_name_input"] = fault == SimulatedLoginFault.Malformed,
            ["requires_game_bootstrap"] = false,
            ["game_authentication_state"] = "verified",
        };
        Answer(fault, () => reply(SimulatedOutcome.Accepted, null, facts));
    }

    /// <summary>
    /// Rotates the open session when the request names its current refresh token; the old token is refused
    /// afterwards. A rotation always happens before the answer can be lost.
    /// </summary>
    private void AnswerRefresh(JsonObject? payload, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        var service = Options.AccountService;
        // Stands first, so while this failure is set neither the not-sent counter nor the session
        // changes.
        if (service.RefreshFailure is { } failure)
        {
            reply(SimulatedOutcome.Failed, failure, null);
            return;
        }

        // Counts down in the options object itself. With 2, two refreshes fail as not sent and the
        // third goes on to the token check; the session keeps its tokens meanwhile.
        if (service.RefreshNotSentTimes > 0)
        {
            service.RefreshNotSentTimes--;
            reply(SimulatedOutcome.Failed, "account_refresh_not_sent", null);
            return;
        }

        // A missing body, a body that is not an object, or a token that is not a text all become
        // null here instead of throwing, and go through the same check as a wrong token.
        var token = (payload?["body"] as JsonObject)?["refresh_token"] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
        if (!Sessions.IsRefreshToken(token))
        {
            reply(SimulatedOutcome.Failed, "account_http_401", null);
            return;
        }

        var fault = service.RefreshFault;
        // Each fault bends one rule of a rotation: a new session id, a generation step of 2
        // instead of 1, or a refresh token that is kept. With no such fault the arguments are
        // false, 1 and false.
        var rotated = Sessions.Rotate(
            Time.UtcNow,
            newSessionId: fault == SimulatedRefreshFault.NewSessionId,
            step: fault == SimulatedRefreshFault.SkippedGeneration ? 2 : 1,
            keepRefreshToken: fault == SimulatedRefreshFault.SameRefreshToken);
        // The anti-addiction provider checks the rotated session's generation afresh.
        if (rotated["session"] is JsonObject record && (string?)record["authentication_provider"] == "taptap")
        {
            compliance.Begin((string)record["id"]!, (long)record["generation"]!);
        }

        // A lost answer means the callback is never called, although the session has already moved
        // on; the client is left holding the old token.
        if (fault != SimulatedRefreshFault.AnswerLost)
        {
            reply(SimulatedOutcome.Accepted, null, SimulatedReplyEnvelope.Of(200, rotated));
        }
    }

    /// <summary>
    /// Accepts a role report for the open session on this release's server and keeps its body; the receipt
    /// carries the fault the options name.
    /// </summary>
    private void AnswerRoleReport(JsonObject? payload, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        var service = Options.AccountService;
        if (service.RoleReportFailure is { } failure)
        {
            reply(SimulatedOutcome.Failed, failure, null);
            return;
        }

        var access = payload?["accessToken"] is JsonValue token && token.TryGetValue(out string? text) ? text : null;
        if (!Sessions.IsAccessToken(access))
        {
            reply(SimulatedOutcome.Failed, "account_http_401", null);
            return;
        }

        // All conditions must hold before the report is kept: event and server ids are texts, the
        // generation is a number that fits a long, the server is the release target's, and the
        // generation is the current one. If the target names no server, no report passes. A report
        // prepared before a refresh fails once the generation has moved.
        if (payload?["body"] is not JsonObject body
            || body["event_id"] is not JsonValue eventId || !eventId.TryGetValue(out string? eventText)
            || body["server_id"] is not JsonValue serverId || !serverId.TryGetValue(out string? serverText)
            || body["session_generation"] is not JsonValue generation || !generation.TryGetValue(out long generationValue)
            || serverText != ReleaseTargetText("serverId")
            || generationValue != Sessions.Generation)
        {
            reply(SimulatedOutcome.Failed, "game_role_report_fields_invalid", null);
            return;
        }

        // Recorded before any receipt fault applies, so a report answered with "accepted" false
        // still appears in RoleReports. Event ids are not compared, so sending one twice adds two
        // entries.
        _roleReports.Add((JsonObject)body.DeepClone());
        var fault = service.RoleReportFault;
        // The fault is a single value, so at most one of these twelve members departs from a good
        // receipt. WrongGeneration, for example, answers 4 to a report for generation 3.
        var receipt = new JsonObject
        {
            ["scope"] = fault == SimulatedRoleReportFault.WrongScope ? "game:role:seen" : "game:role:reported",
            ["schema_version"] = fault == SimulatedRoleReportFault.WrongSchemaVersion ? 2 : 1,
            ["report_id"] = fault == SimulatedRoleReportFault.UppercaseReportId ? SimulatedAccountSessions.NewId().ToUpperInvariant() : SimulatedAccountSessions.NewId(),
            ["event_id"] = fault == SimulatedRoleReportFault.WrongEventId ? Guid.NewGuid().ToString("D") : eventText,
            ["server_id"] = fault == SimulatedRoleReportFault.WrongServerId ? SimulatedAccountSessions.NewId() : serverText,
            ["session_generation"] = fault == SimulatedRoleReportFault.WrongGeneration ? generationValue + 1 : generationValue,
            ["accepted"] = fault != SimulatedRoleReportFault.NotAccepted,
            ["ownership_checked"] = fault != SimulatedRoleReportFault.OwnershipNotChecked,
            ["telemetry_authoritative"] = fault == SimulatedRoleReportFault.TelemetryAuthoritative,
            ["gameplay_authorized"] = fault == SimulatedRoleReportFault.GameplayAuthorized,
            ["payment_authorized"] = fault == SimulatedRoleReportFault.PaymentAuthorized,
            ["fulfillment_authorized"] = fault == SimulatedRoleReportFault.FulfillmentAuthorized,
        };
        // These two faults change the set of members instead of a value, giving thirteen or
        // eleven, to exercise a client that checks for the exact set.
        if (fault == SimulatedRoleReportFault.ExtraDataMember)
        {
            receipt["received_at"] = 0;
        }
        else if (fault == SimulatedRoleReportFault.MissingDataMember)
        {
            receipt.Remove("fulfillment_authorized");
        }

        // The status comes from its own option and combines with any receipt fault.
        var envelope = SimulatedReplyEnvelope.Of(service.RoleReportStatus, receipt);
        // These faults alter the envelope around the receipt and leave the receipt itself intact.
        if (fault == SimulatedRoleReportFault.NotOk)
        {
            envelope["body"]!["ok"] = false;
        }
        else if (fault == SimulatedRoleReportFault.ExtraReplyMember)
        {
            envelope["headers"] = new JsonObject();
        }

        // The outcome is Accepted even for a faulty receipt, so the client can detect the fault
        // only by examining the envelope.
        reply(SimulatedOutcome.Accepted, null, envelope);
    }

    /// <summary>Refused and never-answered operations end here; true when nothing more is to be done.</summary>
    private bool Unanswered(SimulatedLoginFault fault, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        if (fault == SimulatedLoginFault.Refused)
        {
            reply(SimulatedOutcome.Failed, Options.Login.RefusalText, null);
        }

        // NeverAnswer also returns true but without any reply, so the caller stops and the request
        // stays open.
        return fault is SimulatedLoginFault.Refused or SimulatedLoginFault.NeverAnswer;
    }

    /// <summary>A request that does not name the open session's access token is unauthorised.</summary>
    private bool OpenSessionNamed(JsonObject? payload, Action<SimulatedOutcome, string?, JsonObject?> reply)
    {
        // A missing or non-text token becomes null and takes the same path as a wrong one.
        var token = payload?["accessToken"] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
        if (Sessions.IsAccessToken(token))
        {
            return true;
        }

        reply(SimulatedOutcome.Failed, "account_http_401", null);
        return false;
    }

    /// <summary>
    /// Sends the answer at once, or under the Late fault queues it for a later frame. Callers have
    /// made their state changes by then, so only the reply is postponed.
    /// </summary>
    private void Answer(SimulatedLoginFault fault, Action answer)
    {
        if (fault != SimulatedLoginFault.Late)
        {
            answer();
            return;
        }

        var engine = Engine.Current;
        // Hooks each new current engine once, at its first late answer. Answers left from the
        // previous engine are dropped, because their due frames were counted on another clock.
        if (!ReferenceEquals(_deferHooked, engine))
        {
            _deferred.Clear();
            _deferHooked = engine;
            // The lambda captures this engine, which lets RunDeferred tell a hook of an earlier
            // engine from the current one.
            engine.AddHook(FrameHook.BeginFrame, () => RunDeferred(engine));
        }

        // With LateFrames 600, an answer queued at frame 100 is due at frame 700.
        _deferred.Add((engine.Clock.FrameCount + Options.Login.LateFrames, answer));
    }

    /// <summary>
    /// Runs at the start of each frame of a hooked engine and delivers, in queue order, the answers
    /// whose frame has come.
    /// </summary>
    private void RunDeferred(Engine engine)
    {
        // A hook on an earlier engine may still fire; it must not measure the current queue
        // against its own frame count.
        if (!ReferenceEquals(_deferHooked, engine))
        {
            return;
        }

        var now = engine.Clock.FrameCount;
        // ToList takes the due answers out before the removal, and they run only after it. An
        // answer that queues another one therefore neither disturbs the loop nor gets run twice.
        var due = _deferred.Where(d => d.Due <= now).ToList();
        _deferred.RemoveAll(d => d.Due <= now);
        foreach (var (_, run) in due)
        {
            run();
        }
    }

    /// <summary>A text member of the release target the SDK reports, or null when it has none.</summary>
    private string? ReleaseTargetText(string member) =>
        Options.GameTarget is { } target && JsonNode.Parse(target) is JsonObject parsed && parsed[member] is JsonValue value
            && value.TryGetValue(out string? text)
            ? text
            : null;
}
