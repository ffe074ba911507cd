namespace Desktop;

/// <summary>
/// What a run answers when the game asks whether the Internet is reachable. A run whose back end is on loopback (the
/// stand-ins of the default run, or a --backend on localhost, 127.0.0.0/8 or ::1) talks to peers on this machine and is
/// always reachable; any other run asks the machine whether a network interface other than loopback is up.
/// </summary>
internal static class NetworkReachability
{
    /// <param name="backendUrl">The --backend address; null for the default run's stand-ins.</param>
    /// <param name="machine">Whether the machine has a network interface other than loopback up.</param>
    public static Func<bool> For(string? backendUrl, Func<bool> machine) =>
        backendUrl is null || (Uri.TryCreate(backendUrl, UriKind.Absolute, out var backend) && backend.IsLoopback)
            ? static () => true
            : machine;
}
