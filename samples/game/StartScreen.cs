using Platform.Core;
using Platform.Logging;
using Platform.UI;

namespace Tessel;

/// <summary>The sample game's start screen: the first component of the downloaded game code that runs.</summary>
public sealed class StartScreen : Component
{
    /// <summary>The game's title, set by the start template.</summary>
    public string Title { get; set; } = "Tessel";

    /// <summary>True once the start screen has been shown.</summary>
    public bool Shown { get; private set; }

    protected override void Start()
    {
        if (GameObject.FindPath("Panel/Title")?.GetComponent<Text>() is { } title)
        {
            title.Value = Title;
        }

        if (GameObject.FindPath("Panel/Status")?.GetComponent<Text>() is { } status)
        {
            status.Value = "游戏代码 " + GetType().Assembly.GetName().Name + " 已加载";
        }

        Shown = true;
        Log.Info("Tessel start screen: " + Title);
    }
}
