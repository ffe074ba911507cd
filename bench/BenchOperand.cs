namespace Bench;

/// <summary>The one argument before a command's options, and the values it may take if they are few.</summary>
internal sealed record BenchOperand(string Name, string Help, IReadOnlyList<string>? Choices = null)
{
    public string Synopsis => "<" + Name + ">";
}
