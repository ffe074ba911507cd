using Platform.Core;
using Platform.Hosting;
using Platform.Resources;

namespace Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class LoadTimeHooksTests
{
    [Fact]
    public void Prepare_FromAnotherThread_TheNextEngineStillRunsTheHooks()
    {
        var prepare = new Thread(() => LoadTimeHooks.Prepare(typeof(Engine).Assembly));
        prepare.Start();
        prepare.Join();
        var replaced = new FolderResourceProvider(Path.GetTempPath());
        BuiltInResources.Provider = replaced;

        using var host = new HeadlessHost();

        Assert.NotSame(replaced, BuiltInResources.Provider);
    }
}
