namespace Vornak;

/// <summary>What every PID controller offers besides its typed <c>Update</c>.</summary>
public interface IPidController<T>
{
    PidState<T> State { get; }

    T ErrorSum { get; }

    T PrevError { get; }

    /// <summary>Overwrites the history with a saved one; whether the controller has started is kept.</summary>
    void Restore(PidState<T> state);

    /// <summary>Forgets the history: the next update has no derivative term.</summary>
    void Reset();

    /// <summary>Replaces the gains record; the history is kept.</summary>
    void SetSettings(PidSettings settings);
}
