/*
 * Dispatches the benchmark executable's commands from a single table. Main picks an entry by the
 * first argument, has BenchArguments parse the rest against that entry's options and operand, and
 * returns what the entry's Run delegate returns as the exit code. Usage walks the same table, so a
 * command added there becomes callable and documented together. Anything wrong with the command
 * line goes through Fail and ends with exit code 2, before a command has started.
 */
using System.Globalization;
using System.Text;

namespace Bench;

/// <summary>Benchmarks and content tools, one command each, parsed from the table below, which also prints the usage.</summary>
internal static class Program
{
    /// <summary>
    /// Table order is the order of the printed usage. The help entry can call Usage, which reads
    /// this very field, because its lambda runs only after the array has been assigned.
    /// </summary>
    private static readonly BenchCommand[] Commands =
    [
        new(
            "content-download",
            "a generated content build from a loopback stand-in: the content system against a plain HttpClient",
            a => ContentDownloadBench.Run(a.Number("--mib"), a.Number("--packs"), a.Number("--rounds")))
        {
            Options =
            [
                BenchOption.Number("--mib", 256, "size of the build in MiB"),
                BenchOption.Number("--packs", 8, "packs the build is split into"),
                BenchOption.Number("--rounds", 5, "rounds of both downloads; times are medians"),
            ],
        },
        new(
            "cold-start",
            "the desktop's start to the start template, cold and warm, against the floor measured beside it",
            a => ColdStartBench.Run(a.Number("--runs"), window: !a.Flag("--no-window")))
        {
            Options =
            [
                BenchOption.Number("--runs", 5, "runs of each start and of each part of the floor; figures are medians"),
                BenchOption.Flag("--no-window", "leaves out the cold starts in the window under X"),
            ],
        },
        new(
            "native-account",
            "native account mode: login to admission and pay to the cashier's return, against plain requests",
            a => NativeAccountBench.Run(a.Number("--rounds")))
        {
            // The direct path signs a ticket for each round below the bridge's own login time, so they must stay young.
            Options = [BenchOption.Number("--rounds", 20, "rounds after a warm-up round", max: 60)],
        },
        new(
            "window-idle",
            "the launcher window's CPU time when little changes, beside an empty window, under X",
            a => WindowIdleBench.Run(a.Number("--frames"), a.Number("--rounds")))
        {
            // With the defaults a run takes about four minutes: each round starts 7 processes (the
            // empty scene once, the other three twice), each lasting 660 frames or 11 s at 60 per
            // second, so 3 rounds need 3 * 7 * 11 = 231 s plus start-up.
            Options =
            [
                BenchOption.Number("--frames", 600, $"frames measured in each scene after {WindowSceneCommand.SettleFrames} to settle"),
                BenchOption.Number("--rounds", 3, "rounds of every scene; figures are medians"),
            ],
        },
        new(FirstFrameCommand.Name, "an empty engine's first headless frame in a fresh process: the floor of cold-start", _ => FirstFrameCommand.Run()),
        new(
            WindowSceneCommand.Name,
            "one scene of window-idle in this process; prints its CPU and wall time",
            a => WindowSceneCommand.Run(a.Operand, a.Number("--frames"), a.Flag("--per-frame"), a.Path("--screenshot")))
        {
            // The choices are the same array that WindowIdleBench loops over, so a scene added
            // there shows up in the usage and in the measurement at once.
            Operand = new("scene", "the scene", WindowSceneCommand.Scenes),
            Options =
            [
                BenchOption.Number("--frames", 600, $"frames measured after {WindowSceneCommand.SettleFrames} to settle"),
                BenchOption.Flag("--per-frame", "the renderer draws every frame instead of keeping its picture"),
                BenchOption.Path("--screenshot", "saves the last frame as a PNG image"),
            ],
        },
        new("build-content", "builds the sample downloadable content, ready to serve below a content root", a => BuildContentCommand.Run(a.Operand))
        {
            Operand = new("folder", "the folder to build into"),
        },
        new("help", "prints this text (also --help, -h)", _ =>
        {
            // Asked-for help goes to standard output with exit code 0; the same text after a
            // mistake goes to standard error with exit code 2.
            Console.Out.Write(Usage());
            return 0;
        }),
    ];

    private static int Main(string[] args)
    {
        // The reports format many numbers with plain interpolation, which follows the current
        // culture; setting it first keeps the decimal point a dot on every machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 0)
        {
            Console.Error.Write(Usage());
            return 2;
        }

        // The help switches count as a command only in first position. They are mapped to the
        // table's name here, since the lookup below compares names exactly, case included.
        var name = args[0] is "--help" or "-h" ? "help" : args[0];
        var command = Array.Find(Commands, c => c.Name == name);
        if (command is null)
        {
            return Fail($"unknown command {args[0]}");
        }

        BenchArguments parsed;
        try
        {
            // The command name is cut off, so the parser sees only options and operand. Its
            // ArgumentException message becomes the text shown to the user.
            parsed = BenchArguments.Parse(command, args[1..]);
        }
        catch (ArgumentException e)
        {
            return Fail(e.Message);
        }

        // Stays outside the try block, so an ArgumentException thrown by a running command
        // surfaces as a crash with its stack trace instead of passing for a usage mistake.
        return command.Run(parsed);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("bench: " + message);
        Console.Error.Write(Usage());
        return 2;
    }

    /// <summary>The usage, from the command table: bench/README.md quotes it as printed.</summary>
    private static string Usage()
    {
        // The help column starts two characters after the longest synopsis of the whole table, so
        // it lines up across commands: a longest synopsis of 20 characters pads every one to 22. A
        // command without an operand contributes an empty string, which cannot win the maximum.
        var width = Commands.SelectMany(c => c.Options.Select(o => o.Synopsis).Append(c.Operand?.Synopsis ?? string.Empty)).Max(s => s.Length) + 2;
        var text = new StringBuilder();
        text.Append("usage: Bench <command> [options]\n");
        text.Append("   or: dotnet run -c Release --project bench -- <command> [options]\n");
        foreach (var command in Commands)
        {
            text.Append('\n').Append(command.Synopsis).Append('\n');
            text.Append("    ").Append(command.Description).Append('\n');
            if (command.Operand is { } operand)
            {
                // An operand with choices lists them after its help, as in "the scene: empty,
                // consent, dialog, download".
                var help = operand.Choices is { } choices ? $"{operand.Help}: {string.Join(", ", choices)}" : operand.Help;
                text.Append("      ").Append(operand.Synopsis.PadRight(width)).Append(help).Append('\n');
            }

            foreach (var option in command.Options)
            {
                // Only number options show a default. A maximum of int.MaxValue counts as no limit
                // and is left out, while the native-account rounds end in "(default 20, at most
                // 60)".
                var help = option.Kind != BenchOptionKind.Number ? option.Help
                    : option.Max == int.MaxValue ? $"{option.Help} (default {option.Default})"
                    : $"{option.Help} (default {option.Default}, at most {option.Max})";
                text.Append("      ").Append(option.Synopsis.PadRight(width)).Append(help).Append('\n');
            }
        }

        return text.ToString();
    }
}
