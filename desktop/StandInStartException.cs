namespace Desktop;

/// <summary>A stand-in server of the default run could not start; the message says why and what to do.</summary>
internal sealed class StandInStartException(string message, Exception inner) : Exception(message, inner);
