using System.Runtime.Loader;
using Platform.CodeLoading;

namespace Platform.Tests.CodeLoading;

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
    public void LoadAssembly_Bytes_LoadsIntoItsOwnContextAndResolvesTypes()
    {
        var bytes = File.ReadAllBytes(typeof(CodeRuntimeTests).Assembly.Location);

        var loaded = CodeRuntime.LoadAssembly(bytes);

        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(loaded));
        Assert.Same(loaded, CodeRuntime.GameCodeAssemblies[0]);
        var type = CodeRuntime.FindGameCodeType(typeof(CodeRuntimeTests).FullName + ", " + loaded.GetName().Name);
        Assert.NotNull(type);
        Assert.NotSame(typeof(CodeRuntimeTests), type);
        Assert.Same(type, CodeRuntime.FindGameCodeType(typeof(CodeRuntimeTests).FullName!));
        Assert.Null(CodeRuntime.FindGameCodeType("No.Such.Type"));
    }
}
