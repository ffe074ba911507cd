using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;
using Desktop.Rendering;
using Main;
using Platform.Content;
using Platform.Content.Remote;
using Platform.Core;
using Platform.Hosting;
using Platform.Http;
using Platform.Logging;
using Platform.Preferences;
using StandIns.ChannelSdk;
using StandIns.Gateway;

namespace Desktop;

/// <summary>
/// The composition root: reads the command line, builds the engine's services for this machine,
/// creates the first scene and hands the engine to the <see cref="DesktopHost"/> loop.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // First, so that the warm-ups have as much of a head start as they can get.
        StartUpWarmUp.Start();

        // Numbers are formatted with the current culture throughout; every machine must format them alike.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine($"Desktop: {e.Message}");
            Console.Error.Write(DesktopOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.Write(DesktopOptions.Usage);
            return 0;
        }

        return Run(options);
    }

    /// <summary>
    /// The run after the command line. <paramref name="attach"/> sees the engine, the simulated channel SDK and, in
    /// native account mode, the game-gateway stand-in before the first scene, for tests that drive a whole run from its frames.
    /// </summary>
    internal static int Run(DesktopOptions options, Action<Engine, SimulatedChannelSdk, GatewayStandIn?>? attach = null)
    {
        // Made beside the rest of the composition root, as a phone's SDK is ready beside the engine's start.
        var channel = Task.Run(() => new SimulatedChannelSdk(
            ChannelOptions(options), options.AutoConsent ? new AutomaticChannelPrompt() : new DrawnChannelPrompt()));
        var data = new DataFolder(options.DataDirectory);
        FileLogSink fileLog;
        Task<string?> cacheCheck;
        try
        {
            data.Create();
            if (options.Reset)
            {
                data.Reset();
            }

            // Checked beside the rest of the composition root; a cache that cannot be used still ends the run
            // before the engine starts.
            cacheCheck = Task.Run(() => CheckCache(data.CacheDirectory));
            fileLog = new FileLogSink(data.LogFile, TimeProvider.System);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Desktop: the data folder {data.Root} cannot be used: {e.Message}");
            return 1;
        }

        using (fileLog)
        {
            var problems = new List<string>();
            StandInServices? standIns = null;
            if (options.BackendUrl is null)
            {
                try
                {
                    standIns = StandInServices.StartAsync(data.StandInContentDirectory, problems.Add).GetAwaiter().GetResult();
                }
                catch (StandInStartException e)
                {
                    Console.Error.WriteLine("Desktop: " + e.Message);
                    return 1;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Desktop: the sample content cannot be built into {data.StandInContentDirectory}: {e.Message}");
                    return 1;
                }
            }

            try
            {
                return RunEngine(options, data, fileLog, problems, standIns, cacheCheck, channel.GetAwaiter().GetResult(), attach);
            }
            finally
            {
                standIns?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    private static int RunEngine(
        DesktopOptions options,
        DataFolder data,
        FileLogSink fileLog,
        List<string> problems,
        StandInServices? standIns,
        Task<string?> cacheCheck,
        SimulatedChannelSdk channel,
        Action<Engine, SimulatedChannelSdk, GatewayStandIn?>? attach)
    {
        var channelOptions = channel.Options;
        GatewayStandIn? gateway = null;
        if (channelOptions.Contract == SimulatedChannelContract.Native)
        {
            try
            {
                gateway = NativeGateway.StartAsync(channel, channelOptions, problems.Add).GetAwaiter().GetResult();
            }
            catch (IOException e)
            {
                Console.Error.WriteLine("Desktop: the game-gateway stand-in cannot start: " + e.Message);
                return 1;
            }
        }

        try
        {
            // The run's client trusts the gateway stand-in's own certificate by its pin; everything else as usual.
            using var http = gateway is null ? null : new PlatformHttpClient(PlatformHttpClient.CreateHandler(gateway.Pin));
            return RunEngineWith(options, data, fileLog, problems, standIns, cacheCheck, channel, http, gateway, attach);
        }
        finally
        {
            gateway?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunEngineWith(
        DesktopOptions options,
        DataFolder data,
        FileLogSink fileLog,
        List<string> problems,
        StandInServices? standIns,
        Task<string?> cacheCheck,
        SimulatedChannelSdk channel,
        PlatformHttpClient? http,
        GatewayStandIn? gateway,
        Action<Engine, SimulatedChannelSdk, GatewayStandIn?>? attach)
    {
        if (cacheCheck.GetAwaiter().GetResult() is { } failure)
        {
            Console.Error.WriteLine(failure);
            return 1;
        }

        var services = BuildServices(options, data, fileLog, problems, channel, http);
        using var engine = new Engine(services);
        foreach (var problem in problems)
        {
            Log.Warning(problem);
        }

        var host = new DesktopHost(engine, options);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => StopOnSignal(c, host));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => StopOnSignal(c, host));
        Log.Info($"Velmora {services.Version} starting; data folder {data.Root}");
        if (standIns is not null)
        {
            Log.Info($"stand-ins on loopback: back end {standIns.Backend.BaseUrl}, content {standIns.Content.ContentRoot}");
        }

        if (gateway is not null)
        {
            Log.Info($"game-gateway stand-in on loopback: {gateway.Origin}");
        }

        int code;
        try
        {
            attach?.Invoke(engine, channel, gateway);
            CreateFirstScene(engine, host, options);
            code = host.Run();
        }
        catch (Exception e)
        {
            // Still save what the session stored, and say why it ended.
            Log.Exception(e);
            code = 1;
        }

        DesktopHost.SavePreferences(engine);
        Log.Info("Velmora stopped");
        return code;
    }

    /// <summary>Readies the content cache; null when it can be used, else the line that says why not.</summary>
    private static string? CheckCache(string folder)
    {
        try
        {
            RemoteContent.PrepareCache(folder);
            return null;
        }
        catch (ContentException e)
        {
            return "Desktop: " + e.Message;
        }
    }

    private static EngineServices BuildServices(
        DesktopOptions options, DataFolder data, FileLogSink fileLog, List<string> problems, SimulatedChannelSdk channel, PlatformHttpClient? http) => new()
        {
            Utc = TimeProvider.System,
            Preferences = PreferenceStore.Open(data.PreferencesFile, problems.Add),
            UrlOpener = new DesktopUrlOpener(),
            ContentCacheFolder = data.CacheDirectory,
            LogSinks = [new ConsoleLogSink(), fileLog],
            Version = DisplayVersion(),
            DataPath = AppContext.BaseDirectory,
            PersistentDataPath = data.Root,
            InternetReachable = NetworkInterface.GetIsNetworkAvailable,
            Native = channel,
            Http = http,
        };

    private static SimulatedChannelOptions ChannelOptions(DesktopOptions options) => new()
    {
        Contract = options.NativeChannel ? SimulatedChannelContract.Native
            : options.PlainChannel ? SimulatedChannelContract.Plain
            : SimulatedChannelContract.Unified,
        ProviderKey = options.ChannelProviderKey,
    };

    /// <summary>
    /// Where the application's own objects enter the scene: the launcher's first scene, and the window's
    /// renderer (<see cref="Engine.AddHook"/> with <see cref="FrameHook.Render"/>; overlays through
    /// <see cref="DesktopHost.Draw"/>) when <see cref="DesktopHost.HasWindow"/>.
    /// </summary>
    private static void CreateFirstScene(Engine engine, DesktopHost host, DesktopOptions options)
    {
        if (host.HasWindow)
        {
            UiRenderer.Attach(engine, DesktopFonts.Default);
        }

        if (options.ExitAfterStartSeconds is { } seconds)
        {
            StartTemplateWatch.Attach(engine, host, seconds);
        }

        LauncherBoot.Start(new LauncherBootSettings { AutoConsent = options.AutoConsent, BackstageAddress = options.BackendUrl });
    }

    private static void StopOnSignal(PosixSignalContext context, DesktopHost host)
    {
        // Let the loop end the frame, save and close instead of dying mid-write.
        context.Cancel = true;
        host.Interrupt();
    }

    private static string DisplayVersion()
    {
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version))
        {
            return "1.0.0";
        }

        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? version[..plus] : version;
    }
}
