using StandIns.Shared;

namespace StandIns.ChannelSdk.Game;

/// <summary>
/// What the simulated account service answers to the game-login operations ("game_context", "game_policy",
/// "game_role", "game_authorize", "game_prepare", "game_creation_eligibility", "game_creation_authorize"), and
/// their fault switches. Read at every request, so a test can change them between requests.
/// </summary>
internal sealed class SimulatedGameServiceOptions
{
    private GatewayTicketKey? _ticketKey;

    /// <summary>
    /// The key the login tickets are signed with; give the same instance to the game-gateway stand-in. Made at first
    /// use (safe from any thread): the system's random source loads the cryptography library, which most runs never need.
    /// </summary>
    public GatewayTicketKey TicketKey
    {
        get => LazyInitializer.EnsureInitialized(ref _ticketKey, GatewayTicketKey.Generate);
        set => _ticketKey = value;
    }

    /// <summary>The login context's "environment": "sandbox" or "production".</summary>
    public string Environment { get; set; } = "sandbox";

    public string ClientVersion { get; set; } = "1.0.0";

    /// <summary>A player without a role on a server is given one with a numeric account at the first lookup.</summary>
    public bool ExistingRole { get; set; }

    /// <summary>Lookups after an authorised creation that still find no role.</summary>
    public int CreationLookups { get; set; }

    /// <summary>An authorised creation never produces its role.</summary>
    public bool CreationNeverCompletes { get; set; }

    /// <summary>The next this many "game_role" lookups fail with "account_http_503", whatever exists.</summary>
    public int RoleLookupFailures { get; set; }

    /// <summary>The operations the switches below apply to; empty means every game-login operation.</summary>
    public ISet<string> FaultOperations { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The faulty operations are refused with this code.</summary>
    public string? RefuseWith { get; set; }

    /// <summary>The faulty operations are never answered.</summary>
    public bool NeverAnswer { get; set; }

    /// <summary>Answers of the faulty operations come this many frames late.</summary>
    public int LateFrames { get; set; }

    /// <summary>Each answer of the faulty operations is delivered twice.</summary>
    public bool DuplicateAnswer { get; set; }

    /// <summary>Answers of the faulty operations carry a body that is a text instead of an object.</summary>
    public bool MalformedAnswer { get; set; }

    /// <summary>
    /// A member made wrong in the faulty operations' answers: a member of the answer's data ("scope"), of its
    /// grant ("grant.signature") or of the grant's payload ("payload.issued_at"). A text becomes empty, an
    /// integer grows by 1000, a boolean flips, an object becomes empty.
    /// </summary>
    public string? BrokenField { get; set; }

    internal bool IsFaulty(string operation) => FaultOperations.Count == 0 || FaultOperations.Contains(operation);
}
