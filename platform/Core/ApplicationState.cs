using Platform.Logging;

namespace Platform.Core;

/// <summary>Application settings and requests of one engine run.</summary>
public sealed class ApplicationState
{
    /// <summary>Screen never sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own sleep setting.</summary>
    public const int SystemSetting = -2;

    private readonly EngineServices _services;

    internal ApplicationState(EngineServices services) => _services = services;

    public bool QuitRequested { get; private set; }

    /// <summary>-1 leaves the frame rate to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int SleepTimeout { get; set; } = SystemSetting;

    public string Version => _services.Version;

    public string DataPath => _services.DataPath;

    public string PersistentDataPath => _services.PersistentDataPath;

    public bool InternetReachable => _services.InternetReachable();

    public event Action? QuitRequestedEvent;

    /// <summary>Asks the host to quit after the current frame; returns at once.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>
    /// Opens an absolute http or https address in the browser. Anything else (a file, an app scheme, relative
    /// text) is refused here, before any host's opener sees it.
    /// </summary>
    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!WebAddress.IsHttp(url))
        {
            Log.Warning("not opening an address that is not an absolute http or https address");
            return;
        }

        if (_services.UrlOpener is null)
        {
            throw new InvalidOperationException("this host cannot open addresses");
        }

        _services.UrlOpener.Open(url);
    }
}
