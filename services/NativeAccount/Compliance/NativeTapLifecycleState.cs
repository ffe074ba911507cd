using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Platform.Json;

namespace Velmora;

/// <summary>
/// Anti-addiction compliance of the account session in native account mode. A session authenticated through
/// "taptap" is bound by the hash of its id and its generation; the native side's lifecycle events for it then
/// drive the compliance gate. Sessions of other providers bind nothing and restrict nothing. Malformed or
/// inconsistent events never raise: they are refused and, while a session is bound, block play (fail closed).
/// </summary>
public sealed partial class NativeTapLifecycleState
{
    private const int MaxEventLength = 1024;
    private const int MemberCount = 10;
    private const int MaxCode = 100_000;
    private const int BlockedCode = 1200;
    private const string TapProvider = "taptap";

    private readonly NativeTapComplianceGate _gate = new();
    private readonly HashSet<string> _retired = new(StringComparer.Ordinal);
    private string? _binding;
    private long _sequence = -1;
    private bool _waiting;
    private bool _tapAccount;
    private string? _expectedHash;
    private string? _observedHash;
    private long _expectedGeneration;
    private long _observedGeneration;

    /// <summary>A "taptap" session is bound.</summary>
    public bool Active => _tapAccount;

    /// <summary>The bound session's current binding was last reported allowed, and the application is in the foreground.</summary>
    public bool LocallyAllowed =>
        _tapAccount
        && _binding is not null
        && string.Equals(_observedHash, _expectedHash, StringComparison.Ordinal)
        && _observedGeneration == _expectedGeneration
        && _gate.IsForeground
        && _gate.State == NativeTapComplianceGate.Phase.Allowed;

    /// <summary>A bound session awaits a result or the return to the foreground.</summary>
    public bool Waiting => _tapAccount && _gate.AwaitingForegroundOrResult;

    /// <summary>"authorizationPending" of the last accepted event.</summary>
    public bool AuthorizationPending { get; private set; }

    /// <summary>The current restriction code; 0 for none.</summary>
    public int RestrictionCode { get; private set; }

    /// <summary>One line for logs; it names no session, hash or binding.</summary>
    public string DiagnosticState =>
        "active=" + Flag(_tapAccount)
        + " foreground=" + Flag(_gate.IsForeground)
        + " phase=" + _gate.State.ToString()
        + " pending=" + Flag(_waiting)
        + " identityMatch=" + Flag(string.Equals(_observedHash, _expectedHash, StringComparison.Ordinal))
        + " generationMatch=" + Flag(_expectedGeneration == _observedGeneration)
        + " restricted=" + RestrictionCode.ToString(CultureInfo.InvariantCulture);

    /// <summary>Validates and applies one lifecycle event; true when it was accepted. Never raises.</summary>
    public bool Apply(string? raw, double now)
    {
        try
        {
            return ApplyChecked(raw, now);
        }
        catch (Exception)
        {
            return FailClosed();
        }
    }

    /// <summary>
    /// Binds the account session: "password" or an empty provider forgets any bound account; "taptap" binds the session
    /// and starts (or keeps) its check.
    /// </summary>
    /// <exception cref="ArgumentException">"tap_account_provider_invalid" or "tap_account_session_invalid"; nothing changes.</exception>
    public void BindAccount(string? sessionId, long sessionGeneration, string? provider, double now)
    {
        // An absent provider is malformed; the callers read a missing one as empty.
        if (provider is "" or "password")
        {
            Reset();
            return;
        }

        if (!string.Equals(provider, TapProvider, StringComparison.Ordinal))
        {
            throw new ArgumentException("tap_account_provider_invalid");
        }

        if (!NativeRaruzuGameProtocol.IsId(sessionId) || sessionGeneration is < 1 or > int.MaxValue)
        {
            throw new ArgumentException("tap_account_session_invalid");
        }

        var hash = SessionHash(sessionId!);
        _tapAccount = true;
        _expectedHash = hash;
        _expectedGeneration = sessionGeneration;
        if (LocallyAllowed)
        {
            _waiting = false;
            return;
        }

        if (!string.Equals(_observedHash, hash, StringComparison.Ordinal) && _binding is not null)
        {
            _retired.Add(_binding);
            _binding = null;
        }

        // Without a binding of the native side's own the gate checks under the hash until one is reported.
        _gate.Begin(_binding ?? hash, now);
        _waiting = true;
    }

    /// <summary>The application entered or left the foreground.</summary>
    /// <exception cref="ArgumentException">"tap_compliance_clock_invalid".</exception>
    public void SetForeground(bool active, double now)
    {
        var leaving = !active && _gate.IsForeground;
        _gate.SetForeground(active, now);
        if (leaving && _tapAccount)
        {
            // After the background a result is taken only once a new check of the binding was reported.
            _waiting = false;
        }
    }

    /// <summary>Per-frame deadline handling.</summary>
    public void Tick(double now)
    {
        _gate.Tick(now);
        if (_tapAccount && _gate.State == NativeTapComplianceGate.Phase.Blocked && _gate.LastCode == BlockedCode)
        {
            _waiting = false;
            RestrictionCode = BlockedCode;
        }
    }

    /// <summary>Forgets the bound account and ends the gate. Sequences stay, so an old event is never taken again.</summary>
    public void Reset()
    {
        if (_binding is not null)
        {
            _retired.Add(_binding);
        }

        _binding = null;
        _expectedHash = null;
        _waiting = false;
        _tapAccount = false;
        _expectedGeneration = 0;
        RestrictionCode = 0;
        _gate.End();
    }

    /// <summary>Lowercase hexadecimal SHA-256 of the UTF-8 session id.</summary>
    internal static string SessionHash(string sessionId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sessionId)));

    private bool ApplyChecked(string? raw, double now)
    {
        Tick(now);
        if (string.IsNullOrEmpty(raw) || raw.Length > MaxEventLength
            || JsonValue.Parse(raw) is not JsonObject data || data.Count != MemberCount
            || Text(data, "schema") != "cn-taptap-lifecycle-v1"
            || Text(data, "provider") != TapProvider
            || data["serverVerified"] is not JsonBoolean { Value: false }
            || data["localAllowed"] is not JsonBoolean localAllowedFlag
            || data["authorizationPending"] is not JsonBoolean pendingFlag)
        {
            return FailClosed();
        }

        var binding = Text(data, "binding");
        var sequence = Integer(data, "sequence");
        var code = Integer(data, "code");
        var sessionHash = Text(data, "sessionHash");
        var sessionGeneration = Integer(data, "sessionGeneration");
        var localAllowed = localAllowedFlag.Value;
        var authorizationPending = pendingFlag.Value;

        if (sequence < 0 || sequence <= _sequence)
        {
            return false;
        }

        var idle = binding.Length == 0 && code == 0 && sessionHash.Length == 0 && sessionGeneration == 0;
        if (idle && !_tapAccount)
        {
            _sequence = sequence;
            var changed = AuthorizationPending != authorizationPending;
            AuthorizationPending = authorizationPending;
            return changed;
        }

        if (!IsBinding(binding) || code is < 0 or > MaxCode || !NativeAccountFormats.LowerHex64().IsMatch(sessionHash)
            || sessionGeneration is < 1 or > int.MaxValue)
        {
            return FailClosed();
        }

        if (_tapAccount && (sessionHash != _expectedHash || sessionGeneration != _expectedGeneration))
        {
            return false;
        }

        var same = string.Equals(binding, _binding, StringComparison.Ordinal);
        if (_retired.Contains(binding)
            || (same && _gate.State == NativeTapComplianceGate.Phase.Ended)
            || (same && code == 0 && _gate.State == NativeTapComplianceGate.Phase.Blocked))
        {
            return false;
        }

        if (!same)
        {
            // A new binding starts only with the report of its check.
            if (code != 0 || localAllowed)
            {
                return false;
            }

            if (_binding is not null)
            {
                _retired.Add(_binding);
            }

            _binding = binding;
            RestrictionCode = 0;
        }
        else if (code == 500 && !_waiting && !LocallyAllowed)
        {
            return false;
        }

        _observedHash = sessionHash;
        _sequence = sequence;
        AuthorizationPending = authorizationPending;
        _observedGeneration = sessionGeneration;

        if (code != 0)
        {
            var result = (int)code;
            if (result == 500)
            {
                if (!localAllowed)
                {
                    return FailClosed();
                }

                _waiting = false;
                return _gate.Observe(_gate.Generation, _binding, result);
            }

            _waiting = false;
            if (result is not (1000 or 1001) || RestrictionCode == 0)
            {
                RestrictionCode = result;
            }

            return _gate.Observe(_gate.Generation, _binding, result);
        }

        if (localAllowed)
        {
            return FailClosed();
        }

        _gate.Begin(_binding, now);
        _waiting = true;
        return true;
    }

    /// <summary>Refuses an event; with a bound session also blocks play with 1200.</summary>
    private bool FailClosed()
    {
        if (_tapAccount)
        {
            _waiting = false;
            RestrictionCode = BlockedCode;

            // Before the native side named a binding the gate checks under the session hash.
            _gate.Observe(_gate.Generation, _binding ?? _expectedHash, BlockedCode);
        }

        return false;
    }

    private static bool IsBinding(string text) =>
        BindingPattern().IsMatch(text) && text.AsSpan().IndexOfAnyExcept("0-") >= 0;

    private static string Text(JsonObject data, string key) =>
        data[key] is JsonString text ? text.Value : throw new FormatException("lifecycle member is not a text");

    private static long Integer(JsonObject data, string key) => data[key] switch
    {
        JsonInt32 i32 => i32.Value,
        JsonInt64 i64 => i64.Value,
        _ => throw new FormatException("lifecycle member is not an integer"),
    };

    private static string Flag(bool value) => value ? "True" : "False";

    [GeneratedRegex(@"\A[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}\z", RegexOptions.CultureInvariant)]
    private static partial Regex BindingPattern();
}
