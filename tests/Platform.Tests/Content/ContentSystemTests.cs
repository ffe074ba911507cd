using System.Text;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.Content;

[Collection(EngineCollection.Name)]
public sealed class ContentSystemTests
{
    private const string Key = "Assets/BuiltIn/Test/Thing" + ContentSystem.TemplateExtension;

    [Fact]
    public void InstantiateAsync_BuiltInTemplate_SucceedsWithinTheCallAsSceneRoot()
    {
        using var host = new HeadlessHost();
        ContentSystem.BuiltIn.Add(Key, Encoding.UTF8.GetBytes("""{ "name": "Thing", "children": [ { "name": "Child" } ] }"""));

        var operation = ContentSystem.InstantiateAsync(Key);
        Assert.True(operation.IsDone);
        Assert.Equal(ContentStatus.Succeeded, operation.Status);
        Assert.Equal(1f, operation.PercentComplete);
        Assert.Contains(operation.Result!, host.Engine.Roots);
        Assert.NotNull(operation.Result!.FindChild("Child"));

        // Listeners still never run inside the call that subscribes them.
        ContentOperation<GameObject>? notified = null;
        operation.Completed += op => notified = op;
        Assert.Null(notified);
        host.RunFrames(1);
        Assert.Same(operation, notified);
        operation.Release();
        Assert.Null(operation.Result);
        Assert.False(operation.IsValid);
    }

    [Fact]
    public void Await_ContentAtHand_GoesOnInTheFrameItWasAskedIn()
    {
        using var host = new HeadlessHost();
        ContentSystem.BuiltIn.Add(Key, Encoding.UTF8.GetBytes("""{ "name": "Thing" }"""));
        ContentSystem.BuiltIn.Add("Assets/BuiltIn/Test/Blob.bytes", [1, 2, 3]);
        host.RunFrames(1);
        var frame = host.FrameCount;
        var resumedIn = new List<int>();

        async Task LoadOneAfterTheOther()
        {
            for (var i = 0; i < 16; i++)
            {
                var bytes = ContentSystem.LoadBytesAsync("Assets/BuiltIn/Test/Blob.bytes");
                Assert.Equal([1, 2, 3], await bytes);
                bytes.Release();
                resumedIn.Add(host.FrameCount);
            }

            await ContentSystem.InstantiateAsync(Key);
            resumedIn.Add(host.FrameCount);
        }

        var routine = LoadOneAfterTheOther();

        Assert.True(routine.IsCompletedSuccessfully);
        Assert.Equal(Enumerable.Repeat(frame, 17), resumedIn);
        Assert.Equal(Environment.CurrentManagedThreadId, host.Engine.MainThreadId);
    }

    [Theory]
    [InlineData("Assets/BuiltIn/Test/Missing.prefab", "no content under the key")]
    [InlineData(Key, "not a valid template")]
    public async Task InstantiateAsync_MissingOrInvalid_FailsAndAwaitThrowsItsError(string key, string message)
    {
        using var host = new HeadlessHost();
        ContentSystem.BuiltIn.Add(Key, Encoding.UTF8.GetBytes("""{ "nameless": 1 }"""));

        var operation = ContentSystem.InstantiateAsync(key);
        host.RunUntil(() => operation.IsDone, 20, "failed");

        Assert.Equal(ContentStatus.Failed, operation.Status);
        Assert.Equal("Failed", operation.Status.ToString());
        var error = await Assert.ThrowsAsync<ContentException>(async () => await operation);
        Assert.Same(operation.OperationException, error);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Empty(host.Engine.Roots);
    }

    [Fact]
    public async Task InstantiateAsync_ComponentFailingInAwake_FailsWithItsErrorAndLeavesNothing()
    {
        using var host = new HeadlessHost();
        ContentSystem.Types.Add(typeof(FailingAwake).Assembly);
        ContentSystem.BuiltIn.Add(Key, Encoding.UTF8.GetBytes(
            """{ "name": "Thing", "children": [ { "name": "Child", "components": [ { "type": "Platform.Tests.Content.FailingAwake" } ] } ] }"""));

        var operation = ContentSystem.InstantiateAsync(Key);
        host.RunUntil(() => operation.IsDone, 20, "failed");

        Assert.Equal(ContentStatus.Failed, operation.Status);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(async () => await operation);
        Assert.Equal("awake failed", error.Message);
        host.RunFrames(1);
        Assert.Empty(host.Engine.Roots);
    }

    [Fact]
    public void Completed_SubscribedAfterDone_RunsNextFrame()
    {
        using var host = new HeadlessHost();
        var operation = new ContentOperation<int>("test");
        operation.SetProgress(0.4f);
        Assert.Equal(0.4f, operation.PercentComplete);
        operation.Succeed(7);
        operation.Fail(new InvalidOperationException("late"));
        var seen = 0;
        operation.Completed += op => seen = op.Result;

        Assert.Equal(0, seen);
        host.RunFrames(1);
        Assert.Equal(7, seen);
        Assert.Equal(ContentStatus.Succeeded, operation.Status);
    }

    [Fact]
    public void Providers_NewEngine_StartsWithoutThePreviousEnginesContent()
    {
        using (new HeadlessHost())
        {
            ContentSystem.BuiltIn.Add(Key, [1]);
            Assert.True(ContentSystem.BuiltIn.Contains(Key));
        }

        using var host = new HeadlessHost();
        Assert.False(ContentSystem.BuiltIn.Contains(Key));
    }

    [Fact]
    public void RegisterProvider_Later_IsAskedFirst()
    {
        using var host = new HeadlessHost();
        ContentSystem.BuiltIn.Add(Key, [1]);
        var provider = new BuiltInContentProvider();
        provider.Add(Key, [2]);
        ContentSystem.RegisterProvider(provider);

        var operation = ContentSystem.LoadBytesAsync(Key);
        host.RunUntil(() => operation.IsDone, 20, "loaded");
        Assert.Equal([2], operation.Result);
    }
}
