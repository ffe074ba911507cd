/*
 * Finds out which package is installed and leads the player to a newer one. GetClientVersionCode
 * supplies the number that both back-end checks send, and TryGetLatestNativeVersionFromUpdateList
 * finds the newest package when the answer has no version_code of its own. ShowNativeUpgradeDialog
 * asks the player and passes the address to OpenDownloadUrl. Android is reached through
 * NativeBridge objects, which are disposed in finally blocks, and a failed platform call leads to
 * a fallback.
 */
using System.Globalization;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Native;

/// <summary>The installed package's version and the upgrade to a newer package: the update list, the upgrade dialog and the download page.</summary>
public sealed partial class Entrance
{
    private const string ForcedUpgradeText = "当前版本过旧，请下载新版本！";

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

            // The first dash splits the entry, so dashes inside the address are kept. A dash at
            // the start leaves no code and one at the end no address: in "105-" it sits at index 3
            // of length 4, and the entry is skipped.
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
        // Declared outside the try so that the finally block can release whichever objects were
        // obtained before a failure.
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
            // Dots are dropped and the rest is read as one number: "1.2.30" gives 1230. A version
            // with letters, such as "1.2b", gives 0, which makes a positive version from the back
            // end count as newer.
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
            // The parsed address comes first because the intent's constructor takes it as an
            // argument.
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
            // Also reached when there is no current activity, since that case throws inside the
            // try.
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

    /// <summary>True only when the player postponed an optional upgrade.</summary>
    internal async Task<bool> ShowNativeUpgradeDialog(string updateLog, string downloadUrl, bool isForce)
    {
        // The forced dialog has a single button and ignores updateLog. The optional one puts
        // "later" on the left (0) and the download on the right (1).
        var choice = isForce
            ? await Peers.ShowDialog(ForcedUpgradeText, "前往下载", null)
            : await Peers.ShowDialog(updateLog, "稍后再说", "前往下载");
        // The forced dialog's only button returns 0, the same number as "later" in the optional
        // one, so isForce has to be tested besides the choice.
        var download = isForce || choice == 1;
        if (download && !string.IsNullOrEmpty(downloadUrl))
        {
            OpenDownloadUrl(downloadUrl);
        }

        // False ends the start-up here, even after the download page was opened; true lets
        // CheckUpdateAsync go on to the hot-update check with the installed package.
        return !download;
    }
}
