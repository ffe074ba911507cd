/*
 * Carries out the plain contract, in which each operation ends in a named callback with a text
 * argument instead of a JSON envelope. InvokePlain picks the dialog or silent step and starts it
 * through Operate; the outcome then usually goes to Plain, which chooses between the success and
 * the failure callback. Login and logout also update LoggedIn, the same flag that the native
 * operations use.
 */
using System.Globalization;

namespace StandIns.ChannelSdk;

internal sealed partial class SimulatedChannelActivity
{
    private static readonly string[] PrivacyButtons = ["Agree", "Decline"];
    private static readonly string[] LoginButtons = ["Sign in", "Cancel"];
    private static readonly string[] PayButtons = ["Pay", "Cancel"];

    private const string PrivacyTitle = "Privacy policy";
    private const string PrivacyMessage = "Please read and agree to the channel's user agreement and privacy policy.";
    private const string LoginTitle = "Channel login";
    private const string PayTitle = "Confirm payment";

    /// <summary>The plain contract's operations; false for a method it does not know.</summary>
    private bool InvokePlain(string method, object?[] args)
    {
        // True means only that the method is known; whether it succeeded is told by the callback.
        switch (method)
        {
            case "sdkShowPrivacyDialog":
                // There is no decline callback: declining reports OnInitFail with
                // "privacy_declined", and a failed dialog reports OnInitFail with its failure
                // text.
                Operate(method, PrivacyTitle, PrivacyMessage, PrivacyButtons, (outcome, failure) =>
                    Plain(method, outcome, failure, "OnPrivacyAgree", string.Empty, "OnInitFail", "privacy_declined"));
                return true;
            case "sdkInit":
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                    Plain(method, outcome, failure, "OnInitSuccess", string.Empty, "OnInitFail", null));
                return true;
            case "sdkLogin":
                Operate(method, LoginTitle, "Sign in as " + options.UserId + "?", LoginButtons, (outcome, failure) =>
                {
                    // Only an accepted login sets the flag, and a cancelled one does not log out a
                    // player who was already in. It is set before the message is built and sent.
                    LoggedIn |= outcome == Outcome.Accepted;
                    Plain(method, outcome, failure, "OnLoginSuccess", LegacyLoginMessage(), "OnLoginFail", "login_cancelled");
                });
                return true;
            case "sdkLogout":
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                {
                    // Stays true unless the logout was accepted.
                    LoggedIn &= outcome != Outcome.Accepted;
                    Plain(method, outcome, failure, "OnLogoutSuccess", string.Empty, "OnLogoutFail", null);
                });
                return true;
            case "sdkExit":
                // The exit step always ends, also when it failed.
                Operate(method, null, string.Empty, [], (_, _) => Send(method, "OnExitGame", string.Empty));
                return true;
            case "sdkRealNameAuth":
                // A failed check has no text of its own: "0|0" means no result.
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                    Plain(method, outcome, failure, "OnRealNameAuth", RealNameText(), "OnRealNameAuth", "0|0", "0|0"));
                return true;
            case "sdkPay":
                // A missing or null fourth argument counts as 0, shown as "0.00". Text that is not
                // a number throws here, before Operate is called. The invariant culture keeps the
                // decimal point the same on every machine, so 6.5 is shown as "6.50".
                var amount = Convert.ToSingle(args.Length > 3 ? args[3] : 0f, CultureInfo.InvariantCulture);
                Operate(method, PayTitle, Text(args, 2) + "  " + amount.ToString("0.00", CultureInfo.InvariantCulture), PayButtons, (outcome, failure) =>
                    Plain(method, outcome, failure, "OnPaySuccess", string.Empty, "OnPayFail", "payment_cancelled"));
                return true;
            case "sdkUploadRole":
                Operate(method, null, string.Empty, [], (outcome, failure) =>
                    Plain(method, outcome, failure, "OnUploadRoleSuccess", string.Empty, "OnUploadRoleFail", null));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A verified player with a RemainTime of 60 gives "2|60"; an unverified one gives "3|60".
    /// </summary>
    private string RealNameText() =>
        (options.RealNameVerified ? "2" : "3") + "|" + options.RemainTime.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns an outcome into one Send call. Declined uses declinedText, or an empty text if that is
    /// null. A failure passes on the text from Operate unless failedText replaces it, as the real
    /// name check does with "0|0".
    /// </summary>
    private void Plain(
        string method,
        Outcome outcome,
        string? failure,
        string success,
        string successText,
        string fail,
        string? declinedText,
        string? failedText = null)
    {
        switch (outcome)
        {
            case Outcome.Accepted:
                Send(method, success, successText);
                break;
            case Outcome.Declined:
                Send(method, fail, declinedText ?? string.Empty);
                break;
            // Covers Failed and any outcome other than the two above, so each call sends exactly
            // one callback.
            default:
                Send(method, fail, failedText ?? failure);
                break;
        }
    }
}
