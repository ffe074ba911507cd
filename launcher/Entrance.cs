using System.Reflection;
using Main;
using Platform.Content;
using Platform.Core;
using Platform.Logging;
using Platform.Tasks;
using Platform.UI;
using Velmora;

/// <summary>
/// The launcher entry: the component the engine starts first. It shows the launcher screen, obtains privacy consent
/// (the game's own consent screen and/or the channel's privacy dialog), then runs the start-up stages: the update
/// check, the loading of the downloaded game code and the game's start template, each once per process.
/// All of its state is static: there is one start-up per process.
/// </summary>
public sealed partial class Entrance : Component
{
    /// <summary>Preference key of the consent flag; 1 once the player confirmed the game's consent screen.</summary>
    public const string USER_ARGEE_PRIVACY = "USER_ARGEE_PRIVACY";

    private const string StartTemplateKey = "Common/Start" + ContentSystem.TemplateExtension;

    private static HotfixAssetsTool? hotfixAssetsTool;
    private static StartupSequenceGate startupGate = new();

    /// <summary>The launcher screen's root, or null before the screen exists.</summary>
    public static RectTransform? LauncherCanvas { get; private set; }

    /// <summary>The downloaded game-code assembly, or null before it is loaded.</summary>
    public static Assembly? HotfixCodeAssembly { get; set; }

    /// <summary>Shows a text on the launcher's tips line (also logged when <paramref name="isLog"/>); nothing before the screen exists.</summary>
    public static void UpdateTips(string msg, bool isLog)
    {
        if (Alive(hotfixAssetsTool))
        {
            hotfixAssetsTool.UpdateTipsInfo(msg, isLog);
        }
    }

    /// <summary>
    /// The pre-update flow: the game's own consent screen when the channel needs it and the player has not confirmed
    /// it yet; otherwise waits for the channel privacy dialog, whose acceptance starts the update check. Returns at once.
    /// </summary>
    public void StartPreHotUpdateFlow()
    {
        var bridge = CorvaneSDKBridge.GetOrCreate();
        if (bridge.RequiresGamePrivacyConsent && StorageUtil.Get(USER_ARGEE_PRIVACY, 0) != 1)
        {
            var privacyModal = LauncherCanvas is { IsAlive: true } canvas
                ? canvas.GameObject.FindChild("PrivacyModal")?.GetComponent<PrivacyModal>()
                : null;
            if (privacyModal is null)
            {
                UpdateTips("隐私协议界面加载失败，请重新启动游戏", true);
                return;
            }

            privacyModal.Init(this);
            privacyModal.SetUrl(LauncherSettings.PrivacyPolicyUrl, 0);
            privacyModal.SetUrl(LauncherSettings.ChildrenInfoUrl, 1);
            privacyModal.SetUrl(LauncherSettings.UserAgreementUrl, 2);
            if (Alive(hotfixAssetsTool))
            {
                hotfixAssetsTool.EnsureLaunchEventSystem();
            }

            privacyModal.GameObject.SetActive(true);
            return;
        }

        bridge.OnPrivacyAgreeEvent += OnCorvanePrivacyAgreeBeforeHotUpdate;
        bridge.ShowPrivacyDialog();
    }

    /// <summary>Stage <see cref="StartupStage.UpdateCheck"/>: the version check, the hot-update check and the content update. Returns at once; runs once per process.</summary>
    public void CheckUpdate() => CheckUpdateAsync().Forget();

    /// <summary>Forgets the launcher screen and the game code of an earlier engine run in this process.</summary>
    [BeforeFirstScene]
    private static void ForgetEarlierRun()
    {
        hotfixAssetsTool = null;
        LauncherCanvas = null;
        HotfixCodeAssembly = null;
    }

    protected override void Start() => RunLauncherAsync().Forget();

    [BeforeFirstScene]
    private static void ResetStartupGate() => startupGate = new StartupSequenceGate();

    private static async Task LoadLaunchCanvas()
    {
        var instance = await ContentSystem.InstantiateAsync(LauncherContent.LaunchCanvasKey);
        LauncherCanvas = instance.GetComponent<RectTransform>() ?? instance.AddComponent<RectTransform>();
    }

    private async Task RunLauncherAsync()
    {
        await LoadLaunchCanvas();
        var canvas = LauncherCanvas!.GameObject;
        var toolObject = canvas.FindChild("HotfixAssetsTool")
            ?? throw new InvalidOperationException("the launcher screen has no child \"HotfixAssetsTool\"");
        hotfixAssetsTool = toolObject.GetComponent<HotfixAssetsTool>()
            ?? throw new InvalidOperationException("\"HotfixAssetsTool\" carries no HotfixAssetsTool component");
        toolObject.SetActive(true);
        canvas.FindChild("PrivacyModal")?.SetActive(false);
        StartPreHotUpdateFlow();
    }

    private void OnCorvanePrivacyAgreeBeforeHotUpdate()
    {
        if (CorvaneSDKBridge.Instance is { } bridge)
        {
            bridge.OnPrivacyAgreeEvent -= OnCorvanePrivacyAgreeBeforeHotUpdate;
        }

        CheckUpdate();
    }

    private async Task CheckUpdateAsync()
    {
        if (!startupGate.TryBegin(StartupStage.UpdateCheck))
        {
            Log.Warning("忽略重复的启动更新检查请求");
            return;
        }

        if (Alive(hotfixAssetsTool))
        {
            hotfixAssetsTool.GameObject.SetActive(true);
        }

        UpdateTips("正在初始化游戏数据,请稍等!", true);
        await Frames.Delay(10);

        if (!await CheckNativeVersionFromGm(true))
        {
            return;
        }

        await CheckAndDownloadHotUpdateResources();
    }

    /// <summary>Stage <see cref="StartupStage.LauncherInstantiation"/>: the game's start template. Returns at once; runs once per process. Only the game-code stage starts it; internal for tests.</summary>
    internal void StartEnterGame() => StartEnterGameAsync().Forget();

    private async Task StartEnterGameAsync()
    {
        if (!startupGate.TryBegin(StartupStage.LauncherInstantiation))
        {
            Log.Warning("忽略重复的 Launcher 实例化请求");
            return;
        }

        UpdateTips("加载主界面,初始化游戏...", true);
        await Frames.Delay(10);
        await ContentSystem.InstantiateAsync(StartTemplateKey);
    }
}
