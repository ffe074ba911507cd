using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.Hosting;

[Collection(EngineCollection.Name)]
public sealed class HeadlessHostTests
{
    [Fact]
    public void RunUntil_NeverTrue_FailsWithItsDescription()
    {
        using var host = new HeadlessHost();

        var error = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 5, "the door opens"));

        Assert.Contains("the door opens", error.Message, StringComparison.Ordinal);
        Assert.Equal(5, host.FrameCount);
    }

    [Fact]
    public void RunUntil_BecomesTrue_StopsAtThatFrame()
    {
        using var host = new HeadlessHost();

        host.RunUntil(() => Time.FrameCount == 3, 10, "third frame");

        Assert.Equal(3, host.FrameCount);
    }

    [Fact]
    public void AdvanceTime_MovesRealTimeAndUtcWithoutAFrame()
    {
        using var host = new HeadlessHost();
        var start = Time.UtcNow;

        host.AdvanceTime(90);

        Assert.Equal(0, host.FrameCount);
        Assert.Equal(90f, Time.RealtimeSinceStartup);
        Assert.Equal(start.AddSeconds(90), Time.UtcNow);
    }

    [Fact]
    public void Dispose_EndsTheEngineSoAnotherCanStart()
    {
        var first = new HeadlessHost();
        _ = new GameObject("left over");
        first.Dispose();

        using var second = new HeadlessHost();

        Assert.Null(GameObject.Find("left over"));
        Assert.Same(second.Engine, Engine.Current);
    }
}
