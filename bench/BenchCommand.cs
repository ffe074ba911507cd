namespace Bench;

/// <summary>One row of the bench's command table: what it is called, takes and does, and what runs it.</summary>
internal sealed record BenchCommand(string Name, string Description, Func<BenchArguments, int> Run)
{
    public BenchOperand? Operand { get; init; }

    public IReadOnlyList<BenchOption> Options { get; init; } = [];

    public string Synopsis =>
        string.Join(' ', new[] { Name, Operand?.Synopsis }.Concat(Options.Select(o => "[" + o.Synopsis + "]")).OfType<string>());
}
