namespace Engine;

/// <summary>
/// Work that finishes over several frames (async resource or scene loads). The player loop polls every
/// pending operation once per frame on the main thread, before resumable sequences run, so a sequence
/// waiting on an operation resumes in the frame it completes.
/// </summary>
public abstract class AsyncOperation
{
    private static readonly List<AsyncOperation> pending = new();
    private Action<AsyncOperation>? completed;

    static AsyncOperation() => EngineState.Register(pending.Clear);

    protected AsyncOperation() => pending.Add(this);

    /// <summary>Operations not yet finished (what they hold counts as in use for resource release).</summary>
    internal static IReadOnlyList<AsyncOperation> Pending => pending;

    /// <summary>True once the result is available.</summary>
    public bool isDone { get; private set; }

    /// <summary>0..1; 1 when done.</summary>
    public float progress { get; protected set; }

    /// <summary>Called on the main thread when done (at once if already done).</summary>
    public event Action<AsyncOperation> completedCallback
    {
        add
        {
            if (isDone)
                value(this);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Advances the operation; returns true when it has finished (its result is then set).</summary>
    protected abstract bool Poll();

    /// <summary>Polls every pending operation once; main thread only.</summary>
    public static void PollAll()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            bool done;
            try
            {
                done = op.Poll();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                done = true;
            }
            if (done)
                op.MarkDone();
        }
        pending.RemoveAll(op => op.isDone);
    }

    /// <summary>Finishes at once (synchronous completion inside a loader).</summary>
    protected void MarkDone()
    {
        if (isDone)
            return;
        isDone = true;
        progress = 1f;
        var c = completed;
        completed = null;
        if (c == null)
            return;
        // One failing callback is logged; the others still learn of the completion, and the frame goes on.
        foreach (var callback in c.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)callback)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
