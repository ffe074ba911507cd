using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace StandIns.ChannelSdk;

/// <summary>
/// One open SDK dialog as a UI tree: a dark overlay that takes every hit beneath the panel, a light panel with the
/// title, the message, a note line and the buttons, the first of which (the accepting one) is coloured and on the right.
/// Until the dialog has been seen long enough its buttons take no hits, so a press there lands on the panel and
/// starts no click, not even one released later.
/// </summary>
internal sealed class DrawnChannelPromptDialog
{
    private const float PanelWidth = 600f;
    private const float PanelHeight = 320f;
    private const float Margin = 32f;
    private const float ButtonGap = 20f;
    private const float ButtonBottom = 28f;
    private const float ButtonHeight = 52f;

    private static readonly Color s_overlay = new(0f, 0f, 0f, 0.6f);
    private static readonly Color s_panel = new(0.97f, 0.97f, 0.98f);
    private static readonly Color s_titleInk = new(0.12f, 0.13f, 0.15f);
    private static readonly Color s_messageInk = new(0.26f, 0.28f, 0.32f);
    private static readonly Color s_detailInk = new(0.45f, 0.47f, 0.52f);
    private static readonly Color s_warningInk = new(0.85f, 0.25f, 0.2f);
    private static readonly Color s_primary = new(0.16f, 0.47f, 0.96f);
    private static readonly Color s_secondary = new(0.89f, 0.9f, 0.92f);

    private readonly Text _note;
    private readonly Image[] _buttonImages;
    private double? _seenAt;
    private bool _takesClicks;

    public DrawnChannelPromptDialog(GameObject root, DrawnChannelPromptText text, string? detail)
    {
        Overlay = new GameObject(DrawnChannelPrompt.DialogName, root);
        Overlay.AddComponent<RectTransform>().Stretch();
        Overlay.AddComponent<Image>().Color = s_overlay;

        var panel = new GameObject("Panel", Overlay);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SizeDelta = new Vector2(PanelWidth, PanelHeight);
        panel.AddComponent<Image>().Color = s_panel;

        Label(panel, "Title", text.Title, 26, TextAnchor.MiddleCenter, s_titleInk, new Vector2(Margin, PanelHeight - 76f), new Vector2(PanelWidth - Margin, PanelHeight - 24f));
        Label(panel, "Message", text.Message, 19, TextAnchor.UpperLeft, s_messageInk, new Vector2(Margin, 150f), new Vector2(PanelWidth - Margin, PanelHeight - 88f));
        _note = Label(panel, "Note", detail ?? string.Empty, 17, TextAnchor.MiddleCenter, s_detailInk, new Vector2(Margin, 96f), new Vector2(PanelWidth - Margin, 144f));

        var count = text.Buttons.Count;
        var width = count == 0 ? 0f : (PanelWidth - (2f * Margin) - (ButtonGap * (count - 1))) / count;
        var buttons = new Button[count];
        _buttonImages = new Image[count];
        for (var i = 0; i < count; i++)
        {
            var left = Margin + ((count - 1 - i) * (width + ButtonGap));
            buttons[i] = MakeButton(panel, i, text.Buttons[i], new Vector2(left, ButtonBottom), new Vector2(left + width, ButtonBottom + ButtonHeight));
            _buttonImages[i] = buttons[i].GetComponent<Image>()!;
            _buttonImages[i].RaycastTarget = false;
        }

        Buttons = buttons;
    }

    public GameObject Overlay { get; }

    /// <summary>The buttons in the SDK's order: index 0 accepts.</summary>
    public IReadOnlyList<Button> Buttons { get; }

    /// <summary>At the end of each frame, with the engine's real time: the first such frame is the one that draws the dialog.</summary>
    public void Drawn(double realSeconds) => _seenAt ??= realSeconds;

    /// <summary>
    /// At the start of each frame, with the engine's real time: from <see cref="DrawnChannelPrompt.ClickDelaySeconds"/>
    /// after the dialog was drawn its buttons take hits, in this frame's input already.
    /// </summary>
    public void FollowTime(double realSeconds)
    {
        if (_takesClicks || _seenAt is not { } seenAt || realSeconds - seenAt < DrawnChannelPrompt.ClickDelaySeconds)
        {
            return;
        }

        _takesClicks = true;
        foreach (var image in _buttonImages)
        {
            image.RaycastTarget = true;
        }
    }

    /// <summary>Replaces the note line with a warning, e.g. why a refusal was not taken.</summary>
    public void ShowNote(string note)
    {
        _note.Value = note;
        _note.Color = s_warningInk;
    }

    private static Button MakeButton(GameObject panel, int index, string label, Vector2 min, Vector2 max)
    {
        var primary = index == 0;
        var element = new GameObject("Button" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), panel);
        Place(element.AddComponent<RectTransform>(), min, max);
        var image = element.AddComponent<Image>();
        image.Color = primary ? s_primary : s_secondary;
        var button = element.AddComponent<Button>();
        button.TargetGraphic = image;

        var caption = new GameObject("Label", element);
        caption.AddComponent<RectTransform>().Stretch();
        var captionText = caption.AddComponent<Text>();
        captionText.Value = label;
        captionText.FontSize = 20;
        captionText.Alignment = TextAnchor.MiddleCenter;
        captionText.Color = primary ? Color.White : s_titleInk;
        captionText.RaycastTarget = false;
        return button;
    }

    private static Text Label(GameObject panel, string name, string value, int fontSize, TextAnchor alignment, Color ink, Vector2 min, Vector2 max)
    {
        var element = new GameObject(name, panel);
        Place(element.AddComponent<RectTransform>(), min, max);
        var text = element.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = ink;
        text.LineSpacing = 1.4f;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Places an element by its corners, measured from the panel's bottom-left corner.</summary>
    private static void Place(RectTransform rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SetOffsets(min, max);
    }
}
