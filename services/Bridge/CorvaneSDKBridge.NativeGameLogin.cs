using System.Collections;
using Platform.Core;
using Platform.Json;
using Platform.Routines;

namespace Velmora;

// Native account mode's game-server admission: a login run for a ticket, the ticket exchange at the gateway, and
// the admission it yields.
public sealed partial class CorvaneSDKBridge
{
    private const double NativeGameLoginTimeoutSeconds = 45;

    /// <summary>
    /// Starts a game-server login run for the committed account session. Exactly one callback hears the outcome,
    /// possibly before this returns: <paramref name="success"/> the admission JSON, <paramref name="failure"/> a
    /// failure code; neither is called when the run is abandoned by a logout, a new login or a new release target,
    /// or when the bridge goes away while it runs.
    /// </summary>
    /// <param name="allowCreation">Whether a missing role may be created on the server.</param>
    public void BeginNativeGameLogin(Action<string>? success, Action<string>? failure, bool allowCreation = true)
    {
        if (_contract != SdkContract.NativeAccount || _nativeGameTarget is null)
        {
            failure?.Invoke("native_game_not_configured");
            return;
        }

        if (NativeRefusal(NativeOperation.GameLogin) is { } refusal)
        {
            failure?.Invoke(refusal);
            return;
        }

        if (!NativeTapLocallyPermitted)
        {
            failure?.Invoke("native_tap_compliance_required");
            return;
        }

        var target = _nativeGameTarget;
        var snapshot = NativeAccountSessionJson;
        JsonValue session;
        string access;
        try
        {
            session = JsonValue.Parse(snapshot ?? "{}");
            access = NativeRaruzuGameProtocol.Access(session, target, Time.UnixSeconds);
        }
        catch (Exception)
        {
            LogNativeFailure("game", "native_account_session_expired");
            NativeAccountSessionJson = null;
            NativeGameAdmissionJson = null;
            _nativeGameToken = null;
            failure?.Invoke("native_account_session_expired");
            return;
        }

        if (!IsAlive)
        {
            // A destroyed bridge reaches the native side no more; its routines would never run.
            failure?.Invoke("native_activity_unavailable");
            return;
        }

        _nativeGameBusy = true;
        NativeGameAdmissionJson = null;
        _nativeGameToken = null;
        _nativeGameEpoch++;
        var run = new NativeGameRun(success, failure, target, access, new NativeRunCurrency(this, NativeOperation.GameLogin));
        StartRoutine(NativeGameTimeout(run));
        var flow = new NativeRaruzuTcpLogin(
            target,
            (method, payload, ok, failed) => InvokeForNativeGameRun(run, method, payload, ok, failed),
            () => Time.UnixSeconds,
            () => Time.RealtimeSinceStartup,
            directGame: true,
            allowCnCreation: true,
            allowPostLoginConsentUi: false,
            combineCnLogin: false);
        flow.AccountSessionChanged += () => AdoptNativeGameSession(run, flow);
        StartRoutine(TickNativeAccountAuthorization(flow, () => run.Currency.IsCurrent));
        flow.AuthorizeAccountSession(
            session,
            allowCreation,
            (ticket, expiry) => ExchangeNativeGameTicket(run, ticket, expiry),
            code =>
            {
                if (run.Currency.IsCurrent)
                {
                    FailNativeGameRun(run, code);
                }
            });
    }

    /// <summary>
    /// True when <paramref name="admission"/> is exactly the current admission JSON, the session still passes its
    /// checks and the admission's "expires_at" has not come; never raises.
    /// </summary>
    public bool IsCurrentNativeGameAdmission(string? admission)
    {
        if (_contract != SdkContract.NativeAccount || string.IsNullOrEmpty(admission)
            || !string.Equals(admission, NativeGameAdmissionJson, StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            var now = Time.UnixSeconds;
            NativeRaruzuGameProtocol.Access(JsonValue.Parse(NativeAccountSessionJson ?? "{}"), _nativeGameTarget, now);
            var data = JsonValue.Parse(admission);
            return now < NativeRaruzuGameProtocol.Integer(NativeRaruzuGameProtocol.Object(data, "raruzu_admission"), "expires_at");
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The server number of the current admission's hall, given its exact hall address.</summary>
    /// <exception cref="InvalidOperationException">
    /// "native_game_admission_expired" without a current admission; "native_game_response_invalid" for another address.
    /// </exception>
    public int NativeGameServerNumber(string? address)
    {
        if (!IsCurrentNativeGameAdmission(NativeGameAdmissionJson))
        {
            throw new InvalidOperationException("native_game_admission_expired");
        }

        return NativeRaruzuGameProtocol.ServerNumber(JsonValue.Parse(NativeGameAdmissionJson!), address, _nativeGameTarget);
    }

    /// <summary>Whether a game login run is in progress.</summary>
    internal bool NativeGameBusy => _nativeGameBusy;

    private void FailNativeGameRun(NativeGameRun run, string code)
    {
        if (!run.Currency.IsCurrent)
        {
            return;
        }

        EndNativeGameRunWithFailure(run, code);
    }

    private void EndNativeGameRunWithFailure(NativeGameRun run, string code)
    {
        LogNativeFailure("game", code);
        NativeGameAdmissionJson = null;
        _nativeGameBusy = false;
        _nativeGameToken = null;
        run.Failure?.Invoke(code);
    }

    /// <summary>
    /// Sends a request of the run's authorisation. Once the bridge has let go of the run, a request for the session
    /// it still holds is dropped: a late failure of that run must not log out a session now in use.
    /// </summary>
    private void InvokeForNativeGameRun(NativeGameRun run, string method, JsonValue payload, Action<JsonValue> success, Action<string> failure)
    {
        if (!run.Currency.IsCurrent && NativeAccountSessionJson is { } held)
        {
            var token = GetString(payload, "accessToken");
            string heldToken;
            try
            {
                heldToken = GetString(JsonValue.Parse(held), "access_token");
            }
            catch (JsonParseException)
            {
                heldToken = string.Empty;
            }

            if (token.Length > 0 && string.Equals(token, heldToken, StringComparison.Ordinal))
            {
                return;
            }
        }

        InvokeNativeAccount(method, payload, success, failure);
    }

    /// <summary>The run's session copy becomes the committed session, announced with its canonical text.</summary>
    private void AdoptNativeGameSession(NativeGameRun run, NativeRaruzuTcpLogin flow)
    {
        if (!run.Currency.IsCurrent)
        {
            return;
        }

        try
        {
            var text = CanonicalJson.Write(flow.AccountSessionSnapshot());
            NativeAccountSessionJson = text;
            run.Currency.Session = text;
            OnNativeAccountSessionEvent?.Invoke(text);
        }
        catch (Exception)
        {
            FailNativeGameRun(run, "native_refresh_binding_invalid");
        }
    }

    private void ExchangeNativeGameTicket(NativeGameRun run, JsonValue ticket, long expiry)
    {
        if (!run.Currency.IsCurrent)
        {
            return;
        }

        StartRoutine(NativeRaruzuGameTransport.Exchange(
            run.Target,
            run.Access,
            ticket,
            expiry,
            () => run.Currency.IsCurrent,
            admission => AdmitNativeGame(run, admission),
            code => FailNativeGameRun(run, code)));
    }

    private void AdmitNativeGame(NativeGameRun run, JsonValue admission)
    {
        if (!run.Currency.IsCurrent)
        {
            return;
        }

        _nativeGameToken = GetString(admission, "usertoken");
        NativeGameAdmissionJson = CanonicalJson.Write(admission);
        _nativeGameBusy = false;
        run.Success?.Invoke(NativeGameAdmissionJson);
    }

    /// <summary>The routine that lasts as long as its run; when the bridge goes away it ends the run silently.</summary>
    private IEnumerator NativeGameTimeout(NativeGameRun run)
    {
        try
        {
            yield return new WaitForSecondsRealtime(NativeGameLoginTimeoutSeconds);

            // Also ends a run made stale only by a session text written outside it, whose busy flag would otherwise
            // never clear.
            if (run.Currency.StillRunning)
            {
                EndNativeGameRunWithFailure(run, "native_game_login_timeout");
            }
        }
        finally
        {
            // Stopped mid-run because the bridge went away: nothing stays busy. A run already over, or one a newer
            // run replaced, leaves the flag alone.
            if (run.Currency.StillRunning)
            {
                _nativeGameBusy = false;
            }
        }
    }

    private static IEnumerator TickNativeAccountAuthorization(NativeRaruzuTcpLogin flow, Func<bool> current)
    {
        while (current())
        {
            flow.Tick();
            yield return null;
        }
    }
}
