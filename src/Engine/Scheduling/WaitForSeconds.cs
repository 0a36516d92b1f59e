namespace Engine;

/// <summary>
/// Yielded from a sequence: resume once this many seconds of scaled time have passed. The instance holds
/// only the length, so one can be cached and yielded again and again without allocating.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public readonly float seconds;
}
