/// <summary>
/// The address configuration asset of a build: the formal and test addresses of the management back end, the
/// game gateway and the node server. Stored as a built-in data asset at "GameInitializedObject/" + the build
/// channel name; the values come only from the stored asset. Readable by the downloaded game code.
/// </summary>
public class GameInitializedObject
{
    private string? desc;
    private string? backstageAddress = null;
    private string? gatewayAddress = null;
    private string? nodeServer = null;
    private string? backstageAddressTest = null;
    private string? gatewayAddressTest = null;
    private string? nodeServerTest = null;

    public GameInitializedObject()
    {
        desc = "这里填写你的注释信息";
        _ = desc;
    }

    /// <summary>Formal management back-end base address, as stored.</summary>
    public string? BackstageAddress => backstageAddress;

    /// <summary>Formal game gateway address, as stored.</summary>
    public string? GatewayAddress => gatewayAddress;

    /// <summary>Formal node server address, as stored.</summary>
    public string? NodeServer => nodeServer;

    /// <summary>Test management back-end base address, as stored.</summary>
    public string? BackstageAddressTest => backstageAddressTest;

    /// <summary>Test game gateway address, as stored.</summary>
    public string? GatewayAddressTest => gatewayAddressTest;

    /// <summary>Test node server address, as stored.</summary>
    public string? NodeServerTest => nodeServerTest;
}
