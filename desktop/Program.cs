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
    private static async Task<int> Main(string[] args)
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

        return await RunAsync(options);
    }

    /// <summary>
    /// The run after the command line, in the order things start: whether a window can be opened, the data folder, the
    /// stand-ins, the engine's services, the engine, the frame loop, the save. <paramref name="attach"/> sees the engine,
    /// the simulated channel SDK and, in native account mode, the game-gateway stand-in before the first scene, for tests
    /// that drive a whole run from its frames.
    /// </summary>
    internal static async Task<int> RunAsync(DesktopOptions options, Action<Engine, SimulatedChannelSdk, GatewayStandIn?>? attach = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            if (!options.Headless && DisplayCheck.WhyNoWindow() is { } noWindow)
            {
                throw new DesktopStartException($"no window can be opened: {noWindow}. Run with --headless, or under an X server (for example xvfb-run)");
            }

            using var data = DataFolder.Open(options.DataDirectory, options.Reset);

            // Made beside the rest of the composition root, as a phone's SDK is ready beside the engine's start; once
            // the folder is held and reset, since the SDK reads the consent it kept there.
            var channelStart = Task.Run(() => new SimulatedChannelSdk(
                new SimulatedChannelOptions { Contract = options.Channel, ProviderKey = options.ChannelProviderKey, ConsentFile = data.ChannelConsentFile },
                options.AutoConsent ? new AutomaticChannelPrompt() : new DrawnChannelPrompt()));

            // Checked beside the rest of the composition root; a cache that cannot be used still ends the run before
            // the engine starts.
            var cacheCheck = Task.Run(() => PrepareCache(data.CacheDirectory));
            using var fileLog = data.OpenLog();
            var problems = new List<string>();
            await using var standIns = await StandInServices.StartAsync(options.BackendUrl is null, data.StandInContentDirectory, channelStart, problems.Add);
            var channel = await channelStart;

            // The run's client trusts the gateway stand-in's own certificate by its pin; everything else as usual.
            using var http = standIns.Gateway is { } gateway ? new PlatformHttpClient(PlatformHttpClient.CreateHandler(gateway.Pin)) : null;
            await cacheCheck;
            var services = new EngineServices
            {
                Utc = TimeProvider.System,
                Preferences = PreferenceStore.Open(data.PreferencesFile, problems.Add),
                UrlOpener = new DesktopUrlOpener(),
                ContentCacheFolder = data.CacheDirectory,
                LogSinks = [new ConsoleLogSink(), fileLog],
                Version = DisplayVersion(),
                DataPath = AppContext.BaseDirectory,
                PersistentDataPath = data.Root,
                InternetReachable = NetworkReachability.For(options.BackendUrl, NetworkInterface.GetIsNetworkAvailable),
                Native = channel,
                Http = http,
            };

            // Nothing is awaited from here until the engine is disposed: the engine makes the thread the run goes on with
            // its main thread (its synchronization context is pumped by the frame loop alone), and the window is opened
            // and driven on that same thread.
            using var engine = new Engine(services);
            foreach (var problem in problems)
            {
                Log.Warning(problem);
            }

            var host = new DesktopHost(engine, options);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => StopOnSignal(c, host));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => StopOnSignal(c, host));
            Log.Info($"Velmora {services.Version} starting; data folder {data.Root}");
            standIns.LogAddresses();
            int code;
            try
            {
                attach?.Invoke(engine, channel, standIns.Gateway);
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
        catch (DesktopStartException e)
        {
            Console.Error.WriteLine("Desktop: " + e.Message);
            return 1;
        }
    }

    /// <summary>Readies the content cache; throws <see cref="DesktopStartException"/> when it cannot be used.</summary>
    private static void PrepareCache(string folder)
    {
        try
        {
            RemoteContent.PrepareCache(folder);
        }
        catch (ContentException e)
        {
            throw new DesktopStartException(e.Message, e);
        }
    }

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
