/*
 * Answers the account operations that InvokeNative hands over, through the reply callback it
 * passes in. Each handler reads its own fault switch and lets Unanswered deal with refusal and
 * silence first; consent and compliance then require the access token of the session that login
 * opened in AccountSessions. Accepted answers leave through Answer, which runs them at once or
 * queues them in _deferred for a later frame. The queue belongs to one engine at a time, and a
 * BeginFrame hook on that engine empties it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Core;

namespace StandIns.ChannelSdk;

// The account service's login behind "native_account_cn": the interactive login, the consent documents and the
// compliance step, each with its fault switch.
internal sealed partial class SimulatedChannelActivity
{
    private const string AccountLoginTitle = "Account login";
    private const string AccountLoginMessage = "Sign in to the game with your account?";

    // The anti-addiction provider's code for a blocked session.
    private const int BlockedComplianceCode = 1030;

    /// <summary>
    /// Holds the frame from which each late answer may run, along with the answer. Answer fills it
    /// and RunDeferred drains it.
    /// </summary>
    private readonly List<(int Due, Action Run)> _deferred = [];
    /// <summary>
    /// Created once per instance, so repeated consent queries report the same document ids.
    /// </summary>
    private readonly string _privacyDocumentId = SimulatedAccountSessions.NewId();
    private readonly string _termsDocumentId = SimulatedAccountSessions.NewId();
    /// <summary>
    /// The engine whose hook may drain _deferred; null until the first late answer.
    /// </summary>
    private Engine? _deferHooked;

    /// <summary>Shows the login dialog for the configured account target and issues a fresh session.</summary>
    private void AnswerPresentLogin(string method, JsonNode? target, Action<Outcome, string?, JsonObject?> reply)
    {
        var fault = options.Native.Login.PresentLogin;
        if (Unanswered(fault, reply))
        {
            return;
        }

        // The comparison is by JSON structure, so the order of members does not matter. With no
        // configured target every login fails here, before a dialog is shown.
        var configured = options.Native.AccountTarget is { } text ? JsonNode.Parse(text) : null;
        if (configured is null || !JsonNode.DeepEquals(configured, target))
        {
            reply(Outcome.Failed, "account_target_mismatch", null);
            return;
        }

        Operate(method, AccountLoginTitle, AccountLoginMessage, LoginButtons, (outcome, failure) =>
        {
            // Declined and failed dialogs both go out as Failed; the cancelled text fills in only
            // when there is no failure text.
            if (outcome != Outcome.Accepted)
            {
                reply(Outcome.Failed, failure ?? "account_login_cancelled", null);
                return;
            }

            // The session is opened and LoggedIn set before Answer is called, so a late reply
            // arrives when both have already changed.
            var session = OpenSession();
            LoggedIn = true;
            // Malformed makes the session claim gameplay authorisation, which the consent and
            // compliance answers here give as false.
            if (fault == SimulatedLoginFault.Malformed)
            {
                session["gameplay_authorized"] = true;
            }

            Answer(fault, () => reply(Outcome.Accepted, null, session));
        });
    }

    /// <summary>The consent documents of the open session: a privacy policy and login terms, both accepted.</summary>
    private void AnswerConsentStatus(JsonObject? payload, Action<Outcome, string?, JsonObject?> reply)
    {
        var fault = options.Native.Login.ConsentStatus;
        // The order matters: a refused fault wins over a wrong token, and the short circuit keeps
        // a request from being answered twice.
        if (Unanswered(fault, reply) || !OpenSessionNamed(payload, reply))
        {
            return;
        }

        // DocumentNotAccepted affects the login terms only; the privacy policy stays accepted.
        var documents = new JsonArray
        {
            ConsentDocument("privacy", _privacyDocumentId, accepted: true),
            ConsentDocument("login_terms", _termsDocumentId, accepted: fault != SimulatedLoginFault.DocumentNotAccepted),
        };
        var data = new JsonObject
        {
            ["scope"] = "account:consent",
            ["gameplay_authorized"] = false,
            ["documents"] = fault == SimulatedLoginFault.Malformed ? new JsonArray() : documents,
        };
        Answer(fault, () => reply(Outcome.Accepted, null, ReplyEnvelope(200, data)));
    }

    /// <summary>The compliance facts of the open session; a "taptap" session's lifecycle check starts with them.</summary>
    private void AnswerPresentCompliance(JsonObject? payload, Action<Outcome, string?, JsonObject?> reply)
    {
        var fault = options.Native.Login.PresentCompliance;
        if (Unanswered(fault, reply) || !OpenSessionNamed(payload, reply))
        {
            return;
        }

        // Read only once OpenSessionNamed has accepted the token, since a null Current would throw
        // here.
        var record = AccountSessions.Current!["session"]!;
        if ((string?)record["authentication_provider"] == "taptap")
        {
            // Started before Answer, so a late fault delays the facts but not the lifecycle check.
            // Blocking shows only in these steps; the facts below stay the same as without a
            // fault.
            BeginCompliance(
                (string)record["id"]!,
                (long)record["generation"]!,
                fault == SimulatedLoginFault.ComplianceBlocked
                    ? [SimulatedComplianceStep.CheckStarted(), SimulatedComplianceStep.Blocked(BlockedComplianceCode)]
                    : null);
        }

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
        Answer(fault, () => reply(Outcome.Accepted, null, facts));
    }

    /// <summary>Refused and never-answered operations end here; true when nothing more is to be done.</summary>
    private bool Unanswered(SimulatedLoginFault fault, Action<Outcome, string?, JsonObject?> reply)
    {
        // Refused replies at once and NeverAnswer never calls reply. Both return true, so the
        // caller must stop; other faults return false and are left to the caller.
        if (fault == SimulatedLoginFault.Refused)
        {
            reply(Outcome.Failed, options.Native.Login.RefusalText, null);
        }

        return fault is SimulatedLoginFault.Refused or SimulatedLoginFault.NeverAnswer;
    }

    /// <summary>A request that does not name the open session's access token is unauthorised.</summary>
    private bool OpenSessionNamed(JsonObject? payload, Action<Outcome, string?, JsonObject?> reply)
    {
        // A missing payload, a missing token and a token that is not a string all become null
        // instead of throwing.
        var token = payload?["accessToken"] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
        if (AccountSessions.IsAccessToken(token))
        {
            return true;
        }

        reply(Outcome.Failed, "account_http_401", null);
        return false;
    }

    private void Answer(SimulatedLoginFault fault, Action answer)
    {
        if (fault != SimulatedLoginFault.Late)
        {
            answer();
            return;
        }

        var engine = Engine.Current;
        // On the first late answer under a new engine, answers queued for the previous one are
        // dropped and one hook is added. Later answers reuse that hook.
        if (!ReferenceEquals(_deferHooked, engine))
        {
            _deferred.Clear();
            _deferHooked = engine;
            engine.AddHook(FrameHook.BeginFrame, () => RunDeferred(engine));
        }

        // With LateFrames 5, an answer given in frame 100 is due in frame 105.
        _deferred.Add((engine.Clock.FrameCount + options.Native.Login.LateFrames, answer));
    }

    private void RunDeferred(Engine engine)
    {
        // The hook of an earlier engine stays registered there, so it must not drain a queue that
        // now belongs to another engine.
        if (!ReferenceEquals(_deferHooked, engine))
        {
            return;
        }

        var now = engine.Clock.FrameCount;
        // The due entries are copied and removed before they run, because an answer may lead to
        // another Answer call that changes _deferred. ToList is needed: a lazy query would find
        // nothing after the removal.
        var due = _deferred.Where(d => d.Due <= now).ToList();
        _deferred.RemoveAll(d => d.Due <= now);
        foreach (var (_, run) in due)
        {
            run();
        }
    }

    /// <summary>
    /// The accepted flag also selects the version: "2026.01-r1" when accepted, "2026.02-r1" when
    /// not.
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
}
