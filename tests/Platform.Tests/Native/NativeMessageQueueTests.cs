/*
 * Checks how text messages posted by native code reach components: they wait in a queue and are
 * handed over on a later frame. Each test builds a HeadlessHost, adds Probe components to named
 * objects, posts by object and method name, runs a frame and reads the captured log. Probe writes
 * a line for each call, so the log gives both the delivery and its order.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Native;
using Platform.Tests.Core;

namespace Platform.Tests.Native;

/// <summary>
/// GameObject finds the running engine without being handed it, so these tests share one xUnit
/// collection, whose tests do not run in parallel.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NativeMessageQueueTests
{
    [Fact]
    public void Post_FromAnotherThread_IsDeliveredInArrivalOrderBetweenFrames()
    {
        using var host = new HeadlessHost();
        new GameObject("p").AddComponent<Probe>();
        // The first frame gets the probe's start message out of the way, so that the log compared
        // below holds only the deliveries and one update.
        host.RunFrames(1);
        host.Logs.Clear();

        var sender = new Thread(() =>
        {
            NativeBridge.SendMessage("p", nameof(Probe.OnMessage), "1");
            NativeBridge.SendMessage("p", nameof(Probe.OnMessage), "2");
        });
        sender.Start();
        // Joining before the frame guarantees that both messages are queued; the empty snapshot
        // taken next then proves that sending alone delivers nothing.
        sender.Join();
        var beforeFrame = host.Logs.Messages.ToList();
        host.RunFrames(1);

        Assert.Empty(beforeFrame);
        Assert.Equal(["p message 1", "p message 2", "p update"], host.Logs.Messages);
    }

    [Fact]
    public void Deliver_EveryComponentWithTheMethod_GetsTheText()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("p");
        target.AddComponent<Probe>();
        target.AddComponent<Probe>();
        host.Logs.Clear();

        host.PostNativeMessage("p", nameof(Probe.OnMessage), "x");
        host.RunFrames(1);

        Assert.Equal(2, host.Logs.Count("p message x"));
    }

    /// <summary>
    /// The four cases are an unknown object, an unknown method, Update, which cannot be reached by
    /// message although the probe has it, and an object that exists but is inactive.
    /// </summary>
    [Theory]
    [InlineData("nobody", nameof(Probe.OnMessage))]
    [InlineData("p", "Missing")]
    [InlineData("p", "Update")]
    [InlineData("hidden", nameof(Probe.OnMessage))]
    public void Deliver_NoPublicReceiver_WarnsAndDrops(string objectName, string method)
    {
        using var host = new HeadlessHost();
        new GameObject("p").AddComponent<Probe>();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        host.Logs.Clear();

        host.PostNativeMessage(objectName, method, "x");
        host.RunFrames(1);

        var warning = Assert.Single(host.Logs.Entries, e => e.Level == LogLevel.Warning);
        // The warning has to name the method, so that a misspelt call from native code can be
        // traced.
        Assert.Contains(method, warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(host.Logs.Messages, m => m.Contains("message x", StringComparison.Ordinal));
    }

    [Fact]
    public void Deliver_ReceiverThrows_LogsTheErrorAndDeliversTheNext()
    {
        using var host = new HeadlessHost();
        new GameObject("p").AddComponent<Probe>();
        host.Logs.Clear();

        host.PostNativeMessage("p", nameof(Probe.Fail), "bad");
        // Queued behind the failing message on purpose: an exception in one receiver must not cost
        // the rest of the queue its delivery in that frame.
        host.PostNativeMessage("p", nameof(Probe.OnMessage), "good");
        host.RunFrames(1);

        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("receiver failed: bad", StringComparison.Ordinal));
        Assert.True(host.Logs.Contains("p message good"));
    }
}
