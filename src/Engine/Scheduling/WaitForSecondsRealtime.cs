namespace Engine;

/// <summary>
/// Yielded from a sequence: resume once this many seconds of unscaled time have passed (time scale and
/// pauses do not stretch it). Unscaled time is the loop's clock, so a headless run stays deterministic.
/// </summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    public readonly float seconds;
}
