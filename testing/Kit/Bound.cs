namespace Zorv.Testing;

/// <summary>
/// The one bound on a test's wait for an event that must come. Long enough for a busy machine: it only
/// decides how soon a hung test fails, never whether a sound one passes.
/// </summary>
public static class Bound
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    /// <summary>Waits for the task within the bound and returns its result.</summary>
    public static T Result<T>(Task<T> task)
    {
        Done(task);
        return task.Result;
    }

    /// <summary>Waits for the task within the bound; a fault of the task is thrown here.</summary>
    public static void Done(Task task)
    {
        if (!task.Wait(Wait))
        {
            throw new TimeoutException("The task did not end in time.");
        }
    }
}
