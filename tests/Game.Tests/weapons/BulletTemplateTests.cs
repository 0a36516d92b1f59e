/*
 * Loads the shipped bullet templates and checks them in three groups: the default star from lookup
 * to cut, each listed bullet thrown at a part, and the look of the models and streaks.
 * Resources.rootPath has to point at the shipped assets before a template is loaded. An instance
 * then needs ManualStart before it is ticked or its meshes are inspected. In flight, a round runs
 * the fixed update, the frame update and the physics step in that order.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class BulletTemplateTests : BulletWorld
{
    [Fact]
    public void TheDefaultStarLoadsFliesSpinningAndCutsAPart()
    {
        Resources.rootPath = ShippedAssets.Folder;
        // The loader is given only the part of the default name before its first underscore.
        var template = new LevelTable().LoadBulletTemplate(LevelTable.DefaultBulletTemplateName.Split('_')[0]);
        Assert.NotNull(template);
        // Loading problems may only be logged, so a template that is not null does not prove a
        // clean load.
        Assert.DoesNotContain(Logged, e => e.Type is LogType.Error or LogType.Exception);

        var part = StillPart(0.5f, new Vector3(0, 2, 4));
        var holder = new GameObject("Holder", Scene);
        var b = GameObject.Instantiate(template!, holder.transform).GetComponent<Bullet>()!;
        b.ManualStart(Settings(), part, Vector3.Zero, Vector3.UnitY, new Vector3(0, 2, 0), Vector3.UnitZ, Particles, ShurikenMesh.CreateDefault(), 1, false);
        Assert.True(b.collider!.isTrigger);
        Assert.Equal("Shuriken", b.meshFilter!.sharedMesh!.name);
        // Taken after ManualStart, which sets the launch pose, so a later difference comes from
        // the spin in flight.
        var forward = b.transform.forward;

        for (var i = 0; i < 30; i++)
        {
            b.ManualFixedUpdate(Dt);
            b.ManualUpdate(Dt);
            World.Simulate(Dt);
        }

        Assert.Equal(Bullet.State.HasCutEnemy, b.CurrentState);
        Assert.Equal(1, part.CutCount);
        Assert.NotEqual(forward, b.transform.forward);
        Assert.True(Particles.NextIndex > 0); // the trail
    }
}

[Collection("Engine")]
public sealed class ShippedBulletTests : BulletWorld
{
    [Theory]
    // template, projectiles per shot, beam
    [InlineData("Shuriken_0", 1, false)]
    [InlineData("Triple_0", 3, false)]
    [InlineData("Beam_0", 1, true)]
    [InlineData("Kunai_0", 1, false)]
    [InlineData("Bomb_0", 1, false)] // through its explosion
    public void EveryShippedBulletLoadsAndCutsAPartItIsThrownAt(string name, int projectiles, bool beam)
    {
        Resources.rootPath = ShippedAssets.Folder;
        var template = Resources.Load<GameObject>("Bullets/" + name);
        Assert.True(template != null, string.Join("\n", Logged.Select(e => e.Message)));
        var part = StillPart(0.5f, new Vector3(0, 2, 4));
        var b = GameObject.Instantiate(template!, new GameObject("Holder", Scene).transform).GetComponent<Bullet>()!;
        // Both values are read before ManualStart, so they have to come from the template alone.
        Assert.Equal(projectiles, b.ProjectileCount);
        Assert.Equal(beam, b.IsBeam);
        // A beam is given no part, just the point where the part stands, and scale 2 for its
        // width. The others are given the part itself and a zero target point.
        b.ManualStart(Settings(), beam ? null : part, beam ? new Vector3(0, 2, 4) : Vector3.Zero, Vector3.UnitY,
            new Vector3(0, 2, 0), Vector3.UnitZ, Particles, ShurikenMesh.CreateDefault(), beam ? 2 : 1, false);

        // Stops at the first cut, or after one second if none comes. The bomb is why this waits on
        // CutCount and not on the bullet's state: its explosion does the cutting.
        for (var i = 0; i < 60 && part.CutCount == 0; i++)
        {
            b.ManualFixedUpdate(Dt);
            b.ManualUpdate(Dt);
            World.Simulate(Dt);
        }

        Assert.Equal(1, part.CutCount);
        Assert.DoesNotContain(Logged, e => e.Type is LogType.Error or LogType.Exception);
    }
}

[Collection("Engine")]
public sealed class BulletLookTests : BulletWorld
{
    /// <summary>
    /// Starts a shipped bullet with a target point but no part, so nothing can be hit while its
    /// look is examined. forUi selects the selection overlay's version.
    /// </summary>
    private Bullet Started(string name, bool forUi)
    {
        Resources.rootPath = ShippedAssets.Folder;
        var template = Resources.Load<GameObject>("Bullets/" + name)!;
        var b = GameObject.Instantiate(template, new GameObject("Holder", Scene).transform).GetComponent<Bullet>()!;
        b.ManualStart(Settings(), null, new Vector3(0, 2, 4), Vector3.UnitY, new Vector3(0, 2, 0), Vector3.UnitZ, Particles,
            ShurikenMesh.CreateDefault(), 1, forUi);
        return b;
    }

    // The meshes drawn, by name, in the order of the template's objects.
    private static string Drawn(Bullet b)
    {
        var names = new List<string>();
        foreach (var r in b.gameObject.GetComponentsInChildren<MeshRenderer>())
        {
            // An object counts only if its renderer is on, it is active along with its parents,
            // and it has a mesh; hidden alternatives in a template are left out.
            if (r.enabled && r.gameObject.activeInHierarchy && r.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
                names.Add(mesh.name);
        }
        return string.Join(",", names);
    }

    /// <summary>
    /// The triple bullet shows the difference between the modes: one star in flight, but all three
    /// in the overlay.
    /// </summary>
    [Theory]
    // template, shown in the selection overlay, meshes drawn
    [InlineData("Shuriken_0", false, "Shuriken")]
    [InlineData("Triple_0", false, "Shuriken")]
    [InlineData("Triple_0", true, "Shuriken,Shuriken,Shuriken")]
    [InlineData("Kunai_0", false, "Kunai")]
    [InlineData("Bomb_0", true, "Bomb")]
    [InlineData("Beam_0", true, "Cube,Cube")]
    public void EachBulletShowsItsOwnModelInFlightAndInTheOverlay(string name, bool forUi, string meshes) =>
        Assert.Equal(meshes, Drawn(Started(name, forUi)));

    [Fact]
    public void TheKunaiHasASteelBladeAndAWrappedGripAndTheBombAGlowingFuse()
    {
        // Mesh colours are stored with 8 bits a channel, so the palette colours are cast the same
        // way before comparing; the unrounded values might not match.
        var kunai = BulletMeshes.Kunai.Colors32;
        Assert.Contains((Color32)BulletMeshes.Steel, kunai);
        Assert.Contains((Color32)BulletMeshes.Wrap, kunai);
        // The blade points the way the kunai flies (+z), the ring trails behind.
        var b = BulletMeshes.Kunai.bounds;
        Assert.True(b.max.Z > 0.3f && b.min.Z < -0.25f, $"kunai spans {b.min.Z}..{b.max.Z}");
        Assert.Contains((Color32)BulletMeshes.FuseGlow, BulletMeshes.Bomb.Colors32);
    }

    [Theory]
    [InlineData("Shuriken_0", true)]
    [InlineData("Kunai_0", true)]
    [InlineData("Bomb_0", true)]
    [InlineData("Triple_0", true)]
    [InlineData("Beam_0", false)]
    public void ThrownBladesLeaveAStreakThatRunsOutBehindThem(string name, bool streak)
    {
        var b = Started(name, false);
        // The beam must have no trail at all, and its case ends at the early return below.
        var trail = b.GetComponent<BladeTrail>();
        Assert.Equal(streak, trail != null);
        if (trail == null)
            return;
        var at = new Vector3(0, 2, 0);
        const float frame = 0.013f;
        // Started (as on the throw's frame), the streak takes its first sample, grows and runs out without allocating.
        trail.Start();
        Assert.NotNull(trail.Line);
        // Read after Start, so that creating the line is not counted; only the twelve samples are.
        var before = GC.GetAllocatedBytesForCurrentThread();
        trail.Sample(at, 0);
        for (var i = 1; i < 12; i++)
            trail.Sample(at + new Vector3(0, 0, 0.5f * i), i * frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var line = trail.Line!;
        // Samples of the last duration only, newest (the blade) first, tapering to nothing at the tail.
        var kept = Enumerable.Range(0, 12).Count(i => (11 - i) * frame <= trail.duration);
        // At least two samples make a visible streak, and at most eleven means that the oldest of
        // the twelve has expired. Outside this range the count below would not show that old
        // samples are dropped.
        Assert.InRange(kept, 2, 11);
        Assert.Equal(kept, line.positionCount);
        // The last sample in the loop was 11 × 0.5 = 5.5 along z, and it must sit at index 0.
        Assert.Equal(at + new Vector3(0, 0, 5.5f), line.GetPosition(0));
        Assert.Equal(trail.width * b.transform.lossyScale.X, line.startWidth, 4);
        Assert.Equal((0f, 0f), (line.endWidth, line.endColor.a));
        // Stopped, the streak runs out.
        trail.Sample(at + new Vector3(0, 0, 5.5f), 1f);
        // The loop's last sample was at 0.143 s, so by time 1 all twelve are older than the
        // duration. Only the sample just taken remains, and a single point draws no streak.
        Assert.Equal(1, line.positionCount);
    }
}
