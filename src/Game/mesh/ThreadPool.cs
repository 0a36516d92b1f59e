using System.Diagnostics;
using Engine;

// A thread pool: its workers block until there is work, its owner waits for the jobs of the frame at the frame's
// join points, and shutting it down waits, with a real-time limit, for its threads to end.
#pragma warning disable RS0030

/// <summary>Worker threads running job objects that carry their own completion signal.</summary>
public sealed class ThreadPool : IDisposable
{
    private readonly AutoResetEvent nonEmptyEvent = new(false);
    private readonly Thread[] threads;
    private readonly Queue<Job?> queue = new();

    /// <summary>A unit of work; <see cref="Complete"/> once it has run (also when it threw).</summary>
    public abstract class Job
    {
        private readonly ManualResetEventSlim completeEvent = new(false);

        public abstract void Execute();

        /// <summary>Blocks until the job has run.</summary>
        public void Wait() => completeEvent.Wait();

        public void Reset() => completeEvent.Reset();

        public void SetComplete() => completeEvent.Set();

        public bool Complete => completeEvent.IsSet;
    }

    /// <summary>Starts <paramref name="threadCount"/> workers at below-normal priority.</summary>
    public ThreadPool(int threadCount)
    {
        threads = new Thread[threadCount];
        for (var i = 0; i < threadCount; i++)
        {
            threads[i] = new Thread(Worker) { Priority = ThreadPriority.BelowNormal, IsBackground = true, Name = "ThreadPool " + i };
            threads[i].Start(i);
        }
    }

    /// <summary>Queues the job, clearing its completion first (a job may be added again once complete).</summary>
    public void Add(Job job)
    {
        job.Reset();
        lock (queue)
            queue.Enqueue(job);
        nonEmptyEvent.Set();
    }

    /// <summary>
    /// Sends one stop marker per worker, waiting up to its share of 500 ms for a worker to end; a longer stop is
    /// logged, not thrown.
    /// </summary>
    public void Dispose()
    {
        for (var i = 0; i < threads.Length; i++)
        {
            if (!JoinThread(500 / threads.Length))
                Log.Error("ThreadPool.Dispose() : Timeout");
        }
    }

    /// <summary>
    /// Queues a stop marker, then polls every 10 ms: true as soon as any worker has ended, false after
    /// <paramref name="maxWaitMs"/>.
    /// </summary>
    public bool JoinThread(int maxWaitMs)
    {
        lock (queue)
            queue.Enqueue(null);
        nonEmptyEvent.Set();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            for (var i = 0; i < threads.Length; i++)
            {
                if (!threads[i].IsAlive)
                    return true;
            }
            if (clock.ElapsedMilliseconds >= maxWaitMs)
                return false;
            Thread.Sleep(10);
        }
    }

    private void Worker(object? index)
    {
        while (true)
        {
            Job? job = null;
            var taken = false;
            lock (queue)
            {
                if (queue.Count > 0)
                {
                    job = queue.Dequeue();
                    taken = true;
                }
            }
            if (!taken)
            {
                nonEmptyEvent.WaitOne();
                continue;
            }
            if (job == null)
                return;
            try
            {
                job.Execute();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            job.SetComplete();
        }
    }
}
