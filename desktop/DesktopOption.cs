namespace Desktop;

/// <summary>
/// One command-line option: a switch when <see cref="ValueName"/> is null, else an option with one value; <see cref="ShortName"/>
/// is another name for it.
/// </summary>
internal sealed record DesktopOption(string Name, string? ValueName, string Help, Action<DesktopOptions, string?> Apply, string? ShortName = null)
{
    public bool IsCalled(string name) => name == Name || name == ShortName;
}
