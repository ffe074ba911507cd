using System.Globalization;
using System.Text.Json.Nodes;
using static StandIns.ChannelSdk.SimulatedDialogs;

namespace StandIns.ChannelSdk;

/// <summary>The unified contract's provider behind "unifiedSdkInvoke": JSON requests answered by result messages.</summary>
internal sealed class SimulatedUnifiedProvider(SimulatedChannelContext channel)
{
    private SimulatedChannelOptions Options => channel.Options;

    public void Invoke(SimulatedEnvelope request)
    {
        var method = request.Method;
        var payload = request.Payload;

        void Reply(SimulatedOutcome outcome, string? failure, Func<JsonObject>? result, string declined)
        {
            var answer = new JsonObject
            {
                ["requestId"] = request.RequestId,
                ["providerKey"] = Options.IsFaulty(method) && Options.ForeignProvider ? SimulatedChannelOptions.ForeignProviderKey : request.Provider,
                ["ok"] = outcome == SimulatedOutcome.Accepted,
            };
            if (outcome == SimulatedOutcome.Accepted)
            {
                answer["result"] = result?.Invoke() ?? [];
            }
            else
            {
                answer["error"] = outcome == SimulatedOutcome.Failed ? failure : declined;
            }

            channel.Send(method, "OnUnifiedSdkResult", answer.ToJsonString());
        }

        if (Options.Contract != SimulatedChannelContract.Unified || request.Provider != Options.ProviderKey)
        {
            Reply(SimulatedOutcome.Declined, null, null, "provider_unavailable");
            return;
        }

        switch (method)
        {
            case "consent.present":
                if (payload?["accepted"] is JsonValue accepted && accepted.TryGetValue(out bool given) && !given)
                {
                    // The game's own consent was not given: the channel does not ask.
                    Reply(SimulatedOutcome.Accepted, null, () => new JsonObject { ["status"] = "declined" }, string.Empty);
                    return;
                }

                channel.AskPrivacy(method, (outcome, failure) =>
                    Reply(
                        outcome == SimulatedOutcome.Failed ? outcome : SimulatedOutcome.Accepted,
                        failure,
                        () => new JsonObject { ["status"] = outcome == SimulatedOutcome.Accepted ? "accepted" : "declined" },
                        string.Empty));
                break;
            case "identity.login":
                channel.Operate(method, LoginTitle, "Sign in as " + Options.UserId + "?", LoginButtons, (outcome, failure) =>
                {
                    channel.LoggedIn |= outcome == SimulatedOutcome.Accepted;
                    Reply(outcome, failure, LoginResult, "login_cancelled");
                });
                break;
            case "identity.logout":
                channel.Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    channel.LoggedIn &= outcome != SimulatedOutcome.Accepted;
                    Reply(outcome, failure, null, string.Empty);
                });
                break;
            case "payment.create":
                var shown = (string?)payload?["productName"] + "  " + payload?["amountMinor"]?.ToJsonString() + " fen";
                channel.Operate(method, PayTitle, shown, PayButtons, (outcome, failure) => Reply(outcome, failure, null, "payment_cancelled"));
                break;
            case "compliance.verify":
                channel.Operate(method, null, string.Empty, [], (outcome, failure) => Reply(outcome, failure, () => new JsonObject
                {
                    ["status"] = Options.RealNameVerified ? "verified" : "unverified",
                    ["remainTime"] = Options.RemainTime,
                }, string.Empty));
                break;
            case "sdk.init" or "role.report" or "lifecycle.exit":
                channel.Operate(method, null, string.Empty, [], (outcome, failure) => Reply(outcome, failure, null, string.Empty));
                break;
            default:
                Reply(SimulatedOutcome.Declined, null, null, "method_unsupported");
                break;
        }
    }

    private JsonObject LoginResult() => new()
    {
        ["legacyMessage"] = Options.SendLegacyMessage ? Options.LegacyLoginMessage() : string.Empty,
        ["externalUserId"] = Options.UserId,
        ["accessToken"] = Options.AccessToken,
        ["metadata"] = new JsonObject { ["ageStatus"] = Options.AgeStatus.ToString(CultureInfo.InvariantCulture) },
    };
}
