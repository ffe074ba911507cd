/*
 * Checks which button a simulated click reaches on a headless host, and when EventSystem.Current
 * is set. The click tests build a canvas with Scene, add full-size buttons that write their names
 * to one shared list, then queue pointer input and run a frame that handles it. The list
 * afterwards shows which buttons fired and how often.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class EventSystemTests
{
    [Fact]
    public void Click_OverlappingSiblings_LaterSiblingOnTopWins()
    {
        using var host = new HeadlessHost();
        var (canvas, clicks) = Scene();
        AddButton(canvas, "first", clicks);
        AddButton(canvas, "second", clicks);
        WithEventSystem();

        // The point is the centre of the 1280 x 720 starting screen, which both stretched buttons
        // cover, so only sibling order can decide.
        PointerInput.Click(new Vector2(640, 360));
        host.RunFrames(1);

        Assert.Equal(["second"], clicks);
    }

    [Fact]
    public void Click_TopIsNotRaycastTargetOrInactive_HitGoesThrough()
    {
        using var host = new HeadlessHost();
        var (canvas, clicks) = Scene();
        AddButton(canvas, "below", clicks);
        // Both this inactive button and the label added next lie above "below"; each must let the
        // click through for a different reason.
        AddButton(canvas, "hidden", clicks).SetActive(false);
        var label = new GameObject("label", canvas);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>().RaycastTarget = false;
        WithEventSystem();

        PointerInput.Click(new Vector2(640, 360));
        host.RunFrames(1);

        Assert.Equal(["below"], clicks);
    }

    [Fact]
    public void Click_ChildGraphicWithoutButton_PressesTheButtonAbove()
    {
        using var host = new HeadlessHost();
        var (canvas, clicks) = Scene();
        var button = AddButton(canvas, "parent", clicks);
        var child = new GameObject("icon", button);
        child.AddComponent<RectTransform>().Stretch();
        // The icon covers its parent and is hit first, but it has no Button, so the click must be
        // passed up to the parent.
        child.AddComponent<Image>();
        WithEventSystem();

        PointerInput.Click(new Vector2(640, 360));
        host.RunFrames(1);

        Assert.Equal(["parent"], clicks);
    }

    [Fact]
    public void Click_NoEventSystem_NothingPressed()
    {
        using var host = new HeadlessHost();
        var (canvas, clicks) = Scene();
        AddButton(canvas, "b", clicks);

        PointerInput.Click(new Vector2(640, 360));
        host.RunFrames(1);
        // The first frame has already used up the click, so a system added now must not replay it
        // in the second frame.
        WithEventSystem();
        host.RunFrames(1);

        Assert.Empty(clicks);
    }

    [Fact]
    public void PressAndReleaseOnDifferentButtons_NoClick()
    {
        using var host = new HeadlessHost();
        var (canvas, clicks) = Scene();
        var left = AddButton(canvas, "left", clicks).GetComponent<RectTransform>()!;
        left.AnchorMax = new Vector2(0.5f, 1f);
        // Zero offsets put the edges on the anchors, so the button spans x 0 to 640: the press at
        // 100 lands on it and the release at 1000 does not.
        left.SetOffsets(Vector2.Zero, Vector2.Zero);
        WithEventSystem();

        PointerInput.Press(new Vector2(100, 360));
        PointerInput.Release(new Vector2(1000, 360));
        host.RunFrames(1);

        Assert.Empty(clicks);
    }

    [Fact]
    public void Current_SystemDeactivated_NoneCurrent()
    {
        using var host = new HeadlessHost();
        var system = WithEventSystem();
        Assert.Same(system.GetComponent<EventSystem>(), EventSystem.Current);

        // No frame runs before the check, so Current has to be cleared during deactivation itself.
        system.SetActive(false);

        Assert.Null(EventSystem.Current);
    }

    private static (GameObject Canvas, List<string> Clicks) Scene()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        return (canvas, []);
    }

    /// <summary>
    /// The button fills its parent, so of two siblings the later one covers the earlier. The
    /// listener captures the name, which is how the shared list tells buttons apart.
    /// </summary>
    private static GameObject AddButton(GameObject parent, string name, List<string> clicks)
    {
        var element = new GameObject(name, parent);
        element.AddComponent<RectTransform>().Stretch();
        element.AddComponent<Image>();
        element.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
        return element;
    }

    private static GameObject WithEventSystem()
    {
        var system = new GameObject("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<StandaloneInputModule>();
        return system;
    }
}
