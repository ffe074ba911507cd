/*
 * Ties an option's name and kind to the default and maximum that apply to numbers, and the factory
 * methods leave out what a kind does not use.
 */
namespace Bench;

/// <summary>One option of a bench command, as parsed and as shown in the usage.</summary>
internal sealed record BenchOption(string Name, BenchOptionKind Kind, string Help, int Default = 0, int Max = int.MaxValue)
{
    /// <summary>
    /// The default is not checked against the range, so a default of 0, which no parsed value can
    /// be, can stand for "not given".
    /// </summary>
    public static BenchOption Number(string name, int defaultValue, string help, int max = int.MaxValue) =>
        new(name, BenchOptionKind.Number, help, defaultValue, max);

    public static BenchOption Flag(string name, string help) => new(name, BenchOptionKind.Flag, help);

    public static BenchOption Path(string name, string help) => new(name, BenchOptionKind.Path, help);

    public string Synopsis => Kind switch
    {
        BenchOptionKind.Number => Name + " N",
        BenchOptionKind.Path => Name + " PATH",
        _ => Name,
    };
}
