using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Core;
using Platform.Json;
using Platform.Logging;

namespace Velmora;

// Native account mode's session refresh: re-check a fresh session, otherwise rotate it at the account service.
public sealed partial class CorvaneSDKBridge
{
    private const long RefreshFreshSeconds = 90;
    private const float RefreshDeadlineSeconds = 35f;
    private const int RefreshLastAttempt = 2;
    private const string RefreshNotSent = "account_refresh_not_sent";

    /// <summary>
    /// Makes sure the committed account session can still be used: a session whose access token lasts more
    /// than 90 s is only re-checked; otherwise it is rotated at the account service, within 35 s. Exactly one
    /// callback is called, possibly before this returns, unless the bridge goes away while the refresh runs. A refresh
    /// whose outcome cannot be known drops the session.
    /// </summary>
    /// <param name="ready">Called when the session is usable.</param>
    /// <param name="failed">Called with the failure code otherwise.</param>
    public void EnsureFreshNativeAccount(Action ready, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(ready);
        ArgumentNullException.ThrowIfNull(failed);
        if (NativeRefusal(NativeOperation.Refresh) is { } refusal)
        {
            failed(refusal);
            return;
        }

        if (!IsAlive)
        {
            // A destroyed bridge reaches the native side no more; its routines would never run.
            failed("native_activity_unavailable");
            return;
        }

        _nativeRefreshBusy = true;
        StartRoutine(RefreshNativeAccount(ready, failed));
    }

    /// <summary>
    /// The Unix seconds of the timestamp in member <paramref name="key"/>, read leniently: fraction digits beyond
    /// seven are cut, and a text without an offset is read in the device's time zone. It is not compared with now.
    /// </summary>
    /// <exception cref="InvalidOperationException">"native_game_response_invalid": the member is missing or no text.</exception>
    /// <exception cref="FormatException">The text is no date and time.</exception>
    public static long NativeSessionExpiry(JsonValue? value, string key)
    {
        var text = ExtraFractionDigits().Replace(NativeRaruzuGameProtocol.Text(value, key), "$1$2");
        var instant = DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.None);
        var zone = Engine.CurrentOrNull?.Clock.LocalTimeZone;
        if (zone is not null)
        {
            // Read again without an offset of the machine's own, so the engine's zone decides.
            var written = DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            if (written.Kind == DateTimeKind.Unspecified)
            {
                instant = new DateTimeOffset(written, zone.GetUtcOffset(written));
            }
        }

        return instant.ToUnixTimeSeconds();
    }

    /// <summary>The refresh token of a session that may be rotated now, or null when it may not.</summary>
    private string? RefreshableToken(JsonValue previous, out bool fresh)
    {
        fresh = false;
        try
        {
            var now = Time.UnixSeconds;
            if (_nativeGameTarget is null || !UsesNativeRaruzuAccounts)
            {
                return null;
            }

            if (NativeSessionExpiry(previous, "access_expires_at") > now + RefreshFreshSeconds)
            {
                NativeRaruzuGameProtocol.Access(previous, _nativeGameTarget, now);
                fresh = true;
                return null;
            }

            var token = NativeRaruzuGameProtocol.Text(previous, "refresh_token");
            return now < NativeSessionExpiry(previous, "refresh_expires_at") && NativeAccountTokenSettings.Shared.IsRefreshToken(token) ? token : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The per-frame routine of one refresh; its first pass runs inside <see cref="EnsureFreshNativeAccount"/>.</summary>
    private IEnumerator RefreshNativeAccount(Action ready, Action<string> failed)
    {
        var run = new NativeRunCurrency(this, NativeOperation.Refresh);
        if (!JsonValue.TryParse(run.Session ?? "{}", out var previous))
        {
            _nativeRefreshBusy = false;
            failed("account_refresh_invalid");
            yield break;
        }

        var refreshToken = RefreshableToken(previous, out var fresh);
        if (fresh)
        {
            _nativeRefreshBusy = false;
            ready();
            yield break;
        }

        if (refreshToken is null)
        {
            _nativeRefreshBusy = false;
            failed("account_refresh_invalid");
            yield break;
        }

        bool Unchanged() => run.IsCurrent;

        var started = Time.RealtimeSinceStartup;
        var deadline = started + RefreshDeadlineSeconds;
        var success = false;
        var uncertain = false;
        string? error = null;
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                while (!Application.InternetReachable && Unchanged() && Time.RealtimeSinceStartup < deadline)
                {
                    yield return null;
                }

                // Each attempt, the first included, is for the snapshot only: a replaced session keeps its token.
                if (!Unchanged())
                {
                    break;
                }

                if (Time.RealtimeSinceStartup >= deadline)
                {
                    error = "account_network_unavailable";
                    break;
                }

                var done = false;
                var notSent = false;
                error = null;
                uncertain = true;
                var payload = EmptyObject()
                    .Add("operation", "refresh")
                    .Add("body", EmptyObject().Add("refresh_token", refreshToken));
                InvokeNativeAccount(
                    "account.request",
                    payload,
                    answer =>
                    {
                        if (done)
                        {
                            return;
                        }

                        done = true;
                        if (AdoptRefreshedSession(previous, answer, Unchanged))
                        {
                            success = true;
                            uncertain = false;
                        }
                        else
                        {
                            error = "account_refresh_binding_invalid";
                        }
                    },
                    code =>
                    {
                        if (done)
                        {
                            return;
                        }

                        done = true;
                        error = code;
                        notSent = string.Equals(code, RefreshNotSent, StringComparison.Ordinal);
                        uncertain &= !notSent;
                    });

                while (!done && Unchanged() && Time.RealtimeSinceStartup < deadline)
                {
                    yield return null;
                }

                if (!done)
                {
                    // A later answer is ignored: the service may or may not have rotated the session.
                    done = true;
                    error = "account_refresh_outcome_unknown";
                }

                if (success || !notSent || attempt == RefreshLastAttempt)
                {
                    break;
                }

                var retryAt = Time.RealtimeSinceStartup + attempt + 1f;
                while (Time.RealtimeSinceStartup < retryAt && Time.RealtimeSinceStartup < deadline)
                {
                    yield return null;
                }
            }
        }
        finally
        {
            // Also when the routine stops mid-run because the bridge went away: nothing stays busy.
            _nativeRefreshBusy = false;
        }

        if (success)
        {
            var elapsedMs = (Time.RealtimeSinceStartup - started) * 1000f;
            Log.Info("[NativePaymentSession] stage=refreshed connection=preserved elapsedMs=" + elapsedMs.ToString("F0", CultureInfo.InvariantCulture));
            ready();
            yield break;
        }

        if (uncertain && Unchanged())
        {
            NativeAccountSessionJson = null;
        }

        failed(error ?? "account_refresh_session_changed");
    }

    /// <summary>
    /// Commits a refresh answer when it continues the same session: same session and player, same kind of
    /// provider, the next generation and a rotated refresh token. False when any check fails.
    /// </summary>
    private bool AdoptRefreshedSession(JsonValue previous, JsonValue answer, Func<bool> unchanged)
    {
        try
        {
            if (!unchanged())
            {
                return false;
            }

            var data = NativeRaruzuGameProtocol.ResponseData(answer);
            NativeRaruzuGameProtocol.Access(data, _nativeGameTarget, Time.UnixSeconds);
            var before = NativeRaruzuGameProtocol.Object(previous, "session");
            var after = NativeRaruzuGameProtocol.Object(data, "session");
            var generation = NativeRaruzuGameProtocol.Integer(before, "generation");
            if ((GetString(before, "authentication_provider") == "taptap") != (GetString(after, "authentication_provider") == "taptap")
                || NativeRaruzuGameProtocol.Text(before, "id") != NativeRaruzuGameProtocol.Text(after, "id")
                || NativeRaruzuGameProtocol.Text(before, "player_account_id") != NativeRaruzuGameProtocol.Text(after, "player_account_id")
                || generation == long.MaxValue
                || NativeRaruzuGameProtocol.Integer(after, "generation") != generation + 1
                || NativeRaruzuGameProtocol.Text(data, "refresh_token") == NativeRaruzuGameProtocol.Text(previous, "refresh_token"))
            {
                return false;
            }

            BindNativeTapAccount(data);
            NativeAccountSessionJson = CanonicalJson.Write(data);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    [GeneratedRegex(@"(\.[0-9]{7})[0-9]{1,2}(Z|[+-][0-9]{2}:[0-9]{2})$", RegexOptions.CultureInvariant)]
    private static partial Regex ExtraFractionDigits();
}
