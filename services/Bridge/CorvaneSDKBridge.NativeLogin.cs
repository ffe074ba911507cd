using Platform.Json;
using Platform.Native;

namespace Velmora;

// Native account login: the provider's interactive login, the consent documents, the compliance step and the
// anti-addiction result, then the commit of the account session.
public sealed partial class CorvaneSDKBridge
{
    /// <summary>
    /// Starts a native account login. Exactly one outcome follows while the login stays current: the session is
    /// committed and announced with <see cref="OnNativeAccountSessionEvent"/>, or <see cref="OnLoginFail"/> reports
    /// one failure code after the received session has been logged out on the native side.
    /// </summary>
    private void NativeLogin()
    {
        if (NativeRefusal(NativeOperation.AccountLogin) is { } refusal)
        {
            OnLoginFail(refusal);
            return;
        }

        JsonValue target;
        try
        {
            var text = _cvActivity?.Call<string?>("nativeAccountTarget");
            if (text is null)
            {
                OnLoginFail("account_profile_unavailable");
                return;
            }

            target = JsonValue.Parse(text);
        }
        catch (Exception)
        {
            OnLoginFail("account_profile_unavailable");
            return;
        }

        if (!IsAlive)
        {
            // A destroyed bridge receives no answers: the login would stay busy and never report.
            OnLoginFail("native_activity_unavailable");
            return;
        }

        _nativeAccountEpoch++;
        _nativeAccountBusy = true;
        var run = new NativeRunCurrency(this, NativeOperation.AccountLogin);
        EndNativeGameLogin();
        NativeAccountSessionJson = null;
        _nativeTap.Reset();

        bool Current() => run.IsCurrent;

        void Failed(string code)
        {
            if (!Current())
            {
                return;
            }

            _nativeAccountBusy = false;
            LogOutPendingNativeSession();
            OnLoginFail(code);
        }

        InvokeNativeAccount("account.present_login", target, result =>
        {
            if (Current())
            {
                NativeLoginSessionReceived(target, result, Current, Failed);
            }
        }, Failed);
    }

    private void NativeLoginSessionReceived(JsonValue target, JsonValue result, Func<bool> current, Action<string> failed)
    {
        if (GetString(result, "scope") != "account:session"
            || result is not JsonObject session
            || session["gameplay_authorized"] is not JsonBoolean { Value: false })
        {
            failed("account_session_response_invalid");
            return;
        }

        var snapshot = CanonicalJson.Write(result);
        _nativePendingSessionJson = snapshot;
        var accessToken = GetString(result, "access_token");
        var payload = EmptyObject()
            .Add("operation", "consent_status")
            .Add("body", EmptyObject())
            .Add("accessToken", accessToken);
        InvokeNativeAccount("account.request", payload, reply =>
        {
            if (current())
            {
                NativeLoginConsentReceived(target, result, snapshot, accessToken, reply, current, failed);
            }
        }, failed);
    }

    private void NativeLoginConsentReceived(
        JsonValue target,
        JsonValue session,
        string snapshot,
        string accessToken,
        JsonValue reply,
        Func<bool> current,
        Action<string> failed)
    {
        bool accepted;
        try
        {
            accepted = NativeRaruzuGameProtocol.AcceptedConsents(NativeRaruzuGameProtocol.ResponseData(reply));
        }
        catch (Exception)
        {
            failed("player_consent_response_invalid");
            return;
        }

        if (!accepted)
        {
            failed("player_consent_document_changed");
            return;
        }

        try
        {
            // The account target is the provider's own; only the access token is set in it.
            var payload = (JsonObject)CanonicalJson.DeepCopy((JsonObject)target);
            payload.Set("accessToken", new JsonString(accessToken));
            InvokeNativeAccount("account.present_compliance", payload, facts =>
            {
                if (current())
                {
                    NativeLoginComplianceReceived(session, snapshot, facts, current, failed);
                }
            }, failed);
        }
        catch (Exception)
        {
            failed("player_consent_response_invalid");
        }
    }

    private void NativeLoginComplianceReceived(JsonValue session, string snapshot, JsonValue facts, Func<bool> current, Action<string> failed)
    {
        try
        {
            NativeRaruzuGameProtocol.VerifiedCompliance(facts);
        }
        catch (Exception)
        {
            failed("cn_compliance_response_invalid");
            return;
        }

        try
        {
            BindNativeTapAccount(session);
        }
        catch (Exception)
        {
            failed("native_tap_session_binding_invalid");
            return;
        }

        CompleteNativeTapLogin(current, () =>
        {
            if (!current())
            {
                return;
            }

            _nativePendingSessionJson = null;
            _nativeAccountBusy = false;
            NativeAccountSessionJson = snapshot;
            OnNativeAccountSessionEvent?.Invoke(snapshot);
        }, failed);
    }

    /// <summary>Ends the session a failed login received; the answer is not reported to the game.</summary>
    private void LogOutPendingNativeSession()
    {
        if (string.IsNullOrEmpty(_nativePendingSessionJson))
        {
            return;
        }

        var accessToken = JsonValue.TryParse(_nativePendingSessionJson, out var pending) ? GetString(pending, "access_token") : string.Empty;
        _nativePendingSessionJson = null;
        var payload = EmptyObject()
            .Add("operation", "logout")
            .Add("body", EmptyObject())
            .Add("accessToken", accessToken);
        InvokeNativeAccount("account.request", payload, null, null);
    }
}
