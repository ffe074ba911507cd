using Velmora;

/// <summary>
/// The editor's address configuration asset: adds local-network addresses and the simulated server environment
/// and build channel. Readable by the downloaded game code.
/// </summary>
public class GameInitializedObject_Editor : GameInitializedObject
{
    private string? backstageAddressLocal = null;
    private string? gatewayAddressLocal = null;
    private string? nodeServerLocal = null;
    private GameNetChannel netChannel = GameNetChannel.LOCAL_ONLY_EDITOR;
    private GameBuildChannel buildChannel = 0;

    /// <summary>Local-network management back-end address, as stored.</summary>
    public string? BackstageAddressLocal => backstageAddressLocal;

    /// <summary>Local-network gateway address, as stored.</summary>
    public string? GatewayAddressLocal => gatewayAddressLocal;

    /// <summary>Local-network node server address, as stored.</summary>
    public string? NodeServerLocal => nodeServerLocal;

    /// <summary>Simulated server environment (editor only).</summary>
    public GameNetChannel NetChannel => netChannel;

    /// <summary>Simulated build channel (editor only); 0 names no channel.</summary>
    public GameBuildChannel BuildChannel => buildChannel;
}
