using Platform.Json;
using Platform.Resources;
using Velmora;

/// <summary>
/// Seam for hosts: points the build at another management back end without editing the shipped asset. From the
/// call on, the address configuration asset reads as shipped except for its formal back-end address. The desktop
/// host calls it for its "--backend URL" option before the launcher starts.
/// </summary>
internal static class GameInitializedObjectOverride
{
    private const string AssetFile = "GameInitializedObject/Corvane.asset.json";

    public static void UseBackstageAddress(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var shipped = BuiltInResources.Provider;
        var asset = shipped.Read(AssetFile) is { } bytes && JsonValue.Parse(bytes) is JsonObject stored
            ? stored
            : new JsonObject().Add("type", nameof(GameInitializedObject));
        if (asset["fields"] is not JsonObject fields)
        {
            fields = new JsonObject();
            asset.Set("fields", fields);
        }

        fields.Set("backstageAddress", new JsonString(address));
        var overlay = new InMemoryResourceProvider(shipped);
        overlay.Set(AssetFile, CanonicalJson.Write(asset));
        BuiltInResources.Provider = overlay;
    }
}
