/*
 * Asks the back end which content version applies, settles the content root and starts the content
 * update. CheckAndDownloadHotUpdateResources drives it: it posts the platform and current version,
 * unwraps the code/data envelope and lets ParseHotUpdateResult turn the data into typed fields. A
 * demand for a newer package ends the check in a dialog, while a failed request or an empty
 * content root loops back once the retry dialog closes. The version to remember travels in a
 * HotUpdateCompletedCallback and reaches storage only after the content update has completed.
 */
using System.Globalization;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Resources;
using Velmora;

/// <summary>The hot-update check: which content version to use, where it lives, and the start of the content update.</summary>
public sealed partial class Entrance
{
    /// <summary>
    /// HotUpdateCompletedCallback writes this key and the next check reads it back as one of the
    /// candidates for the current version.
    /// </summary>
    private const string HOT_UPDATE_VERSION_KEY = "hot_update_version_code";

    /// <summary>The canary content root; only game code that asks for a canary build gets it.</summary>
    private const string CANARY_CDN_URL = "http://127.0.0.1:47181/canary";

    private const string TooOldText = "当前客户端版本过低，请安装最新客户端后继续。";

    /// <summary>The content root to use: the canary root, the back end's root without trailing '/', or the current one.</summary>
    public static string ResolveHotUpdateResourceUrl(bool isCanaryBuild, string currentResourceUrl, string gmResourceUrl)
    {
        if (isCanaryBuild)
        {
            return CANARY_CDN_URL;
        }

        return string.IsNullOrWhiteSpace(gmResourceUrl) ? currentResourceUrl : gmResourceUrl.TrimEnd('/');
    }

    /// <summary>The content version shipped in the package; 0 when the resource is missing, not a number or negative.</summary>
    internal static int GetBundledHotUpdateVersionCode()
    {
        // Trimming comes first because the number style admits a sign but no blanks: "12\n" gives
        // 12, "-3" parses and is raised to 0, and "1.5" fails and gives 0.
        var asset = BuiltInResources.LoadText("BundledHotUpdateVersion");
        return asset is not null
            && int.TryParse(asset.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version)
            ? Math.Max(0, version)
            : 0;
    }

    /// <summary>
    /// Members missing from the answer keep the defaults of a new HotUpdateCheckResult, so a sparse
    /// answer is accepted. Data that is not an object throws, which the caller turns into its retry
    /// dialog.
    /// </summary>
    internal static HotUpdateCheckResult ParseHotUpdateResult(JsonValue data)
    {
        var source = AsObject(data, "data");
        var result = new HotUpdateCheckResult();
        if (source.Contains("has_update"))
        {
            result.has_update = source.GetBoolean("has_update");
        }

        if (source.Contains("need_upgrade"))
        {
            result.need_upgrade = source.GetBoolean("need_upgrade");
        }

        if (source.Contains("is_force"))
        {
            result.is_force = source.GetBoolean("is_force");
        }

        // For example 4294967301, which is 2^32 + 5, is stored as 5.
        if (source.Contains("version_code"))
        {
            // A version beyond 32 bits keeps its low 32 bits.
            result.version_code = unchecked((int)source.GetInt64("version_code"));
        }

        result.version_name = OptionalText(source, "version_name");
        result.resource_url = OptionalText(source, "resource_url");
        if (source.Contains("resource_size"))
        {
            result.resource_size = source.GetInt64("resource_size");
        }

        result.resource_md5 = OptionalText(source, "resource_md5");
        result.update_tip = OptionalText(source, "update_tip");
        result.update_tip_en = OptionalText(source, "update_tip_en");
        result.message = OptionalText(source, "message");
        result.download_url = OptionalText(source, "download_url");
        return result;
    }

    internal async Task CheckAndDownloadHotUpdateResources()
    {
        // Each retry asks again from the start, after the player pressed the dialog's button.
        while (true)
        {
            // A fresh callback per attempt matters because an attempt can note a version and still
            // end in a retry, when the content root is empty. The root is read again too, since an
            // earlier attempt may have replaced it.
            var completed = new HotUpdateCompletedCallback(Peers);
            var resourceRoot = Peers.GetRemoteLoadRoot();
            var backstage = GetBackstageUrl(true);
            if (backstage.Length == 0)
            {
                await ShowExitDialog("检查热更新版本失败：缺少GM后台地址");
                return;
            }

            Exception? failure = null;
            try
            {
                var url = backstage + "/api/v1/hot-updates/check";
                // The highest known version wins, with 1 as the floor: bundled 12 and stored 15
                // send 15, and 0 with 0 sends 1. A newer package therefore outranks an older
                // stored number.
                var current = Math.Max(1, Math.Max(GetBundledHotUpdateVersionCode(), StorageUtil.Get(HOT_UPDATE_VERSION_KEY, 0)));
                var clientVersion = GetClientVersionCode();
                var request = new HotUpdateCheckRequest
                {
                    platform = GetGmPlatformName(),
                    version_code = current,
                    area_id = 0,
                    client_version = clientVersion,
                };
                var response = await PostJsonAsync(url, WriteRequest(request));

                var envelope = AsObject(JsonValue.Parse(response), "answer");
                if (!envelope.Contains("code"))
                {
                    throw new InvalidDataException("JSON member 'code' is missing");
                }

                // Checked before the data member, so that an error answer without data still shows
                // the back end's own message in the retry dialog.
                if (envelope.GetInt64("code") != 0)
                {
                    throw new InvalidDataException(envelope.Contains("message") ? envelope.GetText("message") : "GM热更API返回错误");
                }

                if (!envelope.TryGet("data", out var data))
                {
                    throw new InvalidDataException("GM热更API返回缺少data字段");
                }

                var result = ParseHotUpdateResult(data);
                // Tested before the root and version are touched: a client that is too old leaves
                // both unchanged and does not start the content update.
                if (result.need_upgrade)
                {
                    var refusal = string.IsNullOrEmpty(result.message) ? TooOldText : result.message;
                    // The back end's English phrase is swapped for the launcher's own Chinese
                    // text.
                    if (refusal.Contains("client version too old", StringComparison.OrdinalIgnoreCase))
                    {
                        refusal = TooOldText;
                    }

                    Log.Error(string.Format(CultureInfo.InvariantCulture, "GM拒绝热更：客户端版本过低，client={0}, message={1}", clientVersion, refusal));
                    if (!IsValidHttpUrl(result.download_url))
                    {
                        await ShowExitDialog(refusal + MissingDownloadUrlSuffix);
                        return;
                    }

                    // With force set, the dialog shows its own fixed text, so the refusal appears
                    // only in the log on this path.
                    await ShowNativeUpgradeDialog(refusal, result.download_url, true);
                    return;
                }

                var resolved = ResolveHotUpdateResourceUrl(false, resourceRoot, result.resource_url ?? "");
                // Roots that differ only in letter case count as equal, and the one in use stays.
                if (!string.Equals(resolved, resourceRoot, StringComparison.OrdinalIgnoreCase))
                {
                    resourceRoot = resolved;
                    Peers.SetRemoteLoadRoot(resolved);
                    Log.Info("GM热更API返回资源地址: " + resolved);
                }

                // With current 12, an answer of 15 notes 15 for storage. An answer of 12 leaves
                // the callback at 0, which stores nothing.
                if (result.version_code > current)
                {
                    completed.latestHotUpdateVersionCode = result.version_code;
                }

                // Without an update the back end's number is taken even when it is lower: current
                // 15 and answer 12 store 12, once the content update has completed.
                if (!result.has_update)
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "GM确认无需热更: current={0}, latest={1}", current, result.version_code));
                    completed.latestHotUpdateVersionCode = result.version_code;
                }
            }
            catch (Exception e)
            {
                failure = e;
            }

            if (failure is not null)
            {
                Log.Warning("GM热更API请求失败: " + failure.Message);
                await Peers.ShowDialog("检查热更新版本失败：" + failure.Message, "重试", null);
                continue;
            }

            if (string.IsNullOrEmpty(resourceRoot))
            {
                await Peers.ShowDialog("检查热更新版本失败：GM未返回资源地址", "重试", null);
                continue;
            }

            Log.Info("CDN地址: " + resourceRoot + ", 热更资源将通过内容系统检查");
            // Reached with has_update false as well, because the game code is loaded only from the
            // completion callback.
            Peers.StartUpdateAssets(completed.Invoke);
            return;
        }
    }

    private static string WriteRequest(HotUpdateCheckRequest request) => CanonicalJson.Write(new JsonObject()
        .Add("platform", request.platform)
        .Add("version_code", request.version_code)
        .Add("area_id", request.area_id)
        .Add("client_version", request.client_version));

    private static string? OptionalText(JsonObject source, string key) => source.Contains(key) ? source.GetText(key) : null;

    /// <summary>The completion callback of one attempt: records the content version to keep, then loads the game code.</summary>
    private sealed class HotUpdateCompletedCallback(IUpdateCheckPeers peers)
    {
        /// <summary>
        /// Zero means there is nothing to record; negative values are skipped by the same test.
        /// </summary>
        public int latestHotUpdateVersionCode;

        public void Invoke()
        {
            // Recording waits for completion, so an interrupted update keeps the old number and
            // the next check asks with it again. It also comes before the game code starts
            // loading.
            if (latestHotUpdateVersionCode > 0)
            {
                StorageUtil.Set(HOT_UPDATE_VERSION_KEY, latestHotUpdateVersionCode);
                Log.Info("已记录热更资源版本号: " + latestHotUpdateVersionCode.ToString(CultureInfo.InvariantCulture));
            }

            peers.LoadAssembly111();
        }
    }
}
