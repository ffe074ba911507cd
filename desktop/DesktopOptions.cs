using System.Globalization;
using System.Text;
using Platform.Core;
using StandIns.ChannelSdk;

namespace Desktop;

/// <summary>
/// The command line. Each option is one row of <see cref="Table"/>: its name, the name of its value
/// (null for a switch), its help line and how it changes the options; add a row to add an option.
/// </summary>
internal sealed class DesktopOptions
{
    private static readonly DesktopOption[] Table =
    [
        new("--help", null, "show this help and exit", static (o, _) => o.ShowHelp = true, "-h"),
        new("--headless", null, "run without a window (frames paced at 60 per second)", static (o, _) => o.Headless = true),
        new("--frames", "N", "exit with code 0 after N frames", static (o, v) => o.Frames = ParseCount("--frames", v)),
        new("--data-dir", "DIR", "folder of the preferences, the content cache and the log file", static (o, v) => o.DataDirectory = ParsePath("--data-dir", v)),
        new("--channel", "CONTRACT", "simulated channel SDK: plain, unified:<providerKey> or native", static (o, v) => o.ParseChannel(v)),
        new("--auto-consent", null, "the simulated channel SDK's dialogs (privacy, login, wallet, cashier) and the consent screen accept by themselves (scripted runs)", static (o, _) => o.AutoConsent = true),
        new("--backend", "URL", "management back end to use instead of the build's own address (http or https); starts neither the back-end nor the content stand-in (with --channel native the game-gateway stand-in still starts)", static (o, v) => o.BackendUrl = ParseBackend(v)),
        new("--screenshot", "PATH", "save a PNG of the window after the frames given by --frames, or when --exit-after-start ends the run", static (o, v) => o.ScreenshotPath = ParsePath("--screenshot", v)),
        new("--reset", null, "clear the preferences and the content cache before starting", static (o, _) => o.Reset = true),
        new("--report-frames", null, "print \"frame N\" on standard output once each window frame is shown (scripts that act on the window)", static (o, _) => o.ReportFrames = true),
        new("--exit-after-start", "SECONDS", "exit 0 once the game's start template is shown; exit 3 with the last tips text (an open dialog's message, a consent screen that waits) if not within SECONDS", static (o, v) => o.ExitAfterStartSeconds = ParseCount("--exit-after-start", v)),
    ];

    public bool ShowHelp { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the application quits.</summary>
    public int? Frames { get; private set; }

    public string DataDirectory { get; private set; } = DefaultDataDirectory();

    public string? ScreenshotPath { get; private set; }

    /// <summary>The contract the simulated channel SDK speaks; native account mode with <see cref="SimulatedChannelContract.Native"/>.</summary>
    public SimulatedChannelContract Channel { get; private set; } = SimulatedChannelContract.Unified;

    /// <summary>The unified contract's provider key; the default requires the game's own privacy consent.</summary>
    public string ChannelProviderKey { get; private set; } = "huawei";

    public bool AutoConsent { get; private set; }

    /// <summary>Clear the preferences and the content cache before the engine starts.</summary>
    public bool Reset { get; private set; }

    /// <summary>Seconds the start-up may take before the run gives up; null runs on after the start template.</summary>
    public int? ExitAfterStartSeconds { get; private set; }

    /// <summary>Print "frame N" once each window frame is on the screen, so that a script acting on the window can wait for frames.</summary>
    public bool ReportFrames { get; private set; }

    /// <summary>The management back end given by --backend; null keeps the build's own address.</summary>
    public string? BackendUrl { get; private set; }

    public static string Usage
    {
        get
        {
            var text = new StringBuilder("Usage: Desktop [options]").AppendLine().AppendLine().AppendLine("Options:");
            foreach (var option in Table)
            {
                var names = option.ShortName is null ? option.Name : $"{option.ShortName}, {option.Name}";
                var left = option.ValueName is null ? names : $"{names} {option.ValueName}";
                text.Append("  ").Append(left.PadRight(27)).AppendLine(option.Help);
            }

            return text
                .AppendLine(CultureInfo.InvariantCulture, $"Without --backend the back-end stand-in (127.0.0.1:{StandIns.Backend.BackendStandIn.DefaultPort}) and the content stand-in run in this process.")
                .AppendLine(CultureInfo.InvariantCulture, $"With --channel native the HTTPS game-gateway stand-in (127.0.0.1:{StandIns.Gateway.GatewayStandIn.DefaultPort}) runs in this process too, also with --backend.")
                .Append(CultureInfo.InvariantCulture, $"Default data folder: {DefaultDataDirectory()}").AppendLine().ToString();
        }
    }

    /// <summary>
    /// Reads "--name value" and "--name=value"; throws <see cref="DesktopOptionsException"/> on anything else, and on a
    /// value that is itself one of the options (a value forgotten before the next option).
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals > 0 ? arg[..equals] : arg;
            var option = Find(name) ?? throw new DesktopOptionsException($"unknown option '{arg}'");
            string? value = null;
            if (option.ValueName is null)
            {
                if (equals > 0)
                {
                    throw new DesktopOptionsException($"{name} takes no value");
                }
            }
            else if (equals > 0)
            {
                value = arg[(equals + 1)..];
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            else
            {
                throw new DesktopOptionsException($"{name} needs a value ({option.ValueName})");
            }

            if (value is not null && Find(value.Split('=', 2)[0]) is not null)
            {
                throw new DesktopOptionsException($"{name} needs a value ({option.ValueName}), not the option '{value}'");
            }

            option.Apply(options, value);
        }

        options.Check();
        return options;
    }

    private static DesktopOption? Find(string name) => Array.Find(Table, o => o.IsCalled(name));

    private static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "velmora");
    }

    private static int ParseCount(string name, string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
            ? count
            : throw new DesktopOptionsException($"{name} needs a whole number above 0, not '{value}'");

    private static string ParseBackend(string? value) =>
        WebAddress.IsHttp(value)
            ? value
            : throw new DesktopOptionsException($"--backend needs an absolute http or https address, not '{value}'");

    private static string ParsePath(string name, string? value) =>
        string.IsNullOrWhiteSpace(value) ? throw new DesktopOptionsException($"{name} needs a path") : Path.GetFullPath(value);

    private void ParseChannel(string? value)
    {
        const string unified = "unified:";
        if (value == "plain")
        {
            Channel = SimulatedChannelContract.Plain;
        }
        else if (value is not null && value.StartsWith(unified, StringComparison.Ordinal) && value.Length > unified.Length)
        {
            Channel = SimulatedChannelContract.Unified;
            ChannelProviderKey = value[unified.Length..];
        }
        else if (value == "native")
        {
            Channel = SimulatedChannelContract.Native;
        }
        else
        {
            throw new DesktopOptionsException($"--channel needs plain, unified:<providerKey> or native, not '{value}'");
        }
    }

    private void Check()
    {
        if (ShowHelp)
        {
            return;
        }

        if (ScreenshotPath is not null && Headless)
        {
            throw new DesktopOptionsException("--screenshot needs the window; drop --headless");
        }

        if (ScreenshotPath is not null && Frames is null && ExitAfterStartSeconds is null)
        {
            throw new DesktopOptionsException("--screenshot needs --frames N or --exit-after-start SECONDS");
        }

        if (ScreenshotPath is not null && !ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new DesktopOptionsException("--screenshot writes a PNG file: give a path ending in .png");
        }
    }
}
