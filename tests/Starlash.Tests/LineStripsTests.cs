/*
 * Checks how LineStrips hands out, takes back and destroys the meshes it builds for line
 * renderers, and that reuse costs no managed memory. Build gives a line its mesh, DropDead takes
 * back those of lines no longer drawn, and KeepSpares makes meshes ahead of need. The allocation
 * checks read the current thread's byte count around Build alone, so lines and arrays are created
 * before the first reading.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Starlash.Tests;

[Collection("Engine")]
public sealed class LineStripsTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Points lie 0.1 apart along x at height 1, so 40 of them end at x = 3.9.
    /// </summary>
    private static LineRenderer Streak(Scene scene, int points)
    {
        var line = new GameObject("streak", scene).AddComponent<LineRenderer>();
        line.positionCount = points;
        for (var i = 0; i < points; i++)
            line.SetPosition(i, new Vector3(i * 0.1f, 1, 0));
        return line;
    }

    /// <summary>
    /// Ways for a line to stop needing its mesh: its object is gone, it is switched off, or its
    /// points span no length.
    /// </summary>
    public enum Retired { Destroyed, Disabled, OnOneSpot }

    [Theory]
    [InlineData(Retired.Destroyed)]
    [InlineData(Retired.Disabled)]
    [InlineData(Retired.OnOneSpot)]
    public void A_new_line_takes_a_retired_lines_mesh_and_builds_its_strip_without_allocating(Retired how)
    {
        var scene = SceneManager.CreateScene("s");
        var strips = new LineStrips();
        var eye = new Vector3(0, 0, -5);
        var first = Streak(scene, 40);
        var mesh = strips.Build(first, eye, Vector3.UnitZ, false);
        Assert.NotNull(mesh);
        switch (how)
        {
            case Retired.Destroyed:
                EngineObject.DestroyImmediate(first.gameObject);
                break;
            case Retired.Disabled:
                first.enabled = false;
                break;
            case Retired.OnOneSpot:
                // A blade stuck in a part keeps sampling the one place it stopped at.
                for (var i = 0; i < first.positionCount; i++)
                    first.SetPosition(i, Vector3.One);
                // With no length there is no strip to build, and the null result marks the mesh as
                // free to take back.
                Assert.Null(strips.Build(first, eye, Vector3.UnitZ, false));
                break;
        }
        // Has to run before the next Build, as this is where the retired line's mesh becomes
        // available again.
        strips.DropDead();

        var second = Streak(scene, 40);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = strips.Build(second, eye, Vector3.UnitZ, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(mesh, again);
        // Each point has two vertices, one on either side of the line: 40 points make 80.
        Assert.Equal(80, again!.vertexCount);
        // Vertices 78 and 79 belong to the last point, and halfway between them lies the point
        // itself. The tolerance covers rounding.
        var end = (again.Vertices[78] + again.Vertices[79]) / 2;
        Assert.True(Vector3.Distance(new Vector3(3.9f, 1, 0), end) < 1e-5f, $"the strip ends at {end}");
    }

    [Fact]
    public void Spares_made_ahead_serve_the_first_streaks_without_allocating_and_are_kept_while_unused()
    {
        var scene = SceneManager.CreateScene("s");
        // The path once elsewhere, so that what its first run sets up (in this process) is not counted.
        var warm = new LineStrips();
        warm.KeepSpares(_ => { });
        warm.Build(Streak(scene, 40), new Vector3(0, 0, -5), Vector3.UnitZ, false);
        var strips = new LineStrips();
        var kept = new List<Mesh>();
        strips.KeepSpares(kept.Add);
        // Distinct, so that one mesh reported repeatedly cannot pass for a full set of spares.
        Assert.Equal(LineStrips.MaxSpare, kept.Distinct().Count());

        var lines = new List<LineRenderer>();
        for (var i = 0; i < LineStrips.MaxSpare; i++)
            lines.Add(Streak(scene, 40));
        // Made before the first reading, so that storing the results allocates nothing.
        var built = new Mesh?[lines.Count];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < lines.Count; i++)
            built[i] = strips.Build(lines[i], new Vector3(0, 0, -5), Vector3.UnitZ, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(built, m => Assert.Contains(m, kept));

        // Spares in use are not handed on; one dropped is again, and no new spares are made.
        var again = new List<Mesh>();
        strips.KeepSpares(again.Add);
        Assert.Empty(again);
        lines[0].enabled = false;
        strips.DropDead();
        strips.KeepSpares(again.Add);
        // Only the mesh of the disabled line is reported; the others are still in use.
        Assert.Equal([built[0]!], again);
    }

    [Fact]
    public void Meshes_of_hidden_lines_beyond_the_spare_ones_are_destroyed()
    {
        var scene = SceneManager.CreateScene("s");
        var strips = new LineStrips();
        var lines = new List<LineRenderer>();
        var meshes = new List<Mesh>();
        // Three lines more than the spares allowed, so releasing them all at once leaves three
        // meshes too many.
        for (var i = 0; i < LineStrips.MaxSpare + 3; i++)
        {
            lines.Add(Streak(scene, 3));
            meshes.Add(strips.Build(lines[i], Vector3.Zero, Vector3.UnitZ, false)!);
        }
        foreach (var line in lines)
            line.enabled = false;
        strips.DropDead();

        Assert.Equal(3, meshes.Count(m => m.IsDestroyed));
        var reused = strips.Build(Streak(scene, 3), Vector3.Zero, Vector3.UnitZ, false);
        // Which meshes survive is left open: the new line may get any of the earlier ones.
        Assert.Contains(reused, meshes);
    }

    [Fact]
    public void A_streak_growing_point_by_point_allocates_only_for_its_new_mesh()
    {
        var scene = SceneManager.CreateScene("s");
        var strips = new LineStrips();
        // The line itself has room for all its points (as a blade's streak has); its strip grows from 2 to all.
        var line = Streak(scene, LineStrips.StartPoints);
        // A copy of its own, since the line's positions are overwritten from it below.
        var points = line.GetPositions().ToArray();
        line.SetPositions(points.AsSpan(0, 2));
        // This first Build creates the mesh and stays outside the count.
        Assert.NotNull(strips.Build(line, Vector3.Zero, Vector3.UnitZ, false));
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Adds one point per step up to StartPoints, so the strip grows within the room its mesh
        // started with.
        for (var n = 3; n <= points.Length; n++)
        {
            line.SetPositions(points.AsSpan(0, n));
            strips.Build(line, Vector3.Zero, Vector3.UnitZ, false);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two vertices per point again, now for the full length, which shows that the strip did
        // grow.
        Assert.Equal(2 * LineStrips.StartPoints, strips.Build(line, Vector3.Zero, Vector3.UnitZ, false)!.vertexCount);
    }
}
