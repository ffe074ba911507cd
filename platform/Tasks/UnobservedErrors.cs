using Platform.Logging;

namespace Platform.Tasks;

/// <summary>The one hook for errors that escape fire-and-forget work; it logs them at once.</summary>
public static class UnobservedErrors
{
    /// <summary>Replaces the default handler (which logs the error); null restores the default.</summary>
    public static Action<Exception>? Handler { get; set; }

    public static void Report(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (error is AggregateException aggregate)
        {
            foreach (var inner in aggregate.Flatten().InnerExceptions)
            {
                Report(inner);
            }

            return;
        }

        if (Handler is { } handler)
        {
            handler(error);
        }
        else
        {
            Log.Exception(error);
        }
    }
}
