/*
 * Checks that the browser operations of WebGLExtension throw a fixed message when called in the
 * test process, and that the channel enums keep their numbers.
 */
using Velmora;

namespace Services.Tests.Web;

public sealed class WebGLExtensionTests
{
    /// <summary>
    /// Alert and ClearCache appear twice with different arguments, null among them, to show that
    /// the message does not depend on the arguments.
    /// </summary>
    public static TheoryData<string, Action> Operations => new()
    {
        { "请在非编辑器纯H5环境调用Reload方法", WebGLExtension.Reload },
        { "请在非编辑器纯H5环境调用PageFullscreen方法", WebGLExtension.Fullscreen },
        { "请在非编辑器纯H5环境调用PageExitFullscreen方法", WebGLExtension.ExitFullscreen },
        { "请在非编辑器纯H5环境调用Alert方法", () => WebGLExtension.Alert("hi") },
        { "请在非编辑器纯H5环境调用Alert方法", () => WebGLExtension.Alert(null!) },
        { "请在非编辑器纯H5环境调用ClearCache方法", () => WebGLExtension.ClearCache(true, false) },
        { "请在非编辑器纯H5环境调用ClearCache方法", () => WebGLExtension.ClearCache(false, true) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Operation_AnyArguments_FailsWithItsFixedText(string message, Action operation)
    {
        var first = Assert.ThrowsAny<Exception>(operation);
        // The second call shows that the first leaves no state that changes the outcome.
        var second = Assert.ThrowsAny<Exception>(operation);

        Assert.Equal(message, first.Message);
        Assert.Equal(message, second.Message);
    }

    [Fact]
    public void ChannelEnums_Numbers_AsStored()
    {
        // GameBuildChannel has a gap between 1 and 5, so its numbers cannot be derived from the
        // position of a member.
        Assert.Equal([1, 5], Enum.GetValues<GameBuildChannel>().Select(v => (int)v));
        Assert.Equal([0, 1, 2], Enum.GetValues<GameNetChannel>().Select(v => (int)v));
        Assert.Equal(["LOCAL_ONLY_EDITOR", "Test", "Formal"], Enum.GetNames<GameNetChannel>());
    }
}
