using System.Globalization;
using Platform.Core;
using Platform.Native;

namespace Velmora;

/// <summary>
/// The one object between the game and the channel SDK: a component on the scene object "CorvaneSDKBridge",
/// which survives scene changes and is the address of every message the SDK sends back. When it is created
/// it asks the current activity which contract to speak: plain, unified, or native account mode.
/// </summary>
public sealed partial class CorvaneSDKBridge : Component
{
    /// <summary>The scene object's name and the address of the SDK's messages.</summary>
    public const string BridgeObjectName = "CorvaneSDKBridge";

    /// <summary>Prefix of the receivers' log lines.</summary>
    public const string SdkLogTag = "[CorvaneSDK]";

    private const string DefaultUnifiedProviderKey = "corvane-sdk";

    private static CorvaneSDKBridge? _instance;

    private INativeObject? _cvActivity;
    private SdkContract _contract;

    // Null when the activity offers no unified contract; the channel rules follow it in every contract.
    private string? _unifiedProviderKey;

    /// <summary>The contract every operation takes: native account mode before the unified one, plain last.</summary>
    private enum SdkContract
    {
        Plain,
        Unified,
        NativeAccount,
    }

    /// <summary>The registered bridge, or null when there is none alive.</summary>
    public static CorvaneSDKBridge? Instance => Alive(_instance) ? _instance : null;

    /// <summary>Native account mode: the client holds the player's account session itself.</summary>
    public bool UsesNativeRaruzuAccounts => _contract == SdkContract.NativeAccount;

    /// <summary>The committed account session as canonical JSON text, or null.</summary>
    public string? NativeAccountSessionJson { get; private set; }

    /// <summary>The current game-server admission as canonical JSON text, or null.</summary>
    public string? NativeGameAdmissionJson { get; private set; }

    /// <summary>Whether the activity offers the unified contract, whichever contract the operations take.</summary>
    internal bool HasUnifiedContract => _unifiedProviderKey is not null;

    /// <summary>The unified provider key that requests are addressed to.</summary>
    internal string UnifiedProviderKey => _unifiedProviderKey ?? DefaultUnifiedProviderKey;

    /// <summary>True when the game must collect privacy consent itself before the channel's dialog.</summary>
    public bool RequiresGamePrivacyConsent => _unifiedProviderKey is "huawei" or "oppo" or "xiaomi" or "vivo" or "honor";

    public bool IsHuaweiChannel => string.Equals(_unifiedProviderKey, "huawei", StringComparison.Ordinal);

    public bool IsHuaweiQuickGame => false;

    /// <summary>The bridge, created on the scene object "CorvaneSDKBridge" when missing.</summary>
    public static CorvaneSDKBridge GetOrCreate()
    {
        if (Alive(_instance))
        {
            _instance.GameObject.Name = BridgeObjectName;
            return _instance;
        }

        var host = GameObject.Find(BridgeObjectName) ?? new GameObject(BridgeObjectName);
        return host.GetComponent<CorvaneSDKBridge>() ?? host.AddComponent<CorvaneSDKBridge>();
    }

    /// <summary>Creation step: register, survive scene changes, choose the contract.</summary>
    protected override void Awake()
    {
        if (Alive(_instance) && !ReferenceEquals(_instance, this))
        {
            Destroy();
            return;
        }

        _instance = this;
        GameObject.Name = BridgeObjectName;
        GameObject.DontDestroyOnLoad();

        // An error reading the activity escapes: the bridge stays registered without a contract.
        _cvActivity = NativeBridge.GetCurrentActivity();
        if (_cvActivity is null)
        {
            return;
        }

        // Both probes are asked, each guarded on its own: the unified key matters in native account mode too.
        var native = Probe("isNativeRaruzuAccountMode");
        if (Probe("isUnifiedSdkAvailable"))
        {
            _unifiedProviderKey = DefaultUnifiedProviderKey;
            try
            {
                var key = _cvActivity.Call<string?>("unifiedSdkProviderKey");
                if (!string.IsNullOrEmpty(key))
                {
                    _unifiedProviderKey = key;
                }
            }
            catch (Exception)
            {
                _unifiedProviderKey = DefaultUnifiedProviderKey;
            }
        }

        _contract = native ? SdkContract.NativeAccount : _unifiedProviderKey is null ? SdkContract.Plain : SdkContract.Unified;
        if (_contract == SdkContract.NativeAccount)
        {
            ReadNativeGameTarget();
        }
    }

    protected override void Update()
    {
        _nativeRequests?.Tick();
        TickNativeTapLifecycle();
    }

    protected override void OnApplicationPause(bool paused)
    {
        _nativeRequests?.SetSuspended(paused);
        SetNativeTapForeground(!paused);
    }

    /// <summary>Forgets the registered bridge so a fresh engine run starts clean (tests only).</summary>
    [BeforeFirstScene]
    private static void ForgetEarlierRun() => _instance = null;

    /// <summary>Commits a session text as a native login would (tests only).</summary>
    internal void CommitNativeAccountSessionForTests(string? json) => NativeAccountSessionJson = json;

    /// <summary>Marks a game login or a payment as running (tests only).</summary>
    internal void SetNativeBusyForTests(bool gameLogin, bool payment)
    {
        _nativeGameBusy = gameLogin;
        _nativePaymentBusy = payment;
    }

    private bool Probe(string method)
    {
        try
        {
            return _cvActivity!.Call<bool>(method);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static int? ParseDecimal(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

    // Plain contract: one activity call; errors reach the caller, the answer comes as a receiver message.
    private void CallPlain(string method) => _cvActivity?.Call(method);
}
