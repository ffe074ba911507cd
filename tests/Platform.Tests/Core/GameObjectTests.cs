/*
 * Fixes the life cycle of game objects and components and the rules of the object tree. Probe logs
 * its own awake, start, update and destroy, so the tests read the order from the log. Destruction
 * is only requested by Destroy and carried out at the end of the frame, which is why those tests
 * run a frame before they check the result. Lookup and parenting take effect at once and need no
 * frame.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;

namespace Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class GameObjectTests
{
    [Fact]
    public void AddComponent_ActiveObject_AwakeRunsInsideAndStartBeforeFirstUpdate()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<Probe>();
        // Copied before any frame runs, to show that Awake happened inside AddComponent and Start
        // did not.
        var afterAdd = host.Logs.Messages.ToList();

        host.RunFrames(2);

        Assert.Equal(["p awake"], afterAdd);
        Assert.Equal(["p awake", "p start", "p update", "p update"], host.Logs.Messages);
        Assert.True(Component.Alive(probe));
    }

    /// <summary>
    /// The child itself is active; its inactive parent is enough to hold back Awake, even across a
    /// whole frame.
    /// </summary>
    [Fact]
    public void AddComponent_InactiveParent_AwakeWaitsForActivation()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        new GameObject("c", parent).AddComponent<Probe>();
        host.RunFrames(1);
        Assert.Empty(host.Logs.Messages);

        parent.SetActive(true);
        host.RunFrames(1);

        Assert.Equal(["c awake", "c start", "c update"], host.Logs.Messages);
    }

    /// <summary>
    /// Destroying the parent takes the child with it, and asking twice still gives a single "c
    /// destroy". The child gets its update in that last frame.
    /// </summary>
    [Fact]
    public void Destroy_Object_IsDeferredToEndOfFrameWithChildren()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("c", parent);
        var probe = child.AddComponent<Probe>();
        host.RunFrames(1);
        host.Logs.Clear();

        parent.Destroy();
        parent.Destroy();
        // Evaluated before the frame runs, while the objects must still be alive and findable.
        var aliveUntilEndOfFrame = parent.IsAlive && Component.Alive(probe) && GameObject.Find("c") is not null;
        host.RunFrames(1);

        Assert.True(aliveUntilEndOfFrame);
        Assert.Equal(["c update", "c destroy"], host.Logs.Messages);
        Assert.False(child.IsAlive);
        Assert.False(Component.Alive(probe));
        Assert.Null(GameObject.Find("parent"));
        Assert.Empty(host.Engine.Roots);
    }

    /// <summary>
    /// A destroyed component is hidden from GetComponent and GetComponents at once, unlike a
    /// destroyed object, which can be found until the frame ends. Its OnDestroy still waits for the
    /// frame.
    /// </summary>
    [Fact]
    public void Destroy_SingleComponent_KeepsObjectAndOtherComponents()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("p");
        var first = target.AddComponent<Probe>();
        var second = target.AddComponent<Probe>();

        first.Destroy();
        var beforeEnd = target.GetComponent<Probe>();
        var allBeforeEnd = target.GetComponents<Probe>().ToList();
        host.RunFrames(1);

        Assert.Same(second, beforeEnd);
        Assert.Equal([second], allBeforeEnd);
        Assert.True(target.IsAlive);
        Assert.False(Component.Alive(first));
        Assert.Equal([second], target.Components);
        Assert.Equal(1, host.Logs.Count("p destroy"));
    }

    /// <summary>
    /// The throwing component is on the first child, so the second child and the parent are removed
    /// only if the failure is contained.
    /// </summary>
    [Fact]
    public void Destroy_OnDestroyThrows_LogsAndStillRemovesEverything()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var first = new GameObject("a", parent).AddComponent<Probe>();
        first.ThrowOnDestroy = true;
        var second = new GameObject("b", parent).AddComponent<Probe>();

        parent.Destroy();
        host.RunFrames(1);

        Assert.False(parent.IsAlive);
        Assert.False(Component.Alive(first));
        Assert.False(Component.Alive(second));
        Assert.True(host.Logs.Contains("b destroy"));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("destroy failed", StringComparison.Ordinal));
        Assert.Empty(host.Engine.Roots);
    }

    /// <summary>
    /// The lookups differ. Find searches the scene at any depth but skips inactive objects,
    /// FindChild looks only at direct children and includes inactive ones, and FindPath goes down
    /// one name per slash.
    /// </summary>
    [Fact]
    public void Find_ByNameChildAndRename_FollowsTheScene()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root);
        hidden.SetActive(false);
        var a = new GameObject("a", root);
        var deep = new GameObject("deep", a);

        Assert.Same(deep, GameObject.Find("deep"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(hidden, root.FindChild("hidden"));
        Assert.Null(root.FindChild("deep"));
        Assert.Same(deep, root.FindPath("a/deep"));

        // Renaming must update the lookup both ways: the old name stops matching and the new one
        // works at once.
        deep.Name = "renamed";

        Assert.Null(GameObject.Find("deep"));
        Assert.Same(deep, GameObject.Find("renamed"));
        Assert.Same(deep, a.FindChild("renamed"));
    }

    /// <summary>
    /// Setting the parent an object already has is allowed. A null parent makes b a root, and its
    /// index then counts among the roots: root is 0, b is 1.
    /// </summary>
    [Fact]
    public void SetParent_Reparent_AppendsAsLastChildAndRejectsCycles()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var a = new GameObject("a", root);
        var b = new GameObject("b", root);

        a.SetParent(root);
        b.SetParent(null);

        Assert.Equal([a], root.Children);
        Assert.Equal(1, b.SiblingIndex);
        Assert.Same(root, a.Root);
        // a is a child of root, so this would make root its own ancestor.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
    }
}
