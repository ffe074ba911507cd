using Desktop.Input;

namespace EndToEnd.Tests;

public sealed class GlfwFunctionsTests
{
    [Fact]
    public void Find_LoadedWindowLibrary_FunctionsPlacedInIt()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A window library built without its symbol table would leave the mouse read once per frame.
        var functions = GlfwFunctions.Find();

        Assert.NotNull(functions);
        Assert.NotEqual(0, functions.GetCurrentContext);
        Assert.NotEqual(functions.GetCurrentContext, functions.SetMouseButtonCallback);
    }
}
