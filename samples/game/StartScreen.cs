using Platform.Core;
using Platform.Logging;
using Platform.UI;

namespace Tessel;

/// <summary>
/// The sample game's start screen: the first component of the downloaded game code that runs. Its template lays an
/// opaque background over the whole window first, since the launcher's screen stays beneath it.
/// </summary>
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

        EnsureEventSystem();
        Shown = true;
        Log.Info("Tessel start screen: " + Title);
    }

    /// <summary>
    /// The screen's buttons need a current input event system; the launcher makes one only when its own dialogs
    /// need input, so a run whose consent was given by itself reaches this screen without one.
    /// </summary>
    private void EnsureEventSystem()
    {
        if (EventSystem.Current is not null)
        {
            return;
        }

        var input = new GameObject("TesselEventSystem", GameObject);
        input.AddComponent<EventSystem>();
        input.AddComponent<StandaloneInputModule>();
    }
}
