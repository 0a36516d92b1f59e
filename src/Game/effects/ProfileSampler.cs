using System.Diagnostics;

namespace Vornak;

// A profiler reads the machine's clock by nature; what it measures never reaches the game's state.
#pragma warning disable RS0030

/// <summary>
/// A named timing marker around a hot section: counts the calls and the time spent between <see cref="Begin"/>
/// and <see cref="End"/>. One thread at a time may use a sampler; it never allocates.
/// </summary>
public sealed class ProfileSampler
{
    private long started;
    private long totalTicks;

    public ProfileSampler(string name) => Name = name;

    public string Name { get; }

    /// <summary>Completed Begin/End pairs.</summary>
    public int Count { get; private set; }

    /// <summary>Time spent inside all completed pairs.</summary>
    public TimeSpan Total => TimeSpan.FromSeconds(totalTicks / (double)Stopwatch.Frequency);

    public void Begin() => started = Stopwatch.GetTimestamp();

    public void End()
    {
        totalTicks += Stopwatch.GetTimestamp() - started;
        Count++;
    }
}
