/*
 * Checks that ElfFunctionSymbols.Find gets function addresses out of the shipped window library,
 * and gives an empty result instead of throwing for files with no symbol table to read.
 */
using Desktop.Input;

namespace EndToEnd.Tests;

public sealed class ElfFunctionSymbolsTests : IDisposable
{
    private static readonly string WindowLibrary = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Find_ShippedWindowLibrary_FunctionsExportedOrNotButNoData()
    {
        // The last two names must not come back: CORE is data, not a function, and NoSuchFunction
        // does not exist.
        var found = ElfFunctionSymbols.Find(WindowLibrary, ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "CORE", "NoSuchFunction"]);

        // Sorted first, so the test does not depend on the order of the result.
        Assert.Equal(["GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("header only")]
    public void Find_NoSymbolTableToRead_FindsNothing(string content)
    {
        Directory.CreateDirectory(_folder.Path);
        var path = Path.Combine(_folder.Path, "library.so");
        // The 64 bytes are a whole 64-bit ELF header, which points to section headers the cut file
        // no longer has.
        var bytes = content switch
        {
            "empty" => [],
            "text" => "not a library, only some text that is long enough to be taken for a header at first sight"u8.ToArray(),
            _ => File.ReadAllBytes(WindowLibrary)[..64],
        };
        File.WriteAllBytes(path, bytes);

        Assert.Empty(ElfFunctionSymbols.Find(path, ["glfwSetMouseButtonCallback"]));
    }
}
