namespace Launcher.Tests.Backstage;

/// <summary>One launcher dialog as the checks asked for it; a single button is the left one.</summary>
internal sealed record ShownDialog(string Message, string? Left, string? Right);
