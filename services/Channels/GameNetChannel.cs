namespace Velmora;

/// <summary>A build's server environment (stored as a 32-bit integer).</summary>
public enum GameNetChannel
{
    /// <summary>Local-network servers, editor only.</summary>
    LOCAL_ONLY_EDITOR = 0,

    /// <summary>Test servers.</summary>
    Test = 1,

    /// <summary>Formal (production) servers.</summary>
    Formal = 2,
}
