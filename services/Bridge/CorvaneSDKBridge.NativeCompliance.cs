using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Native;

namespace Velmora;

// Anti-addiction compliance of native account mode: lifecycle events pushed by or pulled from the channel SDK.
public sealed partial class CorvaneSDKBridge
{
    private const string TapLogTag = "[NativeTapLifecycle]";
    private const float TapPollSeconds = 0.5f;
    private const float TapLoginWaitSeconds = 5.0f;

    private readonly NativeTapLifecycleState _nativeTap = new();
    private float _nextTapLifecycleReadAt;
    private long _lastLoggedTapSequence = -1;

    // The last malformed event warned of; its text stays in memory and is never logged.
    private string? _lastMalformedTapEvent;

    /// <summary>A "taptap" session is bound to the compliance state.</summary>
    public bool NativeTapSessionActive => _nativeTap.Active;

    /// <summary>
    /// Whether compliance permits play: no "taptap" session is bound, or the provider's last result for it allows
    /// play and the application is in the foreground. Game login, checkout, role reports and login test it.
    /// </summary>
    public bool NativeTapLocallyPermitted => !_nativeTap.Active || _nativeTap.LocallyAllowed;

    /// <summary>A compliance result, or the return to the foreground, is awaited.</summary>
    public bool NativeTapCheckPending => _nativeTap.Waiting;

    /// <summary>The provider's authorisation is still pending, as last reported.</summary>
    public bool NativeTapAuthorizationPending => _nativeTap.AuthorizationPending;

    /// <summary>The current restriction code; 0 for none.</summary>
    public int NativeTapRestrictionCode => _nativeTap.RestrictionCode;

    /// <summary>Receiver of compliance lifecycle events from the native side; applies one event and logs it.</summary>
    public void OnNativeTapLifecycle(string? message)
    {
        var before = _nativeTap.DiagnosticState;
        var accepted = _nativeTap.Apply(message, Time.RealtimeSinceStartup);
        var after = _nativeTap.DiagnosticState;

        JsonObject? data = null;
        if (message is not null && JsonValue.TryParse(message, out var parsed))
        {
            data = parsed as JsonObject;
        }

        if (data is null
            || !long.TryParse(GetString(data, "sequence"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sequence)
            || LoggedMemberText(data, "code") is not { } code
            || LoggedMemberText(data, "localAllowed") is not { } allowed)
        {
            // Like a sequence, the same malformed event is warned of again only when it changed the state.
            if (string.Equals(message, _lastMalformedTapEvent, StringComparison.Ordinal) && string.Equals(before, after, StringComparison.Ordinal))
            {
                return;
            }

            _lastMalformedTapEvent = message;
            Log.Warning(TapLogTag + " malformed event " + after);
            return;
        }

        if (sequence == _lastLoggedTapSequence && string.Equals(before, after, StringComparison.Ordinal))
        {
            return;
        }

        _lastLoggedTapSequence = sequence;
        Log.Info(TapLogTag + " sequence=" + sequence.ToString(CultureInfo.InvariantCulture) + " code=" + code
            + " allowed=" + allowed + " accepted=" + (accepted ? "True" : "False") + " " + after);
    }

    /// <summary>
    /// Binds an account session JSON to the compliance state. Events the channel SDK already holds are applied
    /// before and after, so a result that came with the login is not missed.
    /// </summary>
    /// <exception cref="InvalidOperationException">The session, its id or its generation is missing or malformed.</exception>
    /// <exception cref="ArgumentException">"tap_account_provider_invalid" or "tap_account_session_invalid".</exception>
    internal void BindNativeTapAccount(JsonValue account)
    {
        var session = NativeRaruzuGameProtocol.Object(account, "session");
        var provider = GetString(session, "authentication_provider");
        ReadNativeTapLifecycle();
        _nativeTap.BindAccount(
            NativeRaruzuGameProtocol.Text(session, "id"),
            NativeRaruzuGameProtocol.Integer(session, "generation"),
            provider,
            Time.RealtimeSinceStartup);
        ReadNativeTapLifecycle();
    }

    /// <summary>
    /// Finishes a login once compliance permits play: at once, after a wait of up to 5 s while a result is
    /// awaited, or with "native_tap_compliance_required". Nothing is called once <paramref name="current"/> turns false.
    /// </summary>
    internal void CompleteNativeTapLogin(Func<bool> current, Action ready, Action<string> failed)
    {
        if (NativeTapLocallyPermitted)
        {
            ready();
        }
        else if (_nativeTap.Waiting)
        {
            StartRoutine(AwaitNativeTapLogin(current, ready, failed));
        }
        else
        {
            failed("native_tap_compliance_required");
        }
    }

    private IEnumerator AwaitNativeTapLogin(Func<bool> current, Action ready, Action<string> failed)
    {
        var deadline = Time.RealtimeSinceStartup + TapLoginWaitSeconds;
        while (current() && NativeTapCheckPending && !NativeTapLocallyPermitted && Time.RealtimeSinceStartup < deadline)
        {
            // Every frame while a login waits, not only every half second.
            ReadNativeTapLifecycle();
            yield return null;
        }

        if (!current())
        {
            yield break;
        }

        if (NativeTapLocallyPermitted)
        {
            ready();
        }
        else
        {
            failed("native_tap_compliance_required");
        }
    }

    private void TickNativeTapLifecycle()
    {
        var now = Time.RealtimeSinceStartup;
        _nativeTap.Tick(now);
        if (_nativeTap.Waiting && now >= _nextTapLifecycleReadAt)
        {
            _nextTapLifecycleReadAt = now + TapPollSeconds;
            ReadNativeTapLifecycle();
        }
    }

    private void SetNativeTapForeground(bool foreground)
    {
        _nativeTap.SetForeground(foreground, Time.RealtimeSinceStartup);
        if (_nativeTap.Active)
        {
            Log.Info(TapLogTag + " pause=" + (foreground ? "False" : "True") + " " + _nativeTap.DiagnosticState);
        }
    }

    /// <summary>Forgets the compliance state of the logged-out session.</summary>
    private void ResetNativeTapCompliance() => _nativeTap.Reset();

    /// <summary>Pulls the event to apply first and the latest event from the activity.</summary>
    private void ReadNativeTapLifecycle()
    {
        if (_cvActivity is null)
        {
            return;
        }

        try
        {
            var begin = _cvActivity.Call<string?>("nativeTapLifecycleBegin");
            if (HasTapEvent(begin))
            {
                OnNativeTapLifecycle(begin);
            }
        }
        catch (Exception)
        {
            // The latest event is still read.
        }

        try
        {
            var latest = _cvActivity.Call<string?>("nativeTapLifecycle");
            if (HasTapEvent(latest))
            {
                OnNativeTapLifecycle(latest);
            }
        }
        catch (Exception)
        {
            // A bound session whose lifecycle cannot be read is not permitted to play.
            if (NativeTapSessionActive)
            {
                OnNativeTapLifecycle("{}");
            }
        }
    }

    private static bool HasTapEvent(string? text) => !string.IsNullOrEmpty(text) && text != "{}";

    /// <summary>
    /// A member's text for the log: digits for an integer, True or False, nothing for null. A member that is missing
    /// gives null, and so does any other content, which could carry an identifier of the player.
    /// </summary>
    private static string? LoggedMemberText(JsonObject data, string member) => data[member] switch
    {
        null => null,
        JsonNull => string.Empty,
        JsonBoolean flag => flag.Value ? "True" : "False",
        JsonInt32 or JsonInt64 => CanonicalJson.Write(data[member]!),
        JsonString text when LoggableDigits().IsMatch(text.Value) => text.Value,
        _ => null,
    };

    [GeneratedRegex(@"\A-?[0-9]{1,19}\z", RegexOptions.CultureInvariant)]
    private static partial Regex LoggableDigits();
}
