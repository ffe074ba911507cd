/*
 * Routes a native request by provider, then by method, and for "account.request" also by the
 * operation named in the payload. Most branches pass through Operate first, and only an accepted
 * outcome reaches the matching Answer method; other outcomes go straight to Reply. Reply is a
 * local function that captures the request's id, provider and method, so handlers may call it
 * later, or not at all, and the message still matches its request. It is also where the
 * message-level faults are applied.
 */
using System.Text.Json.Nodes;

namespace StandIns.ChannelSdk;

internal sealed partial class SimulatedChannelActivity
{
    private const string NativeAccountProvider = "native_account_cn";

    // Beyond the 65536 bytes of UTF-8 a result message may have.
    private const int OversizePadding = 70_000;

    /// <summary>
    /// Reads one request envelope for the native providers and answers it with a result message of exactly
    /// four members: "requestId", "providerKey", "ok" and "result" or "error".
    /// </summary>
    private void InvokeNative(string? envelope)
    {
        var request = ReadEnvelope(envelope, out var requestId, out var provider, out var method);
        // A payload that is not an object, or an operation that is not a string, gives null, which
        // matches none of the operations named in the switch.
        var operation = (request["payload"] as JsonObject)?["operation"] is JsonValue op && op.TryGetValue(out string? text) ? text : null;

        void Reply(Outcome outcome, string? error, JsonObject? result)
        {
            // The options are read when the answer is sent, so a change made while a dialog is
            // open or an answer is waiting still counts.
            var native = options.Native;
            var faulty = options.IsFaulty(method);
            var ok = outcome == Outcome.Accepted;
            // Both faults here apply only to methods marked faulty. MalformedMember sends "ok" as
            // the text "true" or "false" in place of a boolean.
            var answer = new JsonObject
            {
                ["requestId"] = requestId,
                ["providerKey"] = faulty && options.ForeignProvider ? SimulatedChannelOptions.ForeignProviderKey : provider,
                ["ok"] = faulty && native.MalformedMember ? JsonValue.Create(ok ? "true" : "false") : JsonValue.Create(ok),
            };
            if (ok)
            {
                // Accepted answers without data get an empty object, so "result" is present on
                // every success.
                result ??= [];
                if (faulty && native.OversizedAnswer)
                {
                    result["padding"] = new string('x', OversizePadding);
                }

                // Attaching gives the node a parent, so callers must pass a result that does not
                // already belong to another JSON tree.
                answer["result"] = result;
            }
            else
            {
                // The padding follows the error text, so an oversized error still starts with its
                // usual code.
                answer["error"] = (error ?? "native_request_failed") + (faulty && native.OversizedAnswer ? new string('x', OversizePadding) : string.Empty);
            }

            Send(method, "OnUnifiedSdkResult", answer.ToJsonString());
        }

        // Payment is tested first, since any provider other than the account one is turned away
        // just below.
        if (provider == NativePaymentProvider)
        {
            InvokeNativePayment(method, request["payload"] as JsonObject, Reply);
            return;
        }

        if (provider != NativeAccountProvider)
        {
            Reply(Outcome.Failed, "payment_operation_unsupported", null);
            return;
        }

        // Cases are tried from top to bottom, so an operation named before the IsGameOperation
        // case keeps its own handler even if that test would also accept it.
        switch (method)
        {
            case "consent.present":
                // Declining is a successful answer: "ok" is true and the status is "declined".
                // Only a failed dialog produces an error.
                Operate(method, PrivacyTitle, PrivacyMessage, PrivacyButtons, (outcome, failure) =>
                    Reply(
                        outcome == Outcome.Failed ? outcome : Outcome.Accepted,
                        failure,
                        new JsonObject { ["status"] = outcome == Outcome.Accepted ? options.Native.ConsentStatus : "declined" }));
                break;
            case "sdk.init":
                Operate(method, null, string.Empty, [], (outcome, failure) => Reply(outcome, failure, null));
                break;
            case "account.present_login":
                // Not wrapped in Operate like its neighbours, because AnswerPresentLogin calls
                // Operate itself once the target has been checked.
                AnswerPresentLogin(method, request["payload"], Reply);
                break;
            case "account.request" when operation == "consent_status":
                // Operate's outcome comes first and the login fault switch second, so a failure
                // here goes out before AnswerConsentStatus looks at its own fault.
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    if (outcome == Outcome.Accepted)
                    {
                        AnswerConsentStatus(request["payload"] as JsonObject, Reply);
                    }
                    else
                    {
                        Reply(outcome, failure, null);
                    }
                });
                break;
            case "account.present_compliance":
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    if (outcome == Outcome.Accepted)
                    {
                        AnswerPresentCompliance(request["payload"] as JsonObject, Reply);
                    }
                    else
                    {
                        Reply(outcome, failure, null);
                    }
                });
                break;
            case "account.request" when operation == "refresh":
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    if (outcome == Outcome.Accepted)
                    {
                        AnswerRefresh(request["payload"] as JsonObject, Reply);
                    }
                    else
                    {
                        Reply(outcome, failure, null);
                    }
                });
                break;
            case "account.request" when operation == "game_role_report":
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    if (outcome == Outcome.Accepted)
                    {
                        AnswerRoleReport(request["payload"] as JsonObject, Reply);
                    }
                    else
                    {
                        Reply(outcome, failure, null);
                    }
                });
                break;
            case "account.request" when IsGameOperation(operation):
                // InvokeGame receives the request id and provider instead of Reply, so the faults
                // applied in Reply do not come from here.
                InvokeGame(requestId, provider, operation!, request["payload"] as JsonObject);
                break;
            case "account.request" when operation == "logout":
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    // Only an accepted logout clears the flag; a failed one leaves the player
                    // logged in, with session and compliance untouched.
                    LoggedIn &= outcome != Outcome.Accepted;
                    if (outcome == Outcome.Accepted)
                    {
                        // The session and its compliance check end before the reply is sent, so a
                        // receiver that reacts to it finds them already ended.
                        AccountSessions.End();
                        EndCompliance();
                    }

                    // The envelope is passed for failures too, but Reply ignores the result unless
                    // the outcome is accepted.
                    Reply(outcome, failure, ReplyEnvelope(200, new JsonObject()));
                });
                break;
            default:
                Reply(Outcome.Failed, "account_operation_unsupported", null);
                break;
        }
    }

    /// <summary>The account service's answer as the provider passes it on: an HTTP-like status and the body.</summary>
    private static JsonObject ReplyEnvelope(int status, JsonObject data) => new()
    {
        ["status"] = status,
        ["body"] = new JsonObject { ["ok"] = true, ["data"] = data },
    };
}
