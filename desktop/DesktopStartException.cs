namespace Desktop;

/// <summary>The run cannot start; the message says why and what to do, on one line of standard error.</summary>
internal sealed class DesktopStartException(string message, Exception? inner = null) : Exception(message, inner);
