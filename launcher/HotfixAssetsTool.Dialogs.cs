/*
 * Builds a modal message box in code under this component's object and turns a button click into a
 * number the caller can await. ShowDialog first makes sure that input can arrive, then removes
 * earlier overlays and lays out shade, panel, message and buttons; a click destroys the overlay
 * and completes the task. The content update awaits such a dialog before it restarts after a
 * failure. No field remembers the open dialog: the next call finds it by the overlay's name.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.UI;

namespace Main;

/// <summary>The launcher dialogs over the launcher screen and the input event system they need.</summary>
public sealed partial class HotfixAssetsTool
{
    private const string DialogOverlayName = "DialogOverlay";

    private static readonly Color PrimaryButtonColor = new(0.2f, 0.6f, 1f, 1f);
    private static readonly Color SecondaryButtonColor = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>
    /// Shows a dialog over the launcher screen and waits for a button: 0 for the left (or only left) one, 1 for the
    /// right (or only right) one. An empty or absent text means no such button. A newer dialog replaces this one, and
    /// then this task never completes.
    /// </summary>
    public async Task<int> ShowDialog(string message, string? leftBtnText, string? rightBtnText)
    {
        EnsureLaunchEventSystem();
        // Running continuations asynchronously keeps the awaiting code from executing inside
        // TrySetResult, in the middle of the button's click handler.
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Loops over a copy, so that destroying a child cannot disturb the enumeration; overlays
        // already waiting for destruction are passed over.
        foreach (var child in GameObject.Children.ToArray())
        {
            if (child.Name == DialogOverlayName && !child.IsDestroyPending)
            {
                child.Destroy();
            }
        }

        var overlay = new GameObject(DialogOverlayName, GameObject);
        overlay.AddComponent<RectTransform>().Stretch();
        var shade = overlay.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.7f);
        // The shade fills the parent and takes pointer hits, which keeps the controls beneath it
        // out of reach while the dialog is open.
        shade.RaycastTarget = true;

        var panel = new GameObject("Panel", overlay);
        var panelRect = panel.AddComponent<RectTransform>();
        // Both anchors meet at the parent's centre, so SizeDelta is the panel's full size, 400 by
        // 250 units.
        panelRect.AnchorMin = new Vector2(0.5f, 0.5f);
        panelRect.AnchorMax = new Vector2(0.5f, 0.5f);
        panelRect.SizeDelta = new Vector2(400f, 250f);
        panelRect.AnchoredPosition = Vector2.Zero;
        panel.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.15f, 0.95f);

        var messageObject = new GameObject("Message", panel);
        SetAnchors(messageObject.AddComponent<RectTransform>(), new Vector2(0.05f, 0.35f), new Vector2(0.95f, 0.9f));
        var messageText = messageObject.AddComponent<Text>();
        messageText.Value = message;
        messageText.Alignment = TextAnchor.MiddleCenter;
        messageText.FontSize = 22;
        messageText.Color = Color.White;

        // TrySetResult lets the first answer stand: a second click before the overlay is gone is
        // ignored, where SetResult would throw.
        void Choose(int result)
        {
            overlay.Destroy();
            tcs.TrySetResult(result);
        }

        var hasLeft = !string.IsNullOrEmpty(leftBtnText);
        var hasRight = !string.IsNullOrEmpty(rightBtnText);
        // The result names the side asked for, not the place on screen: a lone right button is
        // centred in the primary colour and still yields 1. With neither text there is no button,
        // and nothing completes the task.
        if (hasLeft && hasRight)
        {
            CreateDialogButton(panel, leftBtnText!, new Vector2(0.05f, 0.05f), new Vector2(0.45f, 0.3f), PrimaryButtonColor, () => Choose(0));
            CreateDialogButton(panel, rightBtnText!, new Vector2(0.55f, 0.05f), new Vector2(0.95f, 0.3f), SecondaryButtonColor, () => Choose(1));
        }
        else if (hasLeft)
        {
            CreateDialogButton(panel, leftBtnText!, new Vector2(0.2f, 0.05f), new Vector2(0.8f, 0.3f), PrimaryButtonColor, () => Choose(0));
        }
        else if (hasRight)
        {
            CreateDialogButton(panel, rightBtnText!, new Vector2(0.2f, 0.05f), new Vector2(0.8f, 0.3f), PrimaryButtonColor, () => Choose(1));
        }

        return await tcs.Task;
    }

    /// <summary>Creates the input event system "LaunchEventSystem" under the launcher screen's root when none is current.</summary>
    public void EnsureLaunchEventSystem()
    {
        if (EventSystem.Current is not null)
        {
            return;
        }

        // Placed under the root and not under the overlay, so it outlives the dialog that needed
        // it.
        var eventSystem = new GameObject("LaunchEventSystem", GameObject.Root);
        eventSystem.AddComponent<EventSystem>();
        eventSystem.AddComponent<StandaloneInputModule>();
        Log.Info("[HotfixAssetsTool] Created a launch input event system so the update dialogs can take input.");
    }

    /// <summary>
    /// Ties a rectangle to fractions of its parent; zero offsets leave no margin, so it scales with
    /// the parent.
    /// </summary>
    private static void SetAnchors(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>
    /// The anchors are shares of the panel: 0.05 to 0.45 across and 0.05 to 0.3 up give 160 by 62.5
    /// units.
    /// </summary>
    private static void CreateDialogButton(GameObject parent, string text, Vector2 anchorMin, Vector2 anchorMax, Color color, Action onClick)
    {
        var buttonObject = new GameObject("Btn", parent);
        SetAnchors(buttonObject.AddComponent<RectTransform>(), anchorMin, anchorMax);
        var image = buttonObject.AddComponent<Image>();
        image.Color = color;
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);

        var label = new GameObject("Text", buttonObject);
        SetAnchors(label.AddComponent<RectTransform>(), Vector2.Zero, Vector2.One);
        var labelText = label.AddComponent<Text>();
        labelText.Value = text;
        labelText.Alignment = TextAnchor.MiddleCenter;
        labelText.FontSize = 20;
        labelText.Color = Color.White;
        // The label covers the whole button; leaving it out of hit testing lets the button's image
        // receive the pointer.
        labelText.RaycastTarget = false;
    }
}
