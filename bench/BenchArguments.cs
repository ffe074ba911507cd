using System.Globalization;

namespace Bench;

/// <summary>
/// A command's arguments, parsed against the options its row declares; a value is asked for by the option's name and
/// an option it did not get reads as its default.
/// </summary>
internal sealed class BenchArguments
{
    private readonly BenchCommand _command;
    private readonly Dictionary<string, int> _numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private BenchArguments(BenchCommand command, string operand)
    {
        _command = command;
        Operand = operand;
    }

    /// <summary>The argument before the options, or empty if the command takes none.</summary>
    public string Operand { get; }

    /// <summary>Parses a command's arguments; an argument the row does not declare throws <see cref="ArgumentException"/>.</summary>
    public static BenchArguments Parse(BenchCommand command, IReadOnlyList<string> args)
    {
        var next = 0;
        var operand = string.Empty;
        if (command.Operand is { } declared)
        {
            if (args.Count == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"{command.Name} needs {declared.Synopsis}");
            }

            operand = args[next++];
            if (declared.Choices is { } choices && !choices.Contains(operand, StringComparer.Ordinal))
            {
                throw new ArgumentException($"{command.Name}: {declared.Synopsis} is one of {string.Join(", ", choices)}, not {operand}");
            }
        }

        var parsed = new BenchArguments(command, operand);
        while (next < args.Count)
        {
            var name = args[next++];
            var option = command.Options.FirstOrDefault(o => o.Name == name)
                ?? throw new ArgumentException($"{command.Name}: unknown option {name}");
            if (option.Kind == BenchOptionKind.Flag)
            {
                parsed._flags.Add(name);
                continue;
            }

            if (next == args.Count)
            {
                throw new ArgumentException($"{command.Name}: {option.Synopsis} needs its value");
            }

            var value = args[next++];
            if (option.Kind == BenchOptionKind.Path)
            {
                parsed._paths[name] = value;
            }
            else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= 1 && number <= option.Max)
            {
                parsed._numbers[name] = number;
            }
            else
            {
                var range = option.Max == int.MaxValue ? "1 or more" : $"1 to {option.Max}";
                throw new ArgumentException($"{command.Name}: {name} takes a whole number, {range}, not {value}");
            }
        }

        return parsed;
    }

    public int Number(string name)
    {
        var option = Declared(name, BenchOptionKind.Number);
        return _numbers.TryGetValue(name, out var value) ? value : option.Default;
    }

    public bool Flag(string name)
    {
        Declared(name, BenchOptionKind.Flag);
        return _flags.Contains(name);
    }

    public string? Path(string name)
    {
        Declared(name, BenchOptionKind.Path);
        return _paths.GetValueOrDefault(name);
    }

    /// <summary>The row's option of that name and kind; asking for one the row does not declare is the runner's mistake.</summary>
    private BenchOption Declared(string name, BenchOptionKind kind) =>
        _command.Options.FirstOrDefault(o => o.Name == name && o.Kind == kind)
            ?? throw new InvalidOperationException($"{_command.Name} declares no {kind} option {name}");
}
