using System.Collections;

namespace Engine;

/// <summary>
/// Handle of a resumable sequence started by <see cref="Component.StartCoroutine"/>. Yield it from another
/// sequence to wait until this one ends; pass it to <see cref="Component.StopCoroutine"/> to stop it.
/// </summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        current = routine;
    }

    /// <summary>A handle of a sequence that never ran (its owner could not run sequences).</summary>
    internal Coroutine(Component owner)
    {
        this.owner = owner;
        isDone = true;
    }

    /// <summary>The component the sequence belongs to.</summary>
    public Component owner { get; }

    /// <summary>True once the sequence has ended: finished, stopped, failed or its owner went away.</summary>
    public bool isDone { get; internal set; }

    /// <summary>The innermost running enumerator; nested sequences push their callers onto <see cref="callers"/>.</summary>
    internal IEnumerator? current;

    internal Stack<IEnumerator>? callers;

    internal WaitKind wait;

    /// <summary>Deadline of a timed wait, in the clock the wait kind names.</summary>
    internal double until;

    /// <summary>What a condition, operation or sequence wait is waiting on.</summary>
    internal object? waitingOn;

    /// <summary>Frame in which the sequence last suspended; frame waits resume no earlier than the next one.</summary>
    internal int suspendedFrame;
}

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    UnscaledSeconds,
    Until,
    While,
    Operation,
    Sequence,
}
