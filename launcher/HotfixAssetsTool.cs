using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.UI;

namespace Main;

/// <summary>
/// The launcher's content-update component on the launcher screen: the status display of the whole start-up (tips
/// line, percentage line, progress slider), the content update and the launcher dialogs.
/// </summary>
public sealed partial class HotfixAssetsTool : Component
{
    private Entrance? entrance;
    private Slider? slider;
    private Text? process;
    private Text? showTips;
    private bool inited;

    /// <summary>Shows a status text on the tips line; logs it as "Hotupdate Log：" and the text when <paramref name="debug"/>.</summary>
    public void UpdateTipsInfo(string text, bool debug)
    {
        Init();
        ChangeTipsAndProcess(true);
        if (!Alive(showTips))
        {
            return;
        }

        showTips.Value = text;
        if (debug)
        {
            Log.Info("Hotupdate Log：" + text);
        }
    }

    /// <summary>The number with exactly two decimals.</summary>
    public string Keep2Decimals(float number) => string.Format(CultureInfo.InvariantCulture, "{0:F2}", number);

    /// <summary>Stores the launcher entry.</summary>
    public void Init(Entrance entrance) => this.entrance = entrance;

    /// <summary>The progress slider, for tests.</summary>
    internal Slider? BoundSlider => slider;

    private void Init()
    {
        if (inited)
        {
            return;
        }

        inited = true;
        slider = GameObject.FindChild("Slider")?.GetComponent<Slider>();
        process = GameObject.FindChild("Process")?.GetComponent<Text>();
        showTips = GameObject.FindChild("ShowTips")?.GetComponent<Text>();
        if (showTips is not null)
        {
            showTips.Value = string.Empty;
        }
    }

    /// <summary>A line removed from the screen after binding counts as missing, as one the template never had.</summary>
    private void ChangeTipsAndProcess(bool isShowTips)
    {
        if (!Alive(process) || !Alive(showTips))
        {
            return;
        }

        process.GameObject.SetActive(!isShowTips);
        showTips.GameObject.SetActive(isShowTips);
    }
}
