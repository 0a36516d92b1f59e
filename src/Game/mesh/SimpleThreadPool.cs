using Engine;

// A thread pool: its workers block until there is work, and its owner waits for the previous frame's jobs once a
// frame, by design, and for its threads when it is disposed.
#pragma warning disable RS0030

/// <summary>
/// A fixed set of worker threads running fire-and-forget jobs; the owner waits for every job it added. Used once per
/// rendered frame: wait for the previous frame's jobs, then queue this frame's. <see cref="AddJob"/>,
/// <see cref="Wait"/> and <see cref="CountWaiting"/> belong to one owner thread.
/// </summary>
public sealed class SimpleThreadPool : IDisposable
{
    private readonly SemaphoreSlim jobStartSemaphore;
    private readonly SemaphoreSlim jobEndSemaphore;
    private readonly Thread[] threads;
    private readonly Queue<Action?> queue = new();
    private int queuedCount;

    /// <summary>
    /// Starts <paramref name="threadCount"/> workers at below-normal priority. At most threadCount +
    /// <paramref name="jobCapacity"/> jobs may be queued and not started, or finished and not waited for.
    /// </summary>
    public SimpleThreadPool(int threadCount, int jobCapacity = 128)
    {
        jobStartSemaphore = new SemaphoreSlim(0, threadCount + jobCapacity);
        jobEndSemaphore = new SemaphoreSlim(0, threadCount + jobCapacity);
        threads = new Thread[threadCount];
        for (var i = 0; i < threadCount; i++)
        {
            threads[i] = new Thread(Worker) { Priority = ThreadPriority.BelowNormal, IsBackground = true, Name = "SimpleThreadPool " + i };
            threads[i].Start(i);
        }
    }

    /// <summary>Queues a job; it runs on some worker as soon as one is free.</summary>
    public void AddJob(Action job)
    {
        lock (queue)
            queue.Enqueue(job);
        jobStartSemaphore.Release();
        queuedCount++;
    }

    /// <summary>Blocks until every job added since the last complete wait has finished.</summary>
    public void Wait()
    {
        for (var i = 0; i < queuedCount; i++)
            jobEndSemaphore.Wait();
        queuedCount = 0;
    }

    /// <summary>
    /// Takes the end signals that are already there and returns how many added jobs are still counted. The bound
    /// shrinks as signals are taken, so one call may leave finished jobs counted; repeated calls converge.
    /// </summary>
    public int CountWaiting()
    {
        for (var j = 0; j < queuedCount; j++)
        {
            if (jobEndSemaphore.Wait(0))
                queuedCount--;
        }
        return queuedCount;
    }

    /// <summary>Stops every worker after the jobs queued before it and joins them. The pool is not reused.</summary>
    public void Dispose()
    {
        for (var i = 0; i < threads.Length; i++)
        {
            lock (queue)
                queue.Enqueue(null);
            jobStartSemaphore.Release();
        }
        for (var i = 0; i < threads.Length; i++)
            threads[i].Join();
    }

    private void Worker(object? index)
    {
        while (true)
        {
            jobStartSemaphore.Wait();
            Action? job;
            lock (queue)
                job = queue.Dequeue();
            if (job == null)
                return;
            try
            {
                job();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            jobEndSemaphore.Release();
        }
    }
}
