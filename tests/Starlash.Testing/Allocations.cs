namespace Starlash.Testing;

/// <summary>Bytes a piece of steady-state work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes any of <paramref name="rounds"/> runs of <paramref name="work"/> allocated. Work that allocates
    /// every time shows in every round; a one-off of the runtime's (a method moving to its optimised code on a loaded
    /// machine) lands in one round only and does not fail a no-allocation check.
    /// </summary>
    public static long Fewest(Action work, int rounds = 3)
    {
        var fewest = long.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
