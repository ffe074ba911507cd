/*
 * Resolves the back-end address and takes over the addresses the back end sends. GetBackstageUrl
 * prefers a cached address and falls back to the one packed with the build.
 * ApplyNetworkConfigFromUpdateInfo picks one candidate per address and hands it to
 * SaveNetworkConfig, which stores it in the preferences; later GetBackstageUrl calls read the
 * stored backstage entry. ApplyResourceUrlFromUpdateInfo sets the content root that the hot-update
 * check then starts from, so it has to run before that check.
 */
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Preferences;
using Platform.Resources;

/// <summary>The back end's addresses: the formal back-end address, the network configuration the back end sends and the content root it names.</summary>
public sealed partial class Entrance
{
    /// <summary>
    /// Saving, reading and clearing a cached address go through this prefix. Changing it would
    /// leave addresses already stored on devices unread.
    /// </summary>
    private const string NetworkConfigKeyPrefix = "mirravex.network.formal.";

    /// <summary>
    /// The name also selects the built-in address asset and goes out as the channel of the
    /// update-info query, so a new name needs an asset of the same name.
    /// </summary>
    internal static string GetBuildChannelName() => "Corvane";

    internal static string GetGmPlatformName() => "android";

    internal static string GetNetworkConfigKey(string name) => NetworkConfigKeyPrefix + name;

    internal static bool IsValidHttpUrl([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? value) => WebAddress.IsHttp(value);

    internal static bool IsValidWebSocketUrl(string? value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (string.Equals(uri.Scheme, "ws", StringComparison.OrdinalIgnoreCase) || string.Equals(uri.Scheme, "wss", StringComparison.OrdinalIgnoreCase));

    internal static string GetBackstageUrl(bool allowCached)
    {
        var cached = allowCached ? Preferences.GetString(GetNetworkConfigKey("backstage"), "") : "";
        // A cached value that is no http address is passed over like a missing one, and the packed
        // address is used.
        if (IsValidHttpUrl(cached))
        {
            return cached.TrimEnd('/');
        }

        const string assetPath = "GameInitializedObject/";
        try
        {
            var asset = BuiltInResources.Load<GameInitializedObject>(assetPath + GetBuildChannelName());
            return asset?.BackstageAddress ?? "";
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            // A broken asset means no address: the start-up then shows the dialog for a missing back end.
            Log.Error("the address asset " + assetPath + GetBuildChannelName() + " cannot be read: " + e.Message);
            return "";
        }
    }

    /// <summary>The member's text; "" when <paramref name="data"/> is absent or the member is absent or JSON null.</summary>
    internal static string TryGetString(JsonValue? data, string key)
    {
        if (data is null)
        {
            return "";
        }

        var source = data.AsObject(key);
        return source[key] is null or JsonNull ? "" : source.GetText(key);
    }

    /// <summary>
    /// Order is priority: null and blank entries are skipped. The "" returned when none is left
    /// makes SaveNetworkConfig store nothing.
    /// </summary>
    internal static string FirstNotEmpty(string?[] values) =>
        values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v)) ?? "";

    internal static void SaveNetworkConfig(string name, string value, Func<string, bool> validator)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return;
        }

        var normalized = value.Trim().TrimEnd('/');
        if (!validator(normalized))
        {
            Log.Warning("GM网络配置无效，已忽略: " + name + "=" + normalized);
            return;
        }

        Preferences.SetString(GetNetworkConfigKey(name), normalized);
        Preferences.Save();
        Log.Info("GM网络配置已缓存: " + name + "=" + normalized);
    }

    internal static void ApplyNetworkConfigFromUpdateInfo(JsonValue? data)
    {
        var source = data is null or JsonNull ? null : data;
        var extra = source?.AsObject("extra")["extra"];
        if (extra is JsonNull)
        {
            extra = null;
        }

        // The configuration is JSON text inside a JSON string and needs a second parse. If that
        // fails, config stays null and the addresses in extra and the top level still count.
        JsonValue? config = null;
        var configText = TryGetString(extra, "network_config");
        if (!string.IsNullOrWhiteSpace(configText))
        {
            try
            {
                config = JsonValue.Parse(configText);
            }
            catch (JsonParseException e)
            {
                Log.Warning("GM network_config 不是有效的JSON，忽略网络配置覆盖: " + e.Message);
            }
        }

        string[] backstage =
        [
            TryGetString(config, "backstage_address"), TryGetString(config, "backstage_url"),
            TryGetString(extra, "backstage_address"), TryGetString(source, "backstage_address"),
        ];
        string[] gateway =
        [
            TryGetString(config, "gateway_address"), TryGetString(config, "gateway_url"),
            TryGetString(extra, "gateway_address"), TryGetString(source, "gateway_address"),
        ];
        string[] node =
        [
            TryGetString(config, "node_server"), TryGetString(config, "hall_address"),
            TryGetString(extra, "node_server"), TryGetString(source, "node_server"),
        ];

        // The three are stored independently, so a rejected gateway does not hold back the others.
        // Only the node address must be ws or wss.
        SaveNetworkConfig("backstage", FirstNotEmpty(backstage), IsValidHttpUrl);
        SaveNetworkConfig("gateway", FirstNotEmpty(gateway), IsValidHttpUrl);
        SaveNetworkConfig("node", FirstNotEmpty(node), IsValidWebSocketUrl);
    }

    internal void ApplyResourceUrlFromUpdateInfo(JsonValue data)
    {
        var root = TryGetString(data, "resource_url");
        // The top-level address wins; extra is consulted only when that one is missing or empty.
        // With neither, the content root stays as it was.
        if (root.Length == 0 && data.AsObject("extra")["extra"] is { } extra and not JsonNull)
        {
            root = TryGetString(extra, "resource_url");
        }

        if (root.Length == 0)
        {
            return;
        }

        Peers.SetRemoteLoadRoot(root);
        Log.Info("GM热更资源地址已生效: " + root);
    }
}
