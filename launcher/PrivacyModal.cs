using Platform.Core;
using Platform.Logging;
using Velmora;

namespace Main;

/// <summary>
/// The game's own consent screen, shown before anything else when the channel requires it. Its links open the
/// agreement pages; confirming stores the consent flag and resumes the launcher; cancelling quits.
/// Its buttons are bound to the handlers in the launcher screen's template.
/// </summary>
public sealed class PrivacyModal : Component
{
    private const string HtmlFolder = "HTML";

    private string? PRIVACY;
    private string? USER;
    private string? ACCESS;
    private Entrance? entrance;

    /// <summary>The launcher entry to resume after consent.</summary>
    public void Init(Entrance entrance) => this.entrance = entrance;

    /// <summary>Sets a page address: type 0 the privacy policy, 1 children's personal information, 2 the user agreement; other types are ignored.</summary>
    public void SetUrl(string url, int type)
    {
        switch (type)
        {
            case 0:
                PRIVACY = url;
                break;
            case 1:
                ACCESS = url;
                break;
            case 2:
                USER = url;
                break;
        }
    }

    public void PrivacyHandler() => Application.OpenUrl(PRIVACY ?? string.Empty);

    public void UserHandler() => Application.OpenUrl(USER ?? string.Empty);

    public void ChildrenHandler() => Application.OpenUrl(ACCESS ?? string.Empty);

    /// <summary>Consent given: the flag is stored and saved before the launcher's flow runs again.</summary>
    public void ConfirmHandler()
    {
        StorageUtil.Set(Entrance.USER_ARGEE_PRIVACY, 1);
        Platform.Preferences.Preferences.Save();
        GameObject.SetActive(false);
        entrance!.StartPreHotUpdateFlow();
    }

    public void CancelBtnHandler()
    {
        Log.Info("退出游戏!");
        Application.Quit();
    }

    /// <summary>The page addresses as stored, for tests.</summary>
    internal (string? Privacy, string? Access, string? User) Urls => (PRIVACY, ACCESS, USER);

    protected override void Update()
    {
        if (LauncherSettings.AutoConsent && entrance is not null)
        {
            ConfirmHandler();
        }
    }

    /// <summary>
    /// Opens a local page of the "HTML" folder under the data folder with the system's default program. Arguments
    /// that would leave that folder are refused. Nothing in the system calls it; internal for tests.
    /// </summary>
    internal void OpenUrlHandler(string normal)
    {
        var folder = Path.GetFullPath(Path.Combine(Application.DataPath, HtmlFolder));
        var path = Path.GetFullPath(Path.Combine(folder, normal ?? string.Empty));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning("拒绝打开 HTML 目录之外的文件");
            return;
        }

        Application.OpenUrl(new Uri(path).AbsoluteUri);
    }
}
