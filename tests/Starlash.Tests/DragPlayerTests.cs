/*
 * Plays four scripted drags through a DragPlayer hooked into the loop's input poll and, in each of
 * 32 frames, compares every pointer with its own drag.
 */
using System.Numerics;
using Engine;

namespace Starlash.Tests;

[Collection("Engine")]
public sealed class DragPlayerTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Overlapping_drags_given_in_any_order_each_press_follow_their_line_and_release_in_their_own_frames()
    {
        // Not in order of start frame: the pointer id follows the place in this list, so drag 1
        // starts before drag 0.
        var drags = new List<ScriptedDrag>
        {
            new(new Vector2(0, 0), new Vector2(100, 0), 5, 10),
            new(new Vector2(10, 10), new Vector2(10, 110), 2, 4),
            new(new Vector2(7, 7), new Vector2(9, 9), 5, 2),
            new(new Vector2(1, 1), new Vector2(2, 2), 30, 1),
        };
        var player = new DragPlayer(drags);
        PlayerLoop.pollInput = player.Poll;

        for (var f = 1; f <= 32; f++)
        {
            RunFrames(1);
            // Drags are timed by engine frame, so the loop's counter has to match it.
            Assert.Equal(f, Time.frameCount);
            for (var i = 0; i < drags.Count; i++)
            {
                var d = drags[i];
                var p = EventSystem.GetPointer(DragPlayer.FirstId + i);
                if (f < d.frame || f > d.EndFrame)
                {
                    Assert.True(p == null, $"drag {i} reported in frame {f}");
                    continue;
                }
                Assert.True(p != null, $"drag {i} missing in frame {f}");
                // In EndFrame the pointer is still reported, but no longer pressed: that is the
                // release.
                Assert.Equal(f < d.EndFrame, p.pressed);
                Assert.Equal(d.PositionAt(f), p.position);
            }
        }
    }
}
