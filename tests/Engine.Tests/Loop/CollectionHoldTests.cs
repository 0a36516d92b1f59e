/*
 * Checks that CollectionHold.Begin reserves room in which allocations cause no garbage collection,
 * until End is called or the room runs out. Both tests compare GC.CollectionCount(0) before and
 * after a loop of allocations, and Dispose ends a hold that a failed assert left open.
 */
using Engine;

namespace Engine.Tests.Loop;

public sealed class CollectionHoldTests : IDisposable
{
    public void Dispose() => CollectionHold.End();

    [Fact]
    public void Allocations_within_the_room_collect_nothing_until_the_hold_ends()
    {
        Assert.True(CollectionHold.Begin(64L << 20));
        var collections = GC.CollectionCount(0);
        var kept = new List<byte[]>();
        // 64 arrays of 16 KiB make 1 MiB, far below the 64 MiB asked for.
        for (var i = 0; i < 64; i++)
            kept.Add(new byte[16 * 1024]);

        Assert.True(CollectionHold.Held);
        Assert.Equal(collections, GC.CollectionCount(0));
        CollectionHold.End();
        Assert.False(CollectionHold.Held);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_hold_that_runs_out_of_room_ends_by_itself_and_ending_it_again_is_harmless()
    {
        Assert.True(CollectionHold.Begin(1L << 20));
        var collections = GC.CollectionCount(0);
        // 64 arrays of 64 KiB make 4 MiB against 1 MiB of room, so a collection must happen on the
        // way.
        for (var i = 0; i < 64; i++)
            GC.KeepAlive(new byte[64 * 1024]);

        Assert.True(GC.CollectionCount(0) > collections);
        CollectionHold.End();
        CollectionHold.End();
        Assert.False(CollectionHold.Held);
    }
}
