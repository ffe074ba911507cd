/*
 * Answers the JSON requests of the unified contract. InvokeUnified has ReadEnvelope parse and
 * record the text, checks the contract and provider, then picks a case by method name. The cases
 * that need an outcome hand Operate a callback, and Reply turns that outcome into one answer
 * object passed to Send for "OnUnifiedSdkResult". Login and logout also change LoggedIn, which
 * outlives the request.
 */
using System.Text.Json.Nodes;

namespace StandIns.ChannelSdk;

internal sealed partial class SimulatedChannelActivity
{
    private readonly List<string> _envelopes = [];

    /// <summary>The request envelopes received through "unifiedSdkInvoke", as sent.</summary>
    public IReadOnlyList<string> Envelopes => _envelopes;

    /// <summary>Reads one request envelope and records it; a text that is not one throws, as the SDK's own parser would.</summary>
    private JsonObject ReadEnvelope(string? envelope, out string requestId, out string provider, out string method)
    {
        // Null text, and JSON that parses to something other than an object (an array, or the
        // literal null), throw ArgumentException; malformed JSON throws from the parser itself.
        var request = JsonNode.Parse(envelope ?? throw new ArgumentException("no envelope")) as JsonObject
            ?? throw new ArgumentException("the envelope is not an object");
        // Only the request id is mandatory, since an answer is matched by it. A missing provider
        // or method becomes empty text and is left to InvokeUnified to decline.
        requestId = (string?)request["requestId"] ?? throw new ArgumentException("no request id");
        provider = (string?)request["providerKey"] ?? string.Empty;
        method = (string?)request["method"] ?? string.Empty;
        // Recorded last, so an envelope that throws above never appears in Envelopes.
        _envelopes.Add(envelope);
        return request;
    }

    private void InvokeUnified(string? envelope)
    {
        var request = ReadEnvelope(envelope, out var requestId, out var provider, out var method);
        var payload = request["payload"] as JsonObject;

        // Builds the answer from the captured request id and provider. The result delegate runs
        // only on acceptance, so option values are read at reply time; a null delegate gives an
        // empty object. Failed carries the failure text, any other refusal the declined text.
        void Reply(Outcome outcome, string? failure, Func<JsonObject>? result, string declined)
        {
            var answer = new JsonObject
            {
                ["requestId"] = requestId,
                ["providerKey"] = options.IsFaulty(method) && options.ForeignProvider ? SimulatedChannelOptions.ForeignProviderKey : provider,
                ["ok"] = outcome == Outcome.Accepted,
            };
            if (outcome == Outcome.Accepted)
            {
                answer["result"] = result?.Invoke() ?? [];
            }
            else
            {
                answer["error"] = outcome == Outcome.Failed ? failure : declined;
            }

            Send(method, "OnUnifiedSdkResult", answer.ToJsonString());
        }

        if (options.Contract != SimulatedChannelContract.Unified || provider != options.ProviderKey)
        {
            Reply(Outcome.Declined, null, null, "provider_unavailable");
            return;
        }

        switch (method)
        {
            case "consent.present":
                // Only a JSON false stops here. A missing member, or the text "false", still leads
                // to the dialog.
                if (payload?["accepted"] is JsonValue accepted && accepted.TryGetValue(out bool given) && !given)
                {
                    // The game's own consent was not given: the channel does not ask.
                    Reply(Outcome.Accepted, null, () => new JsonObject { ["status"] = "declined" }, string.Empty);
                    return;
                }

                // A refusal is a valid consent answer: it goes out with ok true and status
                // "declined". Only Failed yields ok false.
                Operate(method, PrivacyTitle, PrivacyMessage, PrivacyButtons, (outcome, failure) =>
                    Reply(
                        outcome == Outcome.Failed ? outcome : Outcome.Accepted,
                        failure,
                        () => new JsonObject { ["status"] = outcome == Outcome.Accepted ? "accepted" : "declined" },
                        string.Empty));
                break;
            case "identity.login":
                Operate(method, LoginTitle, "Sign in as " + options.UserId + "?", LoginButtons, (outcome, failure) =>
                {
                    // Or-assignment keeps an earlier login when this one is cancelled or fails.
                    LoggedIn |= outcome == Outcome.Accepted;
                    Reply(outcome, failure, LoginResult, "login_cancelled");
                });
                break;
            case "identity.logout":
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    // Accepted clears the flag; any other outcome leaves it as it was.
                    LoggedIn &= outcome != Outcome.Accepted;
                    Reply(outcome, failure, null, string.Empty);
                });
                break;
            case "payment.create":
                // The amount is shown as sent, without conversion: "Gem" with 600 reads "Gem  600
                // fen".
                var shown = (string?)payload?["productName"] + "  " + payload?["amountMinor"]?.ToJsonString() + " fen";
                Operate(method, PayTitle, shown, PayButtons, (outcome, failure) => Reply(outcome, failure, null, "payment_cancelled"));
                break;
            case "compliance.verify":
                Operate(method, null, string.Empty, [], (outcome, failure) => Reply(outcome, failure, () => new JsonObject
                {
                    ["status"] = options.RealNameVerified ? "verified" : "unverified",
                    ["remainTime"] = options.RemainTime,
                }, string.Empty));
                break;
            case "sdk.init" or "role.report" or "lifecycle.exit":
                Operate(method, null, string.Empty, [], (outcome, failure) => Reply(outcome, failure, null, string.Empty));
                break;
            default:
                // An empty method name ends here too.
                Reply(Outcome.Declined, null, null, "method_unsupported");
                break;
        }
    }

    private JsonObject LoginResult() => new()
    {
        ["legacyMessage"] = options.SendLegacyMessage ? LegacyLoginMessage() : string.Empty,
        ["externalUserId"] = options.UserId,
        ["accessToken"] = options.AccessToken,
        ["metadata"] = new JsonObject { ["ageStatus"] = options.AgeStatus.ToString(System.Globalization.CultureInfo.InvariantCulture) },
    };
}
