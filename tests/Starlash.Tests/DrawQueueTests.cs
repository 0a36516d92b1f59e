/*
 * Fills and sorts a DrawQueue to check how it splits opaque from transparent items, in which order
 * it leaves the latter, and that refilling it costs no managed memory.
 */
using Engine.Raylib;

namespace Starlash.Tests;

public sealed class DrawQueueTests
{
    private static DrawItem Item(float distance, float alpha) =>
        new() { distance = distance, surface = new SurfaceParams { baseColor = new System.Numerics.Vector4(1, 1, 1, alpha) } };

    [Fact]
    public void Transparent_items_sort_farthest_first_every_frame_without_allocating()
    {
        var queue = new DrawQueue();
        void Frame()
        {
            queue.Clear();
            queue.Add(Item(4, 0.5f));
            queue.Add(Item(1, 1f));
            queue.Add(Item(9, 0.5f));
            queue.Add(Item(2, 0.2f));
            queue.Sort();
        }
        // Runs once uncounted, so that growing the queue's storage is not measured.
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
            Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Alpha 1 goes to the opaque items; the rest come by falling distance.
        Assert.Equal([9f, 4f, 2f], queue.Transparent.Select(t => t.distance));
        Assert.Equal(1f, Assert.Single(queue.Opaque).distance);
    }
}
