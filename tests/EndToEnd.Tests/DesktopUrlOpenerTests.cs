/*
 * Checks that only absolute http and https addresses count as openable, while other schemes,
 * paths, options, bare host names and an empty string do not.
 */
using Desktop;

namespace EndToEnd.Tests;

public sealed class DesktopUrlOpenerTests
{
    /// <summary>
    /// Shell characters inside a web address do not make it unopenable.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/page?a=1&b=2", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("https://example.test/$(touch x);`id`", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("C:\\Windows\\system32\\calc.exe", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.test", false)]
    [InlineData("", false)]
    public void IsOpenable_Address_OnlyAbsoluteWebAddresses(string url, bool expected) =>
        Assert.Equal(expected, DesktopUrlOpener.IsOpenable(url));
}
