namespace Desktop;

/// <summary>One command-line option: a switch when <see cref="ValueName"/> is null, else an option with one value.</summary>
internal sealed record DesktopOption(string Name, string? ValueName, string Help, Action<DesktopOptions, string?> Apply);
