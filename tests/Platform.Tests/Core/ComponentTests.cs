/*
 * Checks which components count as alive and which types AddComponent accepts when given a Type,
 * each on a fresh headless host.
 */
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class ComponentTests
{
    [Fact]
    public void Alive_NullDestroyedOrOwnerGone_IsFalse()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("p");
        var probe = owner.AddComponent<Probe>();

        // Destruction waits for the end of a frame, so without the frame run below the probe would
        // still be alive.
        owner.Destroy();
        host.RunFrames(1);

        Assert.False(Component.Alive(null));
        Assert.False(Component.Alive(probe));
        Assert.Throws<InvalidOperationException>(() => owner.AddComponent<Probe>());
    }

    [Fact]
    public void AddComponent_ByType_RejectsNonComponents()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("p");

        var added = owner.AddComponent(typeof(Probe));

        Assert.IsType<Probe>(added);
        Assert.Throws<ArgumentException>(() => owner.AddComponent(typeof(string)));
        // The base class itself is refused, although it would pass a simple assignability test.
        Assert.Throws<ArgumentException>(() => owner.AddComponent(typeof(Component)));
    }
}
