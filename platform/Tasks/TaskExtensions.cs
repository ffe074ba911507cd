namespace Platform.Tasks;

public static class TaskExtensions
{
    /// <summary>Lets a task run without awaiting it; an escaping error goes to <see cref="UnobservedErrors"/> as soon as it happens.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            ReportFault(task);
            return;
        }

        task.ContinueWith(
            static t => ReportFault(t),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static void ReportFault(Task task)
    {
        if (task.IsFaulted && task.Exception is { } error)
        {
            UnobservedErrors.Report(error);
        }
    }
}
