using System.Globalization;

namespace Bench;

/// <summary>Benchmarks and content tools, one subcommand each.</summary>
internal static class Program
{
    private const string Usage = """
        usage: dotnet run -c Release --project bench -- <command> [options]
          content-download [--mib N] [--packs N]   download a generated content build through the content system
                                                   and with a plain HttpClient from the loopback content stand-in
          build-content <folder>                   build the sample downloadable content into <folder>
          cold-start [--runs N]                    the desktop's headless start to the start template, from a fresh
                                                   and from a warm data folder, against the floor measured alongside
          first-frame                              an empty engine's first headless frame (the floor of cold-start)
          native-account [--rounds N]              native account mode through the bridge in a headless desktop run
                                                   (login to admission, pay to the cashier's return) against the same
                                                   gateway requests with a plain HttpClient
          window-idle [--frames N] [--rounds N]    process CPU time of the launcher's window on the consent screen, a
                                                   dialog and the download, beside an empty window, under X
          window-scene <scene> [--frames N] [--per-frame] [--screenshot PATH]
                                                   one scene of window-idle in this process

        """;

    private static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 0)
        {
            Console.Error.Write(Usage);
            return 2;
        }

        try
        {
            return args[0] switch
            {
                "content-download" => ContentDownloadBench.Run(args[1..]),
                "build-content" => BuildContentCommand.Run(args[1..]),
                "cold-start" => ColdStartBench.Run(args[1..]),
                "first-frame" => FirstFrameCommand.Run(args[1..]),
                "native-account" => NativeAccountBench.Run(args[1..]),
                "window-idle" => WindowIdleBench.Run(args[1..]),
                WindowSceneCommand.Marker => WindowSceneCommand.Run(args[1..]),
                _ => Fail($"unknown command {args[0]}"),
            };
        }
        catch (ArgumentException e)
        {
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("bench: " + message);
        Console.Error.Write(Usage);
        return 2;
    }
}
