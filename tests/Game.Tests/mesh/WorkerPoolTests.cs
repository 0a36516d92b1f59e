/*
 * Tests two thread pools and the AsyncModelProcessor through what a caller can see: when Wait
 * returns, what is counted, what is logged and which geometry comes out. Jobs that must still be
 * running at a given moment are held on an event which the test sets later, so those checks don't
 * depend on thread timing. Failures inside jobs are looked for in the captured log, after
 * Log.DeliverPending has been called. Model jobs are compared with the same calls made directly,
 * through the text that Shape builds.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class WorkerPoolTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly LogCapture capture = new();
    /// <summary>
    /// The capture's own entry list, so entries that arrive later show up here. xUnit builds a new
    /// instance of the class for each test, which gives each one its own engine and capture.
    /// </summary>
    private readonly List<LogEntry> log;

    public WorkerPoolTests() => log = capture.Entries;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void WaitReturnsAtOnceWithoutJobsAndOnlyAfterEveryAddedJob()
    {
        using var pool = new SimpleThreadPool(2);
        pool.Wait();
        using var gate = new ManualResetEventSlim(false);
        var done = 0;
        pool.AddJob(() => { gate.Wait(); Interlocked.Increment(ref done); });
        pool.AddJob(() => { gate.Wait(); Interlocked.Increment(ref done); });
        // Both jobs are held at the gate, so the count is 2 whether they have started or not: a
        // running job still counts as waiting.
        Assert.Equal(2, pool.CountWaiting());
        using var returned = new ManualResetEventSlim(false);
        var waiter = new Thread(() => { pool.Wait(); returned.Set(); });
        waiter.Start();
        // The gate is still shut, so a Wait that returned within these 50 ms would have ignored
        // unfinished jobs.
        Assert.False(returned.Wait(50));
        gate.Set();
        Assert.True(returned.Wait(5000));
        Assert.Equal(2, done);
        Assert.Equal(0, pool.CountWaiting());
    }

    [Fact]
    public void ThrowingJobIsLoggedAndStillSignalsItsEnd()
    {
        using var pool = new SimpleThreadPool(1);
        pool.AddJob(() => throw new InvalidOperationException("job failed"));
        var ran = false;
        // The pool has a single thread, so this job runs only if that thread survives the
        // exception of the job before it.
        pool.AddJob(() => ran = true);
        pool.Wait();
        Assert.True(ran);
        // The exception was raised on a worker thread; its entry is delivered here before the list
        // is searched.
        Log.DeliverPending();
        Assert.Contains(log, l => l.Type == LogType.Exception && l.Message.Contains("job failed"));
    }

    [Fact]
    public void CountWaitingConvergesOnFinishedJobs()
    {
        using var pool = new SimpleThreadPool(3);
        for (var i = 0; i < 6; i++)
            pool.AddJob(() => { });
        var spins = 0;
        // Polls without calling Wait first, to show that the count falls to 0 by itself. The limit
        // on spins turns a count that sticks into a failure instead of an endless loop.
        while (pool.CountWaiting() > 0)
        {
            Assert.True(++spins < 10000);
            Thread.Sleep(1);
        }
        pool.Wait();
    }

    [Fact]
    public void DisposeOfIdlePoolEndsEveryThread()
    {
        var pool = new SimpleThreadPool(3);
        var threads = new List<Thread>();
        var priorities = new List<ThreadPriority>();
        using (var all = new CountdownEvent(3))
        using (var release = new ManualResetEventSlim(false))
        {
            // Each job keeps its thread until release is set, and that happens only after all
            // three have signalled. One thread therefore can't run two of them, and the list must
            // end up with three different threads.
            for (var i = 0; i < 3; i++)
            {
                pool.AddJob(() =>
                {
                    lock (threads)
                    {
                        threads.Add(Thread.CurrentThread);
                        priorities.Add(Thread.CurrentThread.Priority);
                    }
                    all.Signal();
                    release.Wait();
                });
            }
            Assert.True(all.Wait(5000));
            release.Set();
            // The jobs still use release, so they have to finish before the using block disposes
            // it.
            pool.Wait();
        }
        pool.Dispose();
        Assert.Equal(3, threads.Distinct().Count());
        // Checked straight after Dispose, so Dispose must not return before its threads have
        // ended.
        Assert.All(threads, t => Assert.False(t.IsAlive));
        Assert.All(priorities, p => Assert.Equal(ThreadPriority.BelowNormal, p));
    }

    private sealed class CountingJob : ThreadPool.Job
    {
        public int Runs;
        public bool Throw;

        public override void Execute()
        {
            // Counted before the throw, so a failing run counts too.
            Interlocked.Increment(ref Runs);
            if (Throw)
                throw new InvalidOperationException("counting job");
        }
    }

    [Fact]
    public void JobAddedTwiceIsResetAndCompletesAgain()
    {
        var pool = new ThreadPool(2);
        var job = new CountingJob();
        pool.Add(job);
        job.Wait();
        Assert.True(job.Complete);
        // Add has to clear the completion left by the first run. Otherwise the next Wait could
        // return at once, with Runs still at 1.
        pool.Add(job);
        job.Wait();
        Assert.Equal(2, job.Runs);

        var failing = new CountingJob { Throw = true };
        pool.Add(failing);
        failing.Wait();
        // A job that throws must still be marked complete, or its Wait would never return.
        Assert.True(failing.Complete);
        pool.Dispose();
        Log.DeliverPending();
        Assert.Contains(log, l => l.Type == LogType.Exception && l.Message.Contains("counting job"));
        Assert.DoesNotContain(log, l => l.Message == "ThreadPool.Dispose() : Timeout");
    }

    [Fact]
    public void DisposeOfABusyPoolReportsTheTimeout()
    {
        var pool = new ThreadPool(1);
        using var release = new ManualResetEventSlim(false);
        var busy = new BlockingJob(release);
        pool.Add(busy);
        // The only thread is stuck in the job and release is set further down, so Dispose can
        // return only by giving up. Setting release earlier would remove the timeout under test.
        pool.Dispose();
        Assert.Contains(log, l => l.Type == LogType.Error && l.Message == "ThreadPool.Dispose() : Timeout");
        release.Set();
        // The job must leave release.Wait before the event is disposed at the end of the method.
        busy.Wait();
    }

    private sealed class BlockingJob(ManualResetEventSlim release) : ThreadPool.Job
    {
        public override void Execute() => release.Wait();
    }

    [Fact]
    public void CreateAndCutJobsMatchTheDirectCalls()
    {
        var direct = Solids.Cube();
        using var processor = new AsyncModelProcessor(2);
        var create = processor.CreateModel("cube", Solids.CubeCorners(), null, null, null, null,
            new[] { new PrimitiveList(PrimitiveType.Triangles, Solids.CubeTriangles()) });
        create.Wait();
        Assert.Equal(direct.FaceCount, create.Model!.FaceCount);
        Assert.Equal(Shape(direct), Shape(create.Model));

        // The plane is oblique to all faces of the cube. Along this normal the cube reaches 3/√14
        // ≈ 0.80 from its centre, so an offset of 0.1 cuts through it and both sides receive
        // geometry.
        var plane = new Plane(Vector3.Normalize(new Vector3(1, 2, 3)), 0.1f);
        var front = new Model("f");
        var back = new Model("b");
        var cut = processor.CutModel(create.Model, front, back, plane, 0, 0, Vector2.Zero, 0);
        var f2 = new Model("f");
        var b2 = new Model("b");
        // This cut may run while the queued one is still working; the two share no model, as one
        // reads direct and the other create.Model.
        direct.Cut(f2, b2, plane, 0, 0, Vector2.Zero, 0);
        cut.Wait();
        Assert.Equal(Shape(f2), Shape(front));
        Assert.Equal(Shape(b2), Shape(back));

        var positions = new List<Vector3>();
        var lists = new List<PrimitiveList>();
        // The job fills the lists passed in, so they may be read only after its Wait.
        var arrays = processor.Add(new AsyncModelProcessor.Job(front, positions, null, null, null, null, lists));
        arrays.Wait();
        Assert.Equal(front.Vertices.Count, positions.Count);
        Assert.Equal(AsyncModelProcessor.JobType.ToArrays, arrays.Type);
    }

    [Fact]
    public void CreateJobReadsARenderMesh()
    {
        var mesh = ShurikenMesh.CreateDefault();
        using var processor = new AsyncModelProcessor(1);
        var job = processor.Add(new AsyncModelProcessor.Job("star", mesh));
        job.Wait();
        Assert.Equal(48, job.Model!.FaceCount);
        Assert.True(job.Model.IsClosed(true));
    }

    /// <summary>The geometry of a model as text: its render arrays.</summary>
    private static string Shape(Model m)
    {
        // Equal text needs the same values in the same order, so the same faces listed in another
        // order count as different. Arrays passed as null to ToArrays are not compared.
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var lists = new List<PrimitiveList>();
        m.ToArrays(p, n, null, uv, null, lists);
        return string.Join(";", p) + "|" + string.Join(";", n) + "|" + string.Join(";", uv) + "|"
            + string.Join("/", lists.Select(l => string.Join(",", l.Indices)));
    }
}
