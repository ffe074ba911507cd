using System.Globalization;
using System.Text;
using Main;
using Platform.Core;
using Platform.Http;
using Platform.Json;
using Platform.Logging;
using Platform.Native;
using Platform.Preferences;
using Platform.Resources;

/// <summary>The launcher's talk with the management back end: address, requests, client update-info query, package upgrade.</summary>
public sealed partial class Entrance
{
    private const string NetworkConfigKeyPrefix = "mirravex.network.formal.";

    private const string MissingDownloadUrlSuffix = "\nGM后台未配置安装包下载地址。";

    private const string ForcedUpgradeText = "当前版本过旧，请下载新版本！";

    /// <summary>Whole-request time-out of every back-end request, in seconds. Tests shorten it.</summary>
    internal static int RequestTimeoutSeconds { get; set; } = 10;

    /// <summary>Longest back-end answer taken in; the real ones are a few hundred bytes.</summary>
    internal const long MaxAnswerBytes = 1024 * 1024;

    /// <summary>
    /// Seam: the parts of the launcher the back-end checks call (dialogs and tips of the launcher screen, the
    /// content root, the content update and the next stage). Null uses the launcher screen's own component.
    /// </summary>
    internal static IUpdateCheckPeers? UpdateCheckPeers { get; set; }

    /// <summary>True, always: the strict update flow of the back-end checks is in force.</summary>
    public static bool IsStrictUpdateFlow() => true;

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

        SaveNetworkConfig("backstage", FirstNotEmpty(backstage), IsValidHttpUrl);
        SaveNetworkConfig("gateway", FirstNotEmpty(gateway), IsValidHttpUrl);
        SaveNetworkConfig("node", FirstNotEmpty(node), IsValidWebSocketUrl);
    }

    internal static bool TryGetLatestNativeVersionFromUpdateList(JsonValue? data, ref int latestVersion, ref string downloadUrl)
    {
        latestVersion = 0;
        downloadUrl = "";
        if (data is null || !data.AsObject("update_list").TryGetArray("update_list", out var list))
        {
            return false;
        }

        foreach (var element in list.Items)
        {
            if (element is JsonNull)
            {
                continue;
            }

            var entry = TryGetString(element, "URL");
            if (string.IsNullOrWhiteSpace(entry))
            {
                entry = TryGetString(element, "url");
            }

            if (string.IsNullOrWhiteSpace(entry))
            {
                continue;
            }

            var dash = entry.IndexOf('-', StringComparison.Ordinal);
            if (dash < 1 || dash >= entry.Length - 1)
            {
                continue;
            }

            if (!int.TryParse(entry.AsSpan(0, dash), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
            {
                continue;
            }

            var address = entry[(dash + 1)..].Trim();
            if (code > latestVersion && IsValidHttpUrl(address))
            {
                latestVersion = code;
                downloadUrl = address;
            }
        }

        return latestVersion > 0 && downloadUrl.Length > 0;
    }

    /// <summary>The installed package's version code; the display version's digits when the package manager cannot tell.</summary>
    internal static int GetClientVersionCode()
    {
        INativeObject? activity = null;
        INativeObject? packageManager = null;
        INativeObject? packageInfo = null;
        try
        {
            activity = NativeBridge.GetCurrentActivity() ?? throw new InvalidOperationException("no Android activity");
            packageManager = activity.Call<INativeObject>("getPackageManager");
            var packageName = activity.Call<string>("getPackageName");
            packageInfo = packageManager.Call<INativeObject>("getPackageInfo", packageName, 0);
            var versionCode = packageInfo.GetField<int>("versionCode");
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[NativeUpdate] Android package versionCode: {versionCode}"));
            return versionCode;
        }
        catch (Exception e)
        {
            Log.Warning("读取Android安装包versionCode失败，回退到显示版本号: " + e.Message);
            var digits = string.Concat(Application.Version.Split('.'));
            return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fromVersion) ? fromVersion : 0;
        }
        finally
        {
            packageInfo?.Dispose();
            packageManager?.Dispose();
            activity?.Dispose();
        }
    }

    /// <summary>Opens the package download page in the browser; only absolute http and https addresses are opened.</summary>
    internal static void OpenDownloadUrl(string downloadUrl)
    {
        // The address comes from the back end; anything but a web page (a file, an intent or app scheme) is refused.
        if (!IsValidHttpUrl(downloadUrl))
        {
            Log.Warning("[NativeUpdate] Refused to open a download URL that is not an absolute http or https address: " + downloadUrl);
            return;
        }

        Log.Info("[NativeUpdate] Opening download URL: " + downloadUrl);
        INativeObject? uri = null;
        INativeObject? intent = null;
        INativeObject? activity = null;
        try
        {
            var runtime = NativeBridge.Runtime;
            uri = runtime.CallStatic<INativeObject>("android.net.Uri", "parse", downloadUrl);
            intent = runtime.Construct("android.content.Intent", ["android.intent.action.VIEW", uri]);
            activity = NativeBridge.GetCurrentActivity() ?? throw new InvalidOperationException("no Android activity");
            intent.Call("addFlags", 0x10000000);
            activity.Call("startActivity", intent);
            Log.Info("[NativeUpdate] Android browser activity started.");
        }
        catch (Exception e)
        {
            Log.Error("[NativeUpdate] The Android view intent failed, so the engine's URL opener is used instead: " + e);
            Application.OpenUrl(downloadUrl);
            Log.Info("[NativeUpdate] The URL opener fallback was invoked.");
        }
        finally
        {
            activity?.Dispose();
            intent?.Dispose();
            uri?.Dispose();
        }
    }

    /// <summary>A value's text form read as a decimal integer (blanks around it and a sign allowed); 0 when it is none.</summary>
    private static int ReadLenientInteger(string key, JsonValue value)
    {
        var text = value switch
        {
            JsonString s => s.Value,
            JsonInt32 i => i.Value.ToString(CultureInfo.InvariantCulture),
            JsonInt64 l => l.Value.ToString(CultureInfo.InvariantCulture),
            JsonDouble d => d.Value.ToString(CultureInfo.InvariantCulture),
            _ => throw JsonShapeException.WrongKind(key, value, "number or text"),
        };
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
    }

    private IUpdateCheckPeers Peers => UpdateCheckPeers ?? new LauncherScreenPeers(this);

    /// <summary>A new engine run starts with the launcher screen's own peers and the shipped time-out.</summary>
    [BeforeFirstScene]
    private static void ForgetTestSeams()
    {
        UpdateCheckPeers = null;
        RequestTimeoutSeconds = 10;
    }

    /// <summary>Seam: what the back-end checks call elsewhere in the launcher.</summary>
    internal interface IUpdateCheckPeers
    {
        /// <summary>A launcher dialog; 0 for the left (or only) button, 1 for the right one.</summary>
        Task<int> ShowDialog(string message, string? leftBtnText, string? rightBtnText);

        /// <summary>The tips line, logged when <paramref name="debug"/> is true.</summary>
        void UpdateTipsInfo(string text, bool debug);

        /// <summary>The content root in use ("" when none).</summary>
        string GetRemoteLoadRoot();

        void SetRemoteLoadRoot(string url);

        /// <summary>Starts the content update; <paramref name="completedCallback"/> runs once, after the first completed update.</summary>
        void StartUpdateAssets(Action completedCallback);

        /// <summary>Starts loading the downloaded game code, without waiting for it.</summary>
        void LoadAssembly111();
    }

    /// <summary>The launcher screen's content-update component and this class's next stage.</summary>
    private sealed class LauncherScreenPeers(Entrance entrance) : IUpdateCheckPeers
    {
        private static HotfixAssetsTool Tool =>
            Alive(hotfixAssetsTool) ? hotfixAssetsTool : throw new InvalidOperationException("the launcher screen is not loaded");

        public Task<int> ShowDialog(string message, string? leftBtnText, string? rightBtnText) =>
            Tool.ShowDialog(message, leftBtnText, rightBtnText);

        public void UpdateTipsInfo(string text, bool debug) => Tool.UpdateTipsInfo(text, debug);

        public string GetRemoteLoadRoot() => Tool.GetRemoteLoadRoot();

        public void SetRemoteLoadRoot(string url) => Tool.SetRemoteLoadRoot(url);

        public void StartUpdateAssets(Action completedCallback) => Tool.StartUpdateAssets(completedCallback);

        public void LoadAssembly111() => entrance.LoadAssembly111();
    }

    internal async Task<bool> CheckNativeVersionFromGm(bool allowCachedBackstage)
    {
        var backstage = GetBackstageUrl(allowCachedBackstage);
        var nativeVersion = GetClientVersionCode();
        if (backstage.Length == 0)
        {
            const string missing = "GM版本检查失败: 缺少后台地址或渠道";
            Log.Warning(missing);
            await ShowExitDialog(missing);
            return false;
        }

        var url = string.Format(
            CultureInfo.InvariantCulture,
            "{0}/api/v1/client/update-info?channel={1}&platform={2}&native_version={3}",
            backstage,
            Uri.EscapeDataString(GetBuildChannelName()),
            GetGmPlatformName(),
            nativeVersion);
        var response = "";
        Exception failure;
        try
        {
            Peers.UpdateTipsInfo("正在检查客户端版本...", true);
            response = await GetAsync(url);
            var envelope = AsObject(JsonValue.Parse(response), "answer");
            if (!envelope.Contains("code"))
            {
                Log.Info("获取地址:" + url + "\n" + response);
                throw new InvalidDataException("GM返回格式不合法");
            }

            var code = envelope.GetInt64("code");
            if (code == 0)
            {
                if (!envelope.TryGet("data", out var data))
                {
                    throw new InvalidDataException("GM返回缺少data字段");
                }

                return await HandleNativeVersionData(data, nativeVersion);
            }

            if (code == 2)
            {
                await ShowExitDialog("服务器正在维护中，请稍后再试");
                return false;
            }

            throw new InvalidDataException(envelope.Contains("message") ? envelope.GetText("message") : "GM返回错误");
        }
        catch (Exception e)
        {
            failure = e;
        }

        Log.Info("获取地址:" + url + "\n" + failure.Message + "\n" + response);
        var cachedKey = GetNetworkConfigKey("backstage");
        if (allowCachedBackstage && Preferences.HasKey(cachedKey))
        {
            Log.Warning("缓存的GM后台地址不可用，清除缓存并回退到包内地址重试");
            Preferences.DeleteKey(cachedKey);
            Preferences.Save();
            return await CheckNativeVersionFromGm(false);
        }

        await Peers.ShowDialog("检查客户端版本失败：" + failure.Message, "重试", null);
        return await CheckNativeVersionFromGm(true);
    }

    internal async Task<bool> HandleNativeVersionData(JsonValue data, int nativeVersion)
    {
        ApplyNetworkConfigFromUpdateInfo(data);
        ApplyResourceUrlFromUpdateInfo(data);

        var latestVersion = 0;
        var downloadUrl = "";
        var fromList = false;
        var info = AsObject(data, "data");
        if (info.TryGet("version_code", out var versionCode))
        {
            latestVersion = ReadLenientInteger("version_code", versionCode);
            downloadUrl = TryGetString(info, "download_url");
        }
        else
        {
            fromList = TryGetLatestNativeVersionFromUpdateList(info, ref latestVersion, ref downloadUrl);
        }

        if (nativeVersion >= latestVersion || latestVersion <= 0)
        {
            return true;
        }

        var force = info.Contains("is_force_update") && info.GetBoolean("is_force_update");
        force |= fromList;
        var updateText = info.Contains("update_log")
            ? info.GetText("update_log")
            : string.Format(CultureInfo.InvariantCulture, "发现新版本 {0}，请前往下载。", latestVersion);

        // An address the opener would refuse counts as none: the player is told, not left with a button that does nothing.
        if (!IsValidHttpUrl(downloadUrl))
        {
            await ShowExitDialog(updateText + MissingDownloadUrlSuffix);
            return false;
        }

        return await ShowNativeUpgradeDialog(updateText, downloadUrl, force);
    }

    internal void ApplyResourceUrlFromUpdateInfo(JsonValue data)
    {
        var root = TryGetString(data, "resource_url");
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

    /// <summary>True only when the player postponed an optional upgrade.</summary>
    internal async Task<bool> ShowNativeUpgradeDialog(string updateLog, string downloadUrl, bool isForce)
    {
        var choice = isForce
            ? await Peers.ShowDialog(ForcedUpgradeText, "前往下载", null)
            : await Peers.ShowDialog(updateLog, "稍后再说", "前往下载");
        var download = isForce || choice == 1;
        if (download && !string.IsNullOrEmpty(downloadUrl))
        {
            OpenDownloadUrl(downloadUrl);
        }

        return !download;
    }

    /// <summary>A dialog whose only button, "退出", quits the application once pressed.</summary>
    private async Task ShowExitDialog(string message)
    {
        await Peers.ShowDialog(message, "退出", null);
        Application.Quit();
    }

    internal async Task<string> GetAsync(string url)
    {
        using var operation = PlatformHttp.Send(new HttpRequest("GET", url) { TimeoutSeconds = RequestTimeoutSeconds, MaxBodyBytes = MaxAnswerBytes });
        await operation;
        return BodyOf(operation);
    }

    internal async Task<string> PostJsonAsync(string url, string jsonBody)
    {
        var request = new HttpRequest("POST", url) { Body = Encoding.UTF8.GetBytes(jsonBody) };
        request.SetRequestHeader("Content-Type", "application/json");
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.MaxBodyBytes = MaxAnswerBytes;
        using var operation = PlatformHttp.Send(request);
        await operation;
        return BodyOf(operation);
    }

    private static string BodyOf(HttpOperation operation)
    {
        switch (operation.Result)
        {
            case HttpResult.Success:
                return operation.BodyText;
            case HttpResult.ConnectionError or HttpResult.ProtocolError or HttpResult.DataProcessingError:
                // Only the start of an error page enters the message: it is logged, shown and written to standard error.
                var body = operation.BodyExcerpt();
                throw new HttpRequestException(string.IsNullOrWhiteSpace(body) ? operation.Error : operation.Error + "\n" + body);
            default:
                throw new HttpRequestException(operation.Error);
        }
    }

    private static JsonObject AsObject(JsonValue value, string what) =>
        value as JsonObject ?? throw new InvalidDataException($"JSON {what} is a {JsonValue.KindName(value.Kind)}, not an object");
}
