using System.Runtime;

namespace Engine;

/// <summary>
/// A stretch of frames without a garbage collection. A level load allocates a few megabytes in one frame, so that frame
/// was the likeliest to collect (10–30 ms on top of the load's own work). <see cref="Begin"/> collects what is due
/// now, in a frame that does little (about a millisecond), and reserves room for the stretch; <see cref="End"/> lets
/// collections run again. A stretch that allocates more than its room gets its collection where the room runs out,
/// as without a hold.
/// </summary>
public static class CollectionHold
{
    static CollectionHold() => EngineState.Register(End);

    /// <summary>Starts a hold with room for <paramref name="bytes"/>; false when the runtime cannot reserve that much.</summary>
    public static bool Begin(long bytes)
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            return true;
        try
        {
            return GC.TryStartNoGCRegion(bytes, disallowFullBlockingGC: true);
        }
        catch (ArgumentOutOfRangeException)
        {
            // More than one stretch of the heap can hold.
            return false;
        }
    }

    /// <summary>Ends the hold, if one is in force.</summary>
    public static void End()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
            return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // A collection ended it already: the room ran out, or someone collected.
        }
    }

    /// <summary>A hold is in force.</summary>
    public static bool Held => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
}
