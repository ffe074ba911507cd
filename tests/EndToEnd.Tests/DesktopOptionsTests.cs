/*
 * Pins down the desktop's command line by parsing argument arrays and looking at the resulting
 * options, the exception's message or the usage text; no desktop is started. Most theories write a
 * command line as one string and split it at spaces, so a value in their data can't contain one.
 */
using Desktop;
using StandIns.ChannelSdk;

namespace EndToEnd.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Parse_NoArguments_RunsTheWindowForeverInTheUserFolder()
    {
        var options = DesktopOptions.Parse([]);

        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        // Checks just the end of the path, as the part before it depends on the user and system.
        Assert.EndsWith("velmora", options.DataDirectory, StringComparison.Ordinal);
        Assert.True(Path.IsPathFullyQualified(options.DataDirectory));
    }

    /// <summary>
    /// The joined form reaches the parser as a single argument, "--frames=120", and must give the
    /// same result as the two arguments "--frames" and "120".
    /// </summary>
    [Theory]
    [InlineData("--frames 120 --data-dir d --screenshot s.png")]
    [InlineData("--frames=120 --data-dir=d --screenshot=s.png")]
    public void Parse_ValuesSeparateOrJoined_ReadsThem(string args)
    {
        var options = DesktopOptions.Parse(args.Split(' '));

        Assert.Equal(120, options.Frames);
        Assert.Equal(Path.GetFullPath("d"), options.DataDirectory);
        Assert.Equal(Path.GetFullPath("s.png"), options.ScreenshotPath);
    }

    [Theory]
    [InlineData("--nope", "unknown option")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames 0", "above 0")]
    [InlineData("--frames -3", "above 0")]
    [InlineData("--frames 1e3", "above 0")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--data-dir=", "needs a path")]
    [InlineData("--screenshot s.png", "needs --frames")]
    [InlineData("--headless --frames 5 --screenshot s.png", "needs the window")]
    [InlineData("--frames 5 --screenshot s.jpg", ".png")]
    [InlineData("--backend ftp://127.0.0.1:21", "absolute http or https")]
    [InlineData("--backend 127.0.0.1:47180", "absolute http or https")]
    [InlineData("--exit-after-start", "needs a value")]
    [InlineData("--exit-after-start 0", "above 0")]
    [InlineData("--reset=1", "takes no value")]
    [InlineData("--data-dir --headless", "--data-dir needs a value (DIR), not the option '--headless'")]
    [InlineData("--data-dir -h", "not the option '-h'")]
    [InlineData("--frames --exit-after-start 5", "not the option '--exit-after-start'")]
    [InlineData("--backend=--channel=native", "not the option '--channel=native'")]
    public void Parse_BadCommandLine_SaysWhatIsWrong(string args, string expected)
    {
        var error = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args.Split(' ')));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A repeated option is settled by the last one, so native followed by plain gives Plain. The
    /// text after the colon in "unified:acme" replaces the default provider key, which the other
    /// rows keep.
    /// </summary>
    [Theory]
    [InlineData("", "Unified", "huawei")]
    [InlineData("--channel plain", "Plain", "huawei")]
    [InlineData("--channel unified:acme", "Unified", "acme")]
    [InlineData("--channel native", "Native", "huawei")]
    [InlineData("--channel native --channel plain", "Plain", "huawei")]
    public void Parse_Channel_ChoosesOneContract(string args, string contract, string providerKey)
    {
        // Splitting "" would otherwise give one empty argument; removing it makes the first row a
        // true run without arguments.
        var options = DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        // The contract travels as a name in the test data and is parsed here, so renaming an enum
        // member breaks these rows at run time, not when compiling.
        Assert.Equal(Enum.Parse<SimulatedChannelContract>(contract), options.Channel);
        Assert.Equal(providerKey, options.ChannelProviderKey);
    }

    [Fact]
    public void Parse_Backend_KeepsTheAddressAsGiven()
    {
        Assert.Null(DesktopOptions.Parse([]).BackendUrl);
        // The trailing slash has to survive: the address is not normalised on the way through.
        Assert.Equal("http://127.0.0.1:5000/", DesktopOptions.Parse(["--backend", "http://127.0.0.1:5000/"]).BackendUrl);
    }

    /// <summary>
    /// A screenshot needs a run that ends. --exit-after-start provides that as --frames does, so
    /// this line is accepted with Frames left null.
    /// </summary>
    [Fact]
    public void Parse_ScriptedRun_ReadsResetExitAfterStartAndAShotOfTheLastFrame()
    {
        var options = DesktopOptions.Parse(["--reset", "--auto-consent", "--exit-after-start", "30", "--screenshot", "start.png"]);

        Assert.True(options.Reset);
        Assert.True(options.AutoConsent);
        Assert.Equal(30, options.ExitAfterStartSeconds);
        Assert.Null(options.Frames);
        Assert.Equal(Path.GetFullPath("start.png"), options.ScreenshotPath);
        Assert.False(DesktopOptions.Parse([]).Reset);
        Assert.Null(DesktopOptions.Parse([]).ExitAfterStartSeconds);
    }

    /// <summary>
    /// Without --help the same screenshot option would be refused for lack of --frames, so the
    /// parse succeeding at all shows that help comes first.
    /// </summary>
    [Fact]
    public void Parse_Help_WinsOverOtherChecksAndUsageListsEveryOption()
    {
        var options = DesktopOptions.Parse(["--screenshot", "s.png", "--help"]);

        Assert.True(options.ShowHelp);
        // This list is kept by hand: an option added to the parser but not here can be missing
        // from the usage text without failing the test.
        foreach (var name in new[] { "-h, --help", "--headless", "--frames N", "--data-dir DIR", "--screenshot PATH", "--channel CONTRACT", "--backend URL", "--reset", "--auto-consent", "--exit-after-start SECONDS" })
        {
            Assert.Contains(name, DesktopOptions.Usage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Parse_ShortHelp_ShowsTheHelpLikeHelp()
    {
        Assert.True(DesktopOptions.Parse(["-h"]).ShowHelp);
        Assert.True(DesktopOptions.Parse(["--frames", "5", "-h", "--screenshot", "s.png"]).ShowHelp);
    }

    [Fact]
    public void Usage_Backend_SaysTheGatewayStandInStillStartsInNativeAccountMode()
    {
        // Single fails on no match as well as on two, and returns the one line found. The text
        // checked next must therefore stay on the same line as the option, not wrap onto another.
        var line = Assert.Single(DesktopOptions.Usage.Split('\n'), l => l.StartsWith("  --backend URL", StringComparison.Ordinal));

        Assert.Contains("starts neither the back-end nor the content stand-in (with --channel native the game-gateway stand-in still starts)", line, StringComparison.Ordinal);
    }
}
