using System.Globalization;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Preferences;

/// <summary>The client update-info check against the management back end, with its retries and its exit dialogs.</summary>
public sealed partial class Entrance
{
    private const string MissingDownloadUrlSuffix = "\nGM后台未配置安装包下载地址。";

    /// <summary>True, always: the strict update flow of the back-end checks is in force.</summary>
    public static bool IsStrictUpdateFlow() => true;

    /// <summary>
    /// Asks the back end about the installed package until it answers: a failed answer from a cached address falls
    /// back to the build's own address at once, any other failure asks the player to retry.
    /// </summary>
    internal async Task<bool> CheckNativeVersionFromGm(bool allowCachedBackstage)
    {
        while (true)
        {
            var (outcome, failure) = await AskUpdateInfo(allowCachedBackstage);
            if (failure is null)
            {
                return outcome;
            }

            var cachedKey = GetNetworkConfigKey("backstage");
            if (allowCachedBackstage && Preferences.HasKey(cachedKey))
            {
                Log.Warning("缓存的GM后台地址不可用，清除缓存并回退到包内地址重试");
                Preferences.DeleteKey(cachedKey);
                Preferences.Save();
                allowCachedBackstage = false;
                continue;
            }

            await Peers.ShowDialog("检查客户端版本失败：" + failure.Message, "重试", null);
            allowCachedBackstage = true;
        }
    }

    /// <summary>One update-info query; the failure is set (and logged) when the answer could not be used.</summary>
    private async Task<(bool Outcome, Exception? Failure)> AskUpdateInfo(bool allowCachedBackstage)
    {
        var backstage = GetBackstageUrl(allowCachedBackstage);
        var nativeVersion = GetClientVersionCode();
        if (backstage.Length == 0)
        {
            const string missing = "GM版本检查失败: 缺少后台地址或渠道";
            Log.Warning(missing);
            await ShowExitDialog(missing);
            return (false, null);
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

                return (await HandleNativeVersionData(data, nativeVersion), null);
            }

            if (code == 2)
            {
                await ShowExitDialog("服务器正在维护中，请稍后再试");
                return (false, null);
            }

            throw new InvalidDataException(envelope.Contains("message") ? envelope.GetText("message") : "GM返回错误");
        }
        catch (Exception e)
        {
            // Every failure of the query ends the same way, whatever raised it (the request, the reader, a member of
            // the wrong type, the answer's handling and its dialogs): logged, then the cached-address fallback or a retry.
            failure = e;
        }

        Log.Info("获取地址:" + url + "\n" + failure.Message + "\n" + response);
        return (false, failure);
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

    /// <summary>A dialog whose only button, "退出", quits the application once pressed.</summary>
    private async Task ShowExitDialog(string message)
    {
        await Peers.ShowDialog(message, "退出", null);
        Application.Quit();
    }
}
