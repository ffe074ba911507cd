using System.Text.Json.Nodes;
using Platform.Core;
using Platform.Native;
using StandIns.ChannelSdk.Account;
using StandIns.ChannelSdk.Compliance;
using StandIns.ChannelSdk.Game;
using StandIns.ChannelSdk.Payment;

namespace StandIns.ChannelSdk;

/// <summary>
/// The simulated current activity: answers the contract probes and hands every other call to the contract or the
/// simulated service it belongs to (plain operations, the unified provider, and in native account mode the account,
/// game, payment and compliance services), and starts view intents. Every call is recorded; an unknown method
/// throws, as a missing Java method would.
/// </summary>
internal sealed class SimulatedChannelActivity : INativeObject
{
    // Beyond the 65536 bytes of UTF-8 a result message may have.
    private const int OversizePadding = 70_000;

    private readonly SimulatedChannelOptions _options;
    private readonly SimulatedChannelContext _channel;
    private readonly SimulatedPlainContract _plain;
    private readonly SimulatedUnifiedProvider _unified;
    private readonly SimulatedAccountService _account;
    private readonly SimulatedGameService _game;
    private readonly SimulatedPaymentProvider _payment;
    private readonly SimulatedComplianceProvider _compliance;
    private readonly List<string> _calls = [];
    private readonly List<string> _envelopes = [];

    public SimulatedChannelActivity(SimulatedChannelOptions options, IChannelPrompt prompt, ChannelAnswerScheduler scheduler)
    {
        _options = options;
        _channel = new SimulatedChannelContext(options, prompt, scheduler);
        _plain = new SimulatedPlainContract(_channel);
        _unified = new SimulatedUnifiedProvider(_channel);
        _compliance = new SimulatedComplianceProvider(_channel);
        _account = new SimulatedAccountService(_channel, _compliance);
        _game = new SimulatedGameService(_channel, _account.Sessions);
        _payment = new SimulatedPaymentProvider(_channel, _account.Sessions);
    }

    /// <summary>Method names in call order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>The request envelopes received through "unifiedSdkInvoke", as sent.</summary>
    public IReadOnlyList<string> Envelopes => _envelopes;

    /// <summary>Whether a login has succeeded since the last logout ("sdkIsLogin").</summary>
    public bool LoggedIn => _channel.LoggedIn;

    /// <summary>The privacy consent the player gave the channel.</summary>
    public SimulatedChannelConsent Consent => _channel.Consent;

    /// <summary>The account service's open session.</summary>
    public SimulatedAccountSessions AccountSessions => _account.Sessions;

    /// <summary>The bodies of the role reports the account service accepted, in arrival order.</summary>
    public IReadOnlyList<JsonObject> RoleReports => _account.RoleReports;

    /// <summary>The game-login operations asked for, in order.</summary>
    public IReadOnlyList<string> GameOperations => _game.Operations;

    /// <summary>Opens a new session for the application and distribution of the release target this SDK reports.</summary>
    public JsonObject OpenSession() => _account.OpenSession();

    /// <inheritdoc cref="SimulatedComplianceProvider.Begin"/>
    public void BeginCompliance(string sessionId, long generation, IReadOnlyList<SimulatedComplianceStep>? script = null) =>
        _compliance.Begin(sessionId, generation, script);

    /// <inheritdoc cref="SimulatedGameService.RoleOf"/>
    public SimulatedGameRole? RoleOf(string serverId, string playerAccountId) => _game.RoleOf(serverId, playerAccountId);

    /// <inheritdoc cref="SimulatedGameService.RoleOfAccount"/>
    public SimulatedGameRole? RoleOfAccount(string serverId, string account) => _game.RoleOfAccount(serverId, account);

    /// <inheritdoc cref="SimulatedGameService.RegionalIdentityOf"/>
    public string RegionalIdentityOf(string playerAccountId) => _game.RegionalIdentityOf(playerAccountId);

    public object? Invoke(string method, Type returnType, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(args);
        _calls.Add(method);
        var native = _options.Contract == SimulatedChannelContract.Native;
        switch (method)
        {
            case "isNativeRaruzuAccountMode":
                return native;
            case "nativeGameTarget" when native:
                return _options.Native.GameTarget;
            case "nativeAccountTarget" when native:
                return _options.Native.AccountTarget;
            case "nativeTapLifecycleBegin" when native:
                return _compliance.Read(begin: true);
            case "nativeTapLifecycle" when native:
                return _compliance.Read(begin: false);
            case "isUnifiedSdkAvailable":
                return _options.Contract == SimulatedChannelContract.Unified;
            case "unifiedSdkProviderKey":
                return _options.ProviderKey;
            case "unifiedSdkInvoke" when native:
                InvokeNative(Envelope(args));
                return null;
            case "unifiedSdkInvoke":
                _unified.Invoke(Envelope(args));
                return null;
            case "sdkIsLogin":
                return LoggedIn;
            case "dismissNativeCashier":
                _payment.DismissCashier();
                return null;
            case "getPackageManager":
                return new SimulatedPackageManager(_options);
            case "getPackageName":
                return _options.PackageName;
            case "startActivity":
                StartActivity(args.Length > 0 ? args[0] : null);
                return null;
            default:
                return _plain.Invoke(method, args)
                    ? null
                    : throw new InvalidOperationException("no method " + method + " on the simulated activity");
        }
    }

    public object? GetField(string field, Type fieldType) =>
        throw new InvalidOperationException("no field " + field + " on the simulated activity");

    public void Dispose()
    {
    }

    /// <summary>A view intent opens its address in the desktop browser, as the phone's browser would.</summary>
    private static void StartActivity(object? intent)
    {
        if (intent is not SimulatedIntent { Action: SimulatedIntent.ActionView, Data: { } data })
        {
            throw new InvalidOperationException("the simulated activity starts only view intents");
        }

        Application.OpenUrl(data.Text);
    }

    /// <summary>Reads the request envelope of "unifiedSdkInvoke" and records it.</summary>
    private SimulatedEnvelope Envelope(object?[] args)
    {
        var text = args.Length > 0 ? args[0] as string : null;
        var request = SimulatedEnvelope.Read(text);
        _envelopes.Add(text!);
        return request;
    }

    /// <summary>Hands a request for the native providers to the service that answers it.</summary>
    private void InvokeNative(SimulatedEnvelope request)
    {
        var reply = NativeReply(request);
        if (request.Provider == SimulatedPaymentProvider.ProviderKey)
        {
            _payment.Invoke(request.Method, request.Payload, reply);
        }
        else if (request.Provider != SimulatedAccountService.ProviderKey)
        {
            reply(SimulatedOutcome.Failed, "payment_operation_unsupported", null);
        }
        else if (SimulatedGameService.Answers(request))
        {
            _game.Invoke(request);
        }
        else
        {
            _account.Invoke(request, reply);
        }
    }

    /// <summary>
    /// How the native providers answer a request: a result message of exactly four members, "requestId",
    /// "providerKey", "ok" and "result" or "error", with the shared fault switches and native account mode's own applied.
    /// </summary>
    private Action<SimulatedOutcome, string?, JsonObject?> NativeReply(SimulatedEnvelope request) => (outcome, error, result) =>
    {
        var native = _options.Native;
        var faulty = _options.IsFaulty(request.Method);
        var ok = outcome == SimulatedOutcome.Accepted;
        var answer = new JsonObject
        {
            ["requestId"] = request.RequestId,
            ["providerKey"] = faulty && _options.ForeignProvider ? SimulatedChannelOptions.ForeignProviderKey : request.Provider,
            ["ok"] = faulty && native.MalformedMember ? JsonValue.Create(ok ? "true" : "false") : JsonValue.Create(ok),
        };
        if (ok)
        {
            result ??= [];
            if (faulty && native.OversizedAnswer)
            {
                result["padding"] = new string('x', OversizePadding);
            }

            answer["result"] = result;
        }
        else
        {
            answer["error"] = (error ?? "native_request_failed") + (faulty && native.OversizedAnswer ? new string('x', OversizePadding) : string.Empty);
        }

        _channel.Send(request.Method, "OnUnifiedSdkResult", answer.ToJsonString());
    };
}
