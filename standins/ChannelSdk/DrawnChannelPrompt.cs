using Platform.Core;
using Platform.Logging;
using Platform.UI;

namespace StandIns.ChannelSdk;

/// <summary>
/// The SDK's dialogs drawn over the game, as a channel SDK on a phone draws its own: each question becomes a
/// panel on the SDK's canvas, which outlives scene changes and lies above every game canvas. A click through the
/// event system answers once and closes the dialog; questions asked while one is open stack on top of it. A dialog
/// takes no click in its first <see cref="ClickDelaySeconds"/> on screen, so that the second click of a double-click
/// on the dialog before it (the wallet chooser's button lies where the cashier's lies) answers nothing unseen.
/// </summary>
internal sealed class DrawnChannelPrompt : IChannelPrompt
{
    /// <summary>The scene object holding the SDK's canvas.</summary>
    public const string RootName = "ChannelSdkDialogs";

    /// <summary>The scene object of one open dialog, a child of the root.</summary>
    public const string DialogName = "ChannelSdkDialog";

    /// <summary>Above any canvas the game sorts by itself.</summary>
    public const int SortingOrder = 30000;

    /// <summary>Real seconds a dialog is on screen before a press on its buttons can start a click.</summary>
    public const double ClickDelaySeconds = 0.4;

    private readonly List<(string Title, DrawnChannelPromptDialog Dialog)> _open = [];
    private GameObject? _root;
    private Engine? _engine;

    public void Ask(string title, string message, IReadOnlyList<string> buttons, Action<int> answered)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(buttons);
        ArgumentNullException.ThrowIfNull(answered);

        var root = Root();
        EnsureEventSystem(root);
        var text = DrawnChannelPromptText.For(title, message, buttons);
        var dialog = new DrawnChannelPromptDialog(root, text, text.ShowsDetail ? message : null);
        var done = false;
        _open.RemoveAll(o => !o.Dialog.Overlay.IsAlive || o.Dialog.Overlay.IsDestroyPending);
        _open.Add((title, dialog));
        for (var i = 0; i < text.Buttons.Count; i++)
        {
            var index = i;
            dialog.Buttons[i].OnClick.AddListener(() =>
            {
                if (done || !dialog.Overlay.IsAlive || dialog.Overlay.IsDestroyPending)
                {
                    return;
                }

                if (index != 0 && text.RefusalNote is { } note)
                {
                    dialog.ShowNote(note);
                    Log.Info("[ChannelSdk] " + title + " refused; the dialog stays for another try");
                    return;
                }

                // Closed before the answer runs, so an answer that throws still leaves no dialog behind.
                done = true;
                dialog.Overlay.Destroy();
                answered(index);
            });
        }

        Log.Info("[ChannelSdk] " + title + " shown; waiting for the player");
    }

    public void Dismiss(string title)
    {
        foreach (var (asked, dialog) in _open)
        {
            if (asked == title && dialog.Overlay.IsAlive && !dialog.Overlay.IsDestroyPending)
            {
                dialog.Overlay.Destroy();
            }
        }

        _open.RemoveAll(o => o.Title == title || !o.Dialog.Overlay.IsAlive);
    }

    /// <summary>The SDK's canvas of the running engine, made on the first question.</summary>
    private GameObject Root()
    {
        var engine = Engine.Current;
        if (_root is { IsAlive: true } root && ReferenceEquals(_engine, engine))
        {
            return root;
        }

        if (!ReferenceEquals(_engine, engine))
        {
            // A dialog is seen from the frame that draws it; a click is judged at the start of the frame that takes it.
            engine.AddHook(FrameHook.Render, () => FollowOpenDialogs(engine, static (dialog, now) => dialog.Drawn(now)));
            engine.AddHook(FrameHook.BeginFrame, () => FollowOpenDialogs(engine, static (dialog, now) => dialog.FollowTime(now)));
        }

        _engine = engine;
        root = new GameObject(RootName);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.DontDestroyOnLoad();
        _root = root;
        return root;
    }

    private void FollowOpenDialogs(Engine engine, Action<DrawnChannelPromptDialog, double> follow)
    {
        if (!ReferenceEquals(_engine, engine))
        {
            return;
        }

        _open.RemoveAll(o => !o.Dialog.Overlay.IsAlive);
        foreach (var (_, dialog) in _open)
        {
            follow(dialog, engine.Clock.RealSeconds);
        }
    }

    /// <summary>Without a current event system no click arrives; the SDK then brings its own, kept with its canvas.</summary>
    private static void EnsureEventSystem(GameObject root)
    {
        if (EventSystem.Current is not null)
        {
            return;
        }

        var input = new GameObject("ChannelSdkEventSystem", root);
        input.AddComponent<EventSystem>();
        input.AddComponent<StandaloneInputModule>();
    }
}
