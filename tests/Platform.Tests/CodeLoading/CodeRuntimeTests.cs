using System.Runtime.Loader;
using Platform.CodeLoading;
using Platform.Content;

namespace Platform.Tests.CodeLoading;

[Collection(EngineCollection.Name)]
public sealed class CodeRuntimeTests
{
    public static TheoryData<string, MetadataLoadResult> Images => new()
    {
        { "assembly", MetadataLoadResult.Ok },
        { "text", MetadataLoadResult.BadImageFormat },
        { "truncated", MetadataLoadResult.BadImageFormat },
        { "empty", MetadataLoadResult.EmptyImage },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void LoadMetadataForAOTAssembly_Image_ChecksItIsAssemblyMetadata(string image, MetadataLoadResult expected)
    {
        var assembly = File.ReadAllBytes(typeof(CodeRuntime).Assembly.Location);
        var bytes = image switch
        {
            "assembly" => assembly,
            "text" => "not an image"u8.ToArray(),
            "truncated" => assembly[..512],
            _ => [],
        };

        Assert.Equal(expected, CodeRuntime.LoadMetadataForAOTAssembly(bytes, MetadataMode.SuperSet));
    }

    [Fact]
    public void LoadAssembly_Bytes_LoadsIntoItsOwnContextAndProvidesTemplateTypes()
    {
        var name = "GameCode" + Guid.NewGuid().ToString("N");
        var bytes = GameCodeImage.Create(name, name + ".Marker");

        var loaded = CodeRuntime.LoadAssembly(bytes);

        Assert.Equal(name, loaded.GetName().Name);
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(loaded));
        Assert.Same(loaded, CodeRuntime.GameCodeAssemblies[0]);
        var type = ContentSystem.Types.Resolve(name + ".Marker");
        Assert.NotNull(type);
        Assert.Same(loaded, type.Assembly);
        Assert.Equal(MetadataLoadResult.Ok, CodeRuntime.LoadMetadataForAOTAssembly(bytes, MetadataMode.SuperSet));
    }
}
