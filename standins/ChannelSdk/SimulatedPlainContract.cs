using System.Globalization;
using static StandIns.ChannelSdk.SimulatedDialogs;

namespace StandIns.ChannelSdk;

/// <summary>The plain contract: one activity method per operation ("sdkLogin", ...), answered by receiver messages.</summary>
internal sealed class SimulatedPlainContract(SimulatedChannelContext channel)
{
    private SimulatedChannelOptions Options => channel.Options;

    /// <summary>Runs one operation; false for a method the contract does not know.</summary>
    public bool Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "sdkShowPrivacyDialog":
                channel.AskPrivacy(method, (outcome, failure) =>
                    Reply(method, outcome, failure, "OnPrivacyAgree", string.Empty, "OnInitFail", "privacy_declined"));
                return true;
            case "sdkInit":
                channel.Operate(method, null, string.Empty, [], (outcome, failure) =>
                    Reply(method, outcome, failure, "OnInitSuccess", string.Empty, "OnInitFail", null));
                return true;
            case "sdkLogin":
                channel.Operate(method, LoginTitle, "Sign in as " + Options.UserId + "?", LoginButtons, (outcome, failure) =>
                {
                    channel.LoggedIn |= outcome == SimulatedOutcome.Accepted;
                    Reply(method, outcome, failure, "OnLoginSuccess", Options.LegacyLoginMessage(), "OnLoginFail", "login_cancelled");
                });
                return true;
            case "sdkLogout":
                channel.Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    channel.LoggedIn &= outcome != SimulatedOutcome.Accepted;
                    Reply(method, outcome, failure, "OnLogoutSuccess", string.Empty, "OnLogoutFail", null);
                });
                return true;
            case "sdkExit":
                // The exit step always ends, also when it failed.
                channel.Operate(method, null, string.Empty, [], (_, _) => channel.Send(method, "OnExitGame", string.Empty));
                return true;
            case "sdkRealNameAuth":
                // A failed check has no text of its own: "0|0" means no result.
                channel.Operate(method, null, string.Empty, [], (outcome, failure) =>
                    Reply(method, outcome, failure, "OnRealNameAuth", RealNameText(), "OnRealNameAuth", "0|0", "0|0"));
                return true;
            case "sdkPay":
                var amount = Convert.ToSingle(args.Length > 3 ? args[3] : 0f, CultureInfo.InvariantCulture);
                channel.Operate(method, PayTitle, Text(args, 2) + "  " + amount.ToString("0.00", CultureInfo.InvariantCulture), PayButtons, (outcome, failure) =>
                    Reply(method, outcome, failure, "OnPaySuccess", string.Empty, "OnPayFail", "payment_cancelled"));
                return true;
            case "sdkUploadRole":
                channel.Operate(method, null, string.Empty, [], (outcome, failure) =>
                    Reply(method, outcome, failure, "OnUploadRoleSuccess", string.Empty, "OnUploadRoleFail", null));
                return true;
            default:
                return false;
        }
    }

    private static string Text(object?[] args, int index) =>
        index < args.Length ? Convert.ToString(args[index], CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    private string RealNameText() =>
        (Options.RealNameVerified ? "2" : "3") + "|" + Options.RemainTime.ToString(CultureInfo.InvariantCulture);

    private void Reply(
        string method,
        SimulatedOutcome outcome,
        string? failure,
        string success,
        string successText,
        string fail,
        string? declinedText,
        string? failedText = null)
    {
        switch (outcome)
        {
            case SimulatedOutcome.Accepted:
                channel.Send(method, success, successText);
                break;
            case SimulatedOutcome.Declined:
                channel.Send(method, fail, declinedText ?? string.Empty);
                break;
            default:
                channel.Send(method, fail, failedText ?? failure);
                break;
        }
    }
}
