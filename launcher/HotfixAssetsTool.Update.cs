/*
 * Brings the content up to date in a chain of steps: initialise the content system, check for
 * newer catalogues, load them, then download what their keys need. StartUpdateAssets begins the
 * chain, and a timeout, failed check or failed download shows a retry dialog and begins it again
 * from the top with the same callback. The paths that succeed end in HotupdateComplete. Each step
 * releases the operation handles it holds, and keeps a handle until its result is no longer used.
 */
using System.Globalization;
using Platform.Content;
using Platform.Core;
using Platform.Logging;
using Platform.Tasks;

namespace Main;

/// <summary>The content update: catalogue check with its time limit, catalogue update, download with progress, completion once per process.</summary>
public sealed partial class HotfixAssetsTool
{
    private const string CatalogCheckName = "ContentSystem.CheckForCatalogUpdates";

    /// <summary>
    /// Static, so all instances share it; it is cleared by the first completion and set again only
    /// before the first scene of an engine run.
    /// </summary>
    private static bool isFirstUpdate = true;

    /// <summary>
    /// Kept in a field so that a retry can pass the same callback on.
    /// </summary>
    private Action? completedCallback;

    /// <summary>
    /// Starts (or restarts) the content update; <paramref name="completedCallback"/> runs one frame after the first
    /// content update of the process completes, and never again. Reachable from the game code.
    /// </summary>
    public void StartUpdateAssets(Action? completedCallback)
    {
        Init();
        // Comes before initialisation so the location rewrite is in place when the content system
        // starts; with an empty root it does nothing.
        ConfigureRemoteTransform();
        UpdateTipsInfo("资源系统初始化完成后开始更新资源...", true);
        this.completedCallback = completedCallback;
        var initHandle = ContentSystem.InitializeAsync(false);
        initHandle.AnyCompleted += HandleContentInitialized;
    }

    /// <summary>A new engine run has not completed a content update yet.</summary>
    [BeforeFirstScene]
    private static void ForgetFirstUpdate() => isFirstUpdate = true;

    /// <summary>
    /// Adapts the task-returning check to the completion event; the task is not awaited.
    /// </summary>
    private void HandleContentInitialized(ContentOperation initHandle) => CheckCatalog(initHandle).Forget();

    private async Task CheckCatalog(ContentOperation initHandle)
    {
        ContentSystem.Release(initHandle);
        UpdateTipsInfo("检查是否有更新...", true);
        var checkHandle = ContentSystem.CheckForCatalogUpdates(false);
        var completed = false;
        checkHandle.AnyCompleted += _ => completed = true;
        // In seconds, but counted in polls: each 100 ms delay adds 0.1, so the dialog comes after
        // about 150 polls, and later by the clock if frames are slow.
        var timeout = 15f;
        var elapsed = 0f;
        while (!completed)
        {
            if (!(elapsed < timeout))
            {
                ContentSystem.Release(checkHandle);
                UpdateTipsInfo("检查更新超时...", true);
                Log.Warning(CatalogCheckName + " 超时");
                await ShowDialog("检查热更新资源超时，请检查网络后重试", "重试", null);
                // Only starts a new chain and returns at once; this one must end here, or two
                // would go on side by side.
                StartUpdateAssets(completedCallback);
                return;
            }

            await Frames.Delay(100);
            elapsed += 0.1f;
        }

        UpdateTipsInfo("获取更新状态：" + checkHandle.Status, true);
        if (checkHandle.Status != ContentStatus.Succeeded)
        {
            UpdateTipsInfo("检测更新目录失败...", true);
            Log.Warning(CatalogCheckName + " 失败");
            await ShowDialog("检测热更新目录失败，请检查网络后重试", "重试", null);
            StartUpdateAssets(completedCallback);
            ContentSystem.Release(checkHandle);
            return;
        }

        var catalogs = checkHandle.Result;
        // No catalogue to load means the content is current, so the update completes without a
        // download.
        if (catalogs is null || catalogs.Count < 1)
        {
            Log.Info("Hotupdate Log：没有检测到更新!!!");
            HotupdateComplete(false).Forget();
            ContentSystem.Release(checkHandle);
            return;
        }

        UpdateTipsInfo("开始更新目录,数量: " + catalogs.Count.ToString(CultureInfo.InvariantCulture), true);
        // Awaited before the release below, because the catalogue list belongs to the check
        // handle's result.
        await UpdateCatalog(catalogs);
        ContentSystem.Release(checkHandle);
    }

    private async Task UpdateCatalog(IReadOnlyList<string> catalog)
    {
        // Looks once per frame until the download cache is ready; catalogues are not requested
        // before that.
        while (!DownloadCache.Ready)
        {
            await Frames.NextFrame();
        }

        var updateHandle = ContentSystem.UpdateCatalogs(catalog, false, false);
        var locators = await updateHandle;
        var keys = new List<string>();
        foreach (var locator in locators)
        {
            keys.AddRange(locator.Keys);
        }

        var result = await HandleDownloadAssetbundle(keys);
        ContentSystem.Release(updateHandle);
        // Null means the download failed and a new chain has already been started, which will
        // report completion itself.
        if (result is { } isUpdatedAssets)
        {
            HotupdateComplete(isUpdatedAssets).Forget();
        }
    }

    /// <summary>
    /// Returns true when content was downloaded, false when the catalogues alone were new, and null
    /// after a failure whose retry is under way.
    /// </summary>
    private async Task<bool?> HandleDownloadAssetbundle(IEnumerable<string> keys)
    {
        var getSizeHandle = ContentSystem.GetDownloadSizeAsync(keys);
        var size = await getSizeHandle;
        if (size < 1)
        {
            Log.Info(string.Format(CultureInfo.CurrentCulture, "下载时仅需资源目录更新[{0}M]!!!", size * (1f / 1048576f)));
            ContentSystem.Release(getSizeHandle);
            return false;
        }

        // Dividing by 1048576 turns bytes into megabytes: 5242880 is logged as 5M.
        Log.Info(string.Format(CultureInfo.CurrentCulture, "即将更新资源总大小: {0}M", size * (1f / 1048576f)));
        var downloadHandle = ContentSystem.DownloadDependenciesAsync(keys, MergeMode.Union, false);
        // Swaps the tips line for the percentage line; the next UpdateTipsInfo call swaps them
        // back.
        ChangeTipsAndProcess(false);
        while (!downloadHandle.IsDone)
        {
            if (process is not null)
            {
                // The completed share is a fraction, so 0.4567 shows as 45.67%, while the slider
                // takes it unscaled.
                process.Value = "资源下载中 " + Keep2Decimals(downloadHandle.PercentComplete * 100) + "%";
            }

            if (slider is not null)
            {
                slider.Value = downloadHandle.PercentComplete;
            }
            await Frames.NextFrame();
        }

        if (downloadHandle.Status == ContentStatus.Succeeded)
        {
            ContentSystem.Release(downloadHandle);
            ContentSystem.Release(getSizeHandle);
            return true;
        }

        UpdateTipsInfo("资源更新失败!", true);
        await ShowDialog("资源更新失败，请检查网络后重试", "重试", null);
        StartUpdateAssets(completedCallback);
        ContentSystem.Release(downloadHandle);
        ContentSystem.Release(getSizeHandle);
        return null;
    }

    private async Task HotupdateComplete(bool isUpdatedAssets)
    {
        UpdateTipsInfo(isUpdatedAssets ? "资源热更新完成!" : "资源已是最新版本!", true);
        if (!isFirstUpdate)
        {
            return;
        }

        // Cleared before the wait, so that another completion during that frame returns above and
        // cannot run the callback twice.
        isFirstUpdate = false;
        await Frames.NextFrame();
        completedCallback?.Invoke();
    }
}
