using System.Collections;

namespace Engine;

public abstract partial class Component
{
    /// <summary>Sequences of this component that have not ended.</summary>
    internal int runningSequences;

    /// <summary>
    /// Starts a resumable sequence owned by this component; its first step runs now. It ends when it
    /// finishes, is stopped, throws (the exception is logged) or when this component is destroyed or its
    /// object deactivated; disabling the component alone does not stop it.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scheduler.Start(this, routine);

    /// <summary>Stops a sequence this component started; other components' sequences and ended ones are left alone.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.owner == this)
            Scheduler.Stop(routine);
    }

    /// <summary>Stops every sequence of this component.</summary>
    public void StopAllCoroutines() => Scheduler.StopAll(this);
}
