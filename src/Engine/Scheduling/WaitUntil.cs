namespace Engine;

/// <summary>Yielded from a sequence: resume in the first frame whose resumption pass finds the condition true.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal readonly Func<bool> condition;
}
