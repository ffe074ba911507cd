using System.Globalization;
using StandIns.ChannelSdk.Account;
using StandIns.ChannelSdk.Game;
using StandIns.ChannelSdk.Payment;

namespace StandIns.ChannelSdk;

/// <summary>
/// What the simulated channel SDK answers, and its fault switches. Read at every call, so a test can change
/// them between requests.
/// </summary>
internal sealed class SimulatedChannelOptions
{
    /// <summary>The provider key a foreign answer carries.</summary>
    public const string ForeignProviderKey = "foreign-provider";

    public SimulatedChannelContract Contract { get; set; } = SimulatedChannelContract.Unified;

    /// <summary>The unified provider key reported by "unifiedSdkProviderKey".</summary>
    public string ProviderKey { get; set; } = "corvane-sdk";

    /// <summary>
    /// The file the SDK keeps the player's privacy consent in between starts (in the data folder); null keeps none, so
    /// the privacy dialog is asked every time. Read when the SDK is made.
    /// </summary>
    public string? ConsentFile { get; set; }

    /// <summary>Extra frames before each answer is delivered (0: the next frame).</summary>
    public int DelayFrames { get; set; }

    /// <summary>When set, the faulty operations fail with this text instead of asking the player.</summary>
    public string? FailureText { get; set; }

    /// <summary>The faulty operations are never answered.</summary>
    public bool NeverAnswer { get; set; }

    /// <summary>Each answer of the faulty operations is delivered twice.</summary>
    public bool DuplicateAnswer { get; set; }

    /// <summary>Unified answers of the faulty operations carry <see cref="ForeignProviderKey"/>.</summary>
    public bool ForeignProvider { get; set; }

    /// <summary>The methods ("sdkLogin", "identity.login", ...) the fault switches apply to; empty means every method.</summary>
    public ISet<string> FaultMethods { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Answers and extra fault switches of native account mode.</summary>
    public SimulatedNativeAccountOptions Native { get; } = new();

    /// <summary>Answers and fault switches of the native payment provider.</summary>
    public SimulatedNativePaymentOptions Payment { get; } = new();

    /// <summary>Answers and fault switches of the account service's game-login operations.</summary>
    public SimulatedGameServiceOptions Game { get; } = new();

    public string UserId { get; set; } = "sim_user_1";

    public string AccessToken { get; set; } = "sim_access_token_1";

    public int AgeStatus { get; set; } = 2;

    public string Birthday { get; set; } = "2000-01-01";

    public string ExtraParam { get; set; } = string.Empty;

    /// <summary>Unified login results carry the legacy message; when false only its parts, for the bridge to join.</summary>
    public bool SendLegacyMessage { get; set; } = true;

    /// <summary>Real-name status: true for verified.</summary>
    public bool RealNameVerified { get; set; } = true;

    public int RemainTime { get; set; } = 30;

    public string PackageName { get; set; } = "com.velmora.game";

    public int VersionCode { get; set; } = 1;

    internal bool IsFaulty(string method) => FaultMethods.Count == 0 || FaultMethods.Contains(method);

    /// <summary>The legacy login message "uid|token|age|birthday|extra" of the configured account.</summary>
    internal string LegacyLoginMessage() =>
        string.Join('|', UserId, AccessToken, AgeStatus.ToString(CultureInfo.InvariantCulture), Birthday, ExtraParam);
}
