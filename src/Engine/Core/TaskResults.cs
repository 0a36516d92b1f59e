namespace Engine;

/// <summary>Reading a task's result without waiting for it: the main thread polls, it never blocks on a task.</summary>
public static class TaskResults
{
    /// <summary>True, with the result, when the task ran to completion; false while it runs and when it failed.</summary>
    public static bool TryGetResult<T>(this Task<T> task, out T result)
    {
        if (task.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // finished: reading the result does not wait
            result = task.Result;
#pragma warning restore RS0030
            return true;
        }
        result = default!;
        return false;
    }
}
