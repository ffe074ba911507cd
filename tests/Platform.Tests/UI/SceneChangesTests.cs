/*
 * Checks the engine's record of scene changes, which tells a renderer whether to paint again and
 * how much. Count moves when something drawn changes. Take reports what has gathered since the
 * last Take: it returns true for the whole picture, or returns false and fills the list with the
 * changed objects. Scene builds a small interface and takes its own construction changes, so each
 * test starts with nothing pending.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class SceneChangesTests
{
    // Each drawn property, and what the renderer must paint again: the named element's subtree, or (null) everything.
    private static readonly Dictionary<string, (Action<Scene> Change, string? Element)> Cases = new()
    {
        ["image colour"] = (s => s.Panel.Color = new Color(1f, 0f, 0f), "Panel"),
        ["text value"] = (s => s.Label.Value = "other", "Label"),
        ["text colour"] = (s => s.Label.Color = Color.Black, "Label"),
        ["text font size"] = (s => s.Label.FontSize = 20, "Label"),
        ["text alignment"] = (s => s.Label.Alignment = TextAnchor.MiddleCenter, "Label"),
        ["text line spacing"] = (s => s.Label.LineSpacing = 1.5f, "Label"),
        ["anchor min"] = (s => s.PanelRect.AnchorMin = new Vector2(0.1f, 0.1f), "Panel"),
        ["anchor max"] = (s => s.PanelRect.AnchorMax = new Vector2(0.9f, 0.9f), "Panel"),
        ["size"] = (s => s.PanelRect.SizeDelta = new Vector2(50, 60), "Panel"),
        ["anchored position"] = (s => s.PanelRect.AnchoredPosition = new Vector2(5, 5), "Panel"),
        ["pivot"] = (s => s.PanelRect.Pivot = Vector2.Zero, "Panel"),
        ["offsets"] = (s => s.PanelRect.SetOffsets(new Vector2(1, 2), new Vector2(-3, -4)), "Panel"),
        ["slider value"] = (s => s.Slider.Value = 0.75f, "Fill"),
        ["active flag"] = (s => s.Label.GameObject.SetActive(false), null),
        ["parent"] = (s => s.Label.GameObject.SetParent(s.Canvas.GameObject), null),
        ["new child"] = (s => _ = new GameObject("New", s.Panel.GameObject), null),
        ["new root"] = (s => _ = new GameObject("Root"), null),
        ["component added"] = (s => s.Label.GameObject.AddComponent<Image>(), null),
        ["component destroyed"] = (s => s.Panel.Destroy(), null),
        ["object destroyed at the frame's end"] = (s => { s.Label.GameObject.Destroy(); s.Host.RunFrames(1); }, null),
        ["draw order"] = (s => s.Canvas.SortingOrder = 3, null),
        ["screen size"] = (s => UiScreen.Size = new Vector2(1920, 1080), null),
    };

    /// <summary>
    /// Only the names go into the theory rows; the test looks up the delegate and the expected
    /// element by name, so a new entry in Cases becomes a test without further edits.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// For "slider value" the change moves the value from 0.25 to 0.75. The slider passes that on
    /// to its fill, so Take returns false and lists "Fill", not "Slider".
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Count_DrawnPropertyChanged_MovesAndNamesWhatToPaint(string name)
    {
        var (change, element) = Cases[name];
        using var scene = new Scene();
        var changes = scene.Host.Engine.SceneChanges;
        var before = changes.Count;

        change(scene);

        // Only a difference is required, so one change may move the counter by more than one step.
        Assert.NotEqual(before, changes.Count);
        var changed = new List<GameObject>();
        var whole = changes.Take(changed);
        // When the whole picture is asked for, the list's content does not matter and is not
        // checked.
        Assert.Equal(element is null, whole);
        if (element is not null)
        {
            // The list must hold exactly one entry: a second element, or the same one listed
            // twice, fails here.
            Assert.Equal([element], changed.Select(c => c.Name));
        }
    }

    /// <summary>
    /// Setters must compare before they record. Each assignment below writes the value already
    /// held, except RaycastTarget, which concerns pointer hits and not the picture.
    /// </summary>
    [Fact]
    public void Count_FramesWithoutChangesOrWithEqualValues_StaysAndNothingToPaint()
    {
        using var scene = new Scene();
        var changes = scene.Host.Engine.SceneChanges;
        var before = changes.Count;

        scene.Host.RunFrames(3);
        // This makes a new string object with the same characters, so a setter that compared
        // references would wrongly count it as a change.
        scene.Label.Value = new string("label".ToCharArray());
        scene.Panel.Color = scene.Panel.Color;
        scene.PanelRect.SetOffsets(scene.PanelRect.OffsetMin, scene.PanelRect.OffsetMax);
        scene.Slider.Value = scene.Slider.Value;
        scene.Label.GameObject.SetActive(true);
        // Zero is the sorting order the canvas already has, as Scene leaves it unset.
        scene.Canvas.SortingOrder = 0;
        UiScreen.Size = UiScreen.Size;
        scene.Label.RaycastTarget = false;
        scene.Host.RunFrames(1);

        Assert.Equal(before, changes.Count);
        var changed = new List<GameObject>();
        Assert.False(changes.Take(changed));
        Assert.Empty(changed);
    }

    [Fact]
    public void Take_ManyElementsChanged_AsksForTheWholePicture()
    {
        using var scene = new Scene();
        // ToList creates the labels now. A lazy query would create them inside the loop below,
        // after the Take, and new children alone already ask for the whole picture.
        var labels = Enumerable.Range(0, 100).Select(i => new GameObject("L" + i, scene.Canvas.GameObject).AddComponent<Text>()).ToList();
        // Adding the labels has asked for a full repaint; taking it here leaves only the text
        // changes for the final check.
        scene.Host.Engine.SceneChanges.Take([]);

        foreach (var label in labels)
        {
            label.Value = "changed";
        }

        // One changed text names just its label, but a hundred at once must turn into a request
        // for everything.
        Assert.True(scene.Host.Engine.SceneChanges.Take([]));
    }

    /// <summary>A canvas with a panel, a label and a slider, its changes taken once.</summary>
    public sealed class Scene : IDisposable
    {
        /// <summary>
        /// The host comes first because the objects belong to its engine. The starting values
        /// matter to the tests: the label's text, the slider's 0.25 and the default sorting order
        /// are what the cases change or write again.
        /// </summary>
        public Scene()
        {
            Host = new HeadlessHost();
            var root = new GameObject("Canvas");
            root.AddComponent<RectTransform>().Stretch();
            Canvas = root.AddComponent<Canvas>();
            var panel = new GameObject("Panel", root);
            PanelRect = panel.AddComponent<RectTransform>();
            Panel = panel.AddComponent<Image>();
            var label = new GameObject("Label", panel);
            label.AddComponent<RectTransform>();
            Label = label.AddComponent<Text>();
            Label.Value = "label";
            var slider = new GameObject("Slider", root);
            slider.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 10);
            // The slider drives this child, so it is in place before the Slider component is added
            // and given a value.
            var fill = new GameObject("Fill", slider);
            var fillRect = fill.AddComponent<RectTransform>();
            fillRect.AnchorMin = Vector2.Zero;
            fillRect.AnchorMax = new Vector2(0f, 1f);
            // The anchors and zero offsets give the fill full height and no width, leaving its
            // width to the slider's value.
            fillRect.SetOffsets(Vector2.Zero, Vector2.Zero);
            fill.AddComponent<Image>();
            Slider = slider.AddComponent<Slider>();
            Slider.Value = 0.25f;
            // The frame settles the work of construction and the Take then discards its changes.
            // Without both, the first Take in a test would report the building of the scene.
            Host.RunFrames(1);
            Host.Engine.SceneChanges.Take([]);
        }

        public HeadlessHost Host { get; }

        public Canvas Canvas { get; }

        public Image Panel { get; }

        public RectTransform PanelRect { get; }

        public Text Label { get; }

        public Slider Slider { get; }

        /// <summary>
        /// Ends the engine run, so that the next test can start its own host.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }
}
