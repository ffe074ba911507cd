using System.Diagnostics.CodeAnalysis;
using Platform.Core;
using Platform.Json;

namespace Velmora;

/// <summary>
/// Turns one account session into a login ticket for the release target's game server: login context, policy
/// proof, role proof (found, or created after an eligibility grant) and login answer, each checked strictly.
/// A run moves only when an answer arrives or <see cref="Tick"/> is called; it ends at most once, and answers
/// that come after its end or for another step change nothing. All calls belong on the main thread.
/// </summary>
public sealed partial class NativeRaruzuTcpLogin
{
    private const string HostRequired = "native_tcp_host_required";
    private const string TransportUnavailable = "native_transport_unavailable";
    private const double RunDeadlineSeconds = 45;
    private const double RolePollSeconds = 1;

    private readonly NativeRaruzuGameTarget _target;
    private readonly NativeAccountInvoke _invoke;
    private readonly Func<long> _now;
    private readonly Func<double> _elapsed;
    private readonly bool _allowCnCreation;
    private readonly bool _combineCnLogin;

    private JsonValue? _session;
    private bool _busy;
    private int _epoch;
    private int _phase;
    private bool _renewing;
    private double _deadline;
    private Action? _creationPoll;
    private double _pollAt;
    private double _creationDeadline;
    private JsonValue? _preparedTicket;
    private long _expires;
    private Action<string>? _failed;
    private Action<JsonValue, long>? _ready;

    /// <summary>Creates an idle run object for <paramref name="target"/>, without the combined preparation.</summary>
    /// <param name="now">Current UTC time in Unix seconds, for validity windows.</param>
    /// <param name="elapsed">Elapsed seconds (real time since start-up), for deadlines and the role poll.</param>
    /// <param name="directGame">Kept; no behaviour depends on it.</param>
    /// <param name="allowCnCreation">The CN path, which may have a role created; otherwise the non-CN path.</param>
    /// <param name="allowPostLoginConsentUi">Kept; no behaviour depends on it.</param>
    /// <exception cref="ArgumentException">"native_tcp_host_required" when the target, the call or a clock is missing.</exception>
    public NativeRaruzuTcpLogin(
        NativeRaruzuGameTarget target,
        NativeAccountInvoke invoke,
        Func<long> now,
        Func<double> elapsed,
        bool directGame,
        bool allowCnCreation,
        bool allowPostLoginConsentUi)
        : this(target, invoke, now, elapsed, directGame, allowCnCreation, allowPostLoginConsentUi, false)
    {
    }

    /// <summary>As the other constructor; <paramref name="combineCnLogin"/> with <paramref name="allowCnCreation"/> asks for one combined preparation.</summary>
    /// <exception cref="ArgumentException">"native_tcp_host_required" when the target, the call or a clock is missing.</exception>
    public NativeRaruzuTcpLogin(
        NativeRaruzuGameTarget target,
        NativeAccountInvoke invoke,
        Func<long> now,
        Func<double> elapsed,
        bool directGame,
        bool allowCnCreation,
        bool allowPostLoginConsentUi,
        bool combineCnLogin)
    {
        if (target is null || invoke is null || now is null || elapsed is null)
        {
            throw new ArgumentException(HostRequired);
        }

        _target = target;
        _invoke = invoke;
        _now = now;
        _elapsed = elapsed;
        DirectGame = directGame;
        AllowPostLoginConsentUi = allowPostLoginConsentUi;
        _allowCnCreation = allowCnCreation;
        _combineCnLogin = allowCnCreation && combineCnLogin;
    }

    /// <summary>Raised when a run starts, before its first request, once the run holds its copy of the session.</summary>
    public event Action? AccountSessionChanged;

    /// <summary>The release target's server number.</summary>
    public int Realm => _target.ServerNumber;

    // Kept as given; no behaviour depends on them.
    private bool DirectGame { get; }

    private bool AllowPostLoginConsentUi { get; }

    /// <summary>
    /// The zone of a zone-less creation expiry: the device's own as the engine's clock reports it, as the session
    /// refresh reads its expiries, so a host that pins the zone pins both; the machine's when no engine runs.
    /// </summary>
    internal TimeZoneInfo LocalTimeZone { get; set; } = Engine.CurrentOrNull?.Clock.LocalTimeZone ?? TimeZoneInfo.Local;

    /// <summary>
    /// Starts a run for <paramref name="accountSession"/>. Exactly one of <paramref name="ready"/> (the login
    /// ticket and its expiry in Unix seconds) and <paramref name="failure"/> (a failure code) is called, unless the
    /// owner stops calling <see cref="Tick"/> before the run ends. While a run is in progress only the new caller
    /// hears "native_login_busy".
    /// </summary>
    public void AuthorizeAccountSession(JsonValue? accountSession, bool mayCreate, Action<JsonValue, long> ready, Action<string> failure)
    {
        ArgumentNullException.ThrowIfNull(ready);
        ArgumentNullException.ThrowIfNull(failure);
        if (_busy)
        {
            failure("native_login_busy");
            return;
        }

        string accessToken;
        try
        {
            accessToken = NativeRaruzuGameProtocol.Access(accountSession, _target, _now());
        }
        catch (InvalidOperationException)
        {
            failure("native_account_session_invalid");
            return;
        }

        ClearRun();
        _session = CanonicalJson.DeepCopy(accountSession!);
        AccountSessionChanged?.Invoke();
        _busy = true;
        _renewing = !mayCreate;
        _phase = 4;
        _failed = failure;
        _ready = ready;
        _epoch++;
        _deadline = _elapsed() + RunDeadlineSeconds;
        if (_combineCnLogin)
        {
            RequestPreparation(_epoch, accessToken);
        }
        else
        {
            RequestContext(_epoch, accessToken);
        }
    }

    /// <summary>Advances the deadlines and a due role lookup; the owner calls it once per frame.</summary>
    public void Tick()
    {
        if (!_busy)
        {
            return;
        }

        if (_elapsed() >= _deadline)
        {
            Fail(_creationDeadline > 0 ? "native_creation_pending_reconciliation" : "native_login_timeout");
            return;
        }

        if (_creationDeadline > 0 && _elapsed() >= _creationDeadline)
        {
            Fail("native_creation_pending_reconciliation");
            return;
        }

        if (_busy && _creationPoll is { } poll && _elapsed() >= _pollAt)
        {
            _creationPoll = null;
            poll();
        }
    }

    /// <summary>A deep copy of the run's account session, which must still be valid now.</summary>
    /// <exception cref="InvalidOperationException">The run holds no session, or it no longer passes the session checks.</exception>
    public JsonValue AccountSessionSnapshot()
    {
        NativeRaruzuGameProtocol.Access(_session, _target, _now());
        return CanonicalJson.DeepCopy(_session!);
    }

    private static bool IsValidationError(Exception error) =>
        error is InvalidOperationException or FormatException or ArgumentException or OverflowException;

    private JsonObject ServerBody() => new JsonObject().Add("server_id", _target.ServerId);

    private bool Current(int run, int phase) => _busy && _epoch == run && _phase == phase;

    /// <summary>Sends one account request; every request re-arms the run deadline.</summary>
    private void Request(string operation, JsonObject body, string accessToken, Action<JsonValue> success, Action<string> failure)
    {
        _deadline = _elapsed() + RunDeadlineSeconds;
        var payload = new JsonObject()
            .Add("operation", operation)
            .Add("body", body)
            .Add("accessToken", accessToken);
        var run = _epoch;
        var answered = false;
        try
        {
            _invoke(
                "account.request",
                payload,
                reply =>
                {
                    answered = true;
                    success(reply);
                },
                code =>
                {
                    answered = true;
                    failure(code);
                });
        }
        catch (Exception)
        {
            TransportFailed(run, answered, failure);
        }
    }

    /// <summary>
    /// An error raised by the native account call is the run's transport failure: before an answer it goes to the
    /// request's failure callback; after one it ends the run, unless the answer already ended it.
    /// </summary>
    private void TransportFailed(int run, bool answered, Action<string> failure)
    {
        try
        {
            if (!answered)
            {
                failure(TransportUnavailable);
            }
            else if (_busy && _epoch == run)
            {
                Fail(TransportUnavailable);
            }
        }
        catch (Exception)
        {
            // Raised by the owner's callback after it heard the run's one outcome; it is not reported again.
        }
    }

    /// <summary>Runs an answer's checks; a failed check ends the run with <paramref name="code"/>, and no error escapes.</summary>
    private bool Passes<T>(string code, Func<T> checks, [MaybeNullWhen(false)] out T accepted)
    {
        try
        {
            accepted = checks();
            return true;
        }
        catch (Exception error) when (IsValidationError(error))
        {
            accepted = default;
            Fail(code);
            return false;
        }
    }

    private void Deliver(JsonObject ticket, long expiry)
    {
        _preparedTicket = CanonicalJson.DeepCopy(ticket);
        _expires = expiry;
        _failed = null;
        _busy = false;
        var delivered = CanonicalJson.DeepCopy(_preparedTicket);
        var ready = _ready!;
        var expires = _expires;
        ClearRun();
        _renewing = false;
        ready(delivered, expires);
    }

    private void Fail(string code)
    {
        if (!_busy)
        {
            return;
        }

        var recoverableSession = _combineCnLogin && _session is not null && IsKeptSessionCode(code);
        _busy = false;
        _epoch++;
        ClearRun();
        if (!recoverableSession)
        {
            AbandonSession();
        }

        _renewing = false;
        var failed = _failed;
        _failed = null;
        failed?.Invoke(code);
    }

    private void ClearRun()
    {
        _preparedTicket = null;
        _creationPoll = null;
        _expires = 0;
        _creationDeadline = 0;
        _ready = null;
    }

    /// <summary>Logs the run's own session copy out on the native side; nobody hears of it and its answer is ignored.</summary>
    private void AbandonSession()
    {
        var session = _session;
        _session = null;
        if (session is null)
        {
            return;
        }

        try
        {
            Request("logout", new JsonObject(), NativeRaruzuGameProtocol.Text(session, "access_token"), _ => { }, _ => { });
        }
        catch (Exception)
        {
            // The logout is a courtesy to the account service; the run has already failed.
        }
    }
}
