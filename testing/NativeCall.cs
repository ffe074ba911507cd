/*
 * Records one call, keeping the argument array itself, not a copy.
 */
namespace Testing;

public sealed record NativeCall(string Method, object?[] Args)
{
    public object? Arg(int index) => Args[index];

    public string? TextArg(int index) => (string?)Args[index];
}
