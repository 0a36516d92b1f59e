using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class BulletTemplateTests : BulletWorld
{
    /// <summary>The repository's assets folder, found from the test binaries upwards.</summary>
    public static string RepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "LevelTables");
            if (Directory.Exists(candidate))
                return Path.Combine(dir.FullName, "assets");
        }
        throw new DirectoryNotFoundException("assets");
    }

    [Fact]
    public void TheDefaultStarLoadsFliesSpinningAndCutsAPart()
    {
        Resources.rootPath = RepositoryAssets();
        var template = new LevelTable().LoadBulletTemplate(LevelTable.DefaultBulletTemplateName.Split('_')[0]);
        Assert.NotNull(template);
        Assert.DoesNotContain(Logged, e => e.Type is LogType.Error or LogType.Exception);

        var part = StillPart(0.5f, new Vector3(0, 2, 4));
        var holder = new GameObject("Holder", Scene);
        var b = GameObject.Instantiate(template!, holder.transform).GetComponent<Bullet>()!;
        b.ManualStart(Settings(), part, Vector3.Zero, Vector3.UnitY, new Vector3(0, 2, 0), Vector3.UnitZ, Particles, ShurikenMesh.CreateDefault(), 1, false);
        Assert.True(b.collider!.isTrigger);
        Assert.Equal("Shuriken", b.meshFilter!.sharedMesh!.name);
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
        Resources.rootPath = BulletTemplateTests.RepositoryAssets();
        var template = Resources.Load<GameObject>("Bullets/" + name);
        Assert.True(template != null, string.Join("\n", Logged.Select(e => e.Message)));
        var part = StillPart(0.5f, new Vector3(0, 2, 4));
        var b = GameObject.Instantiate(template!, new GameObject("Holder", Scene).transform).GetComponent<Bullet>()!;
        Assert.Equal(projectiles, b.ProjectileCount);
        Assert.Equal(beam, b.IsBeam);
        b.ManualStart(Settings(), beam ? null : part, beam ? new Vector3(0, 2, 4) : Vector3.Zero, Vector3.UnitY,
            new Vector3(0, 2, 0), Vector3.UnitZ, Particles, ShurikenMesh.CreateDefault(), beam ? 2 : 1, false);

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
