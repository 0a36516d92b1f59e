namespace Vornak;

/// <summary>History of a PID controller: the previous error and the integrated error.</summary>
/// <typeparam name="T">float or <see cref="System.Numerics.Vector3"/>.</typeparam>
public struct PidState<T>
{
    public T prevE;
    public T eSum;

    public PidState(T prevE, T eSum)
    {
        this.prevE = prevE;
        this.eSum = eSum;
    }

    public override readonly string ToString() => FormattableString.Invariant($"prevE={prevE} eSum={eSum}");
}
