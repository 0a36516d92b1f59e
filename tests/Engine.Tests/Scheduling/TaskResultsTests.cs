/*
 * Checks that TryGetResult hands out a task's value only once the task ran to completion; pending,
 * faulted and cancelled tasks give false instead of throwing.
 */
namespace Engine.Tests.Scheduling;

public class TaskResultsTests
{
    [Fact]
    public void A_result_is_read_only_from_a_task_that_ran_to_completion()
    {
        var running = new TaskCompletionSource<int>();
        Assert.False(running.Task.TryGetResult(out _));

        Assert.True(Task.FromResult(7).TryGetResult(out var seven));
        Assert.Equal(7, seven);

        Assert.False(Task.FromException<int>(new IOException("gone")).TryGetResult(out var none));
        Assert.Equal(0, none);
        Assert.False(Task.FromCanceled<int>(new CancellationToken(true)).TryGetResult(out _));

        // The task refused above now succeeds, so the answer follows its current state.
        running.SetResult(3);
        Assert.True(running.Task.TryGetResult(out var three));
        Assert.Equal(3, three);
    }
}
