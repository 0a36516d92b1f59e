/*
 * Puts the humanoid enemy prefab through building, standing, dismemberment, falling and material
 * replacement. Spawn instantiates the template, writes the settings the test cares about and
 * starts the enemy by hand; Run then advances the enemies together with the physics world in fixed
 * ticks. The damage tests leave the simulation out: they cut the chest part with a test bullet and
 * look at the enemy right after PostDamage. Level, Floor, Scene and World come from the EnemyWorld
 * base class, and a test that needs ground has to call Floor itself.
 */
using System.Numerics;
using Engine;

/// <summary>The shipped humanoid template on a floor, stepped at the game's 120 Hz physics rate.</summary>
[Collection("Engine")]
public sealed class HumanoidTests : EnemyWorld
{
    private const float Tick = 1f / 120;
    private static readonly Vector3 PlayerHead = new(0, 1.5f, 10);

    /// <summary>
    /// The settings are written between Instantiate and ManualStart, so the start already sees
    /// them. A caller that changes a setting on the returned enemy does so after the start has run.
    /// InitializeEnabledOnDeath comes last and is called again by a test that assigns its own death
    /// object.
    /// </summary>
    private static Enemy Spawn(Level level, Vector3 at, bool sleeping = false, float deathThreashold = 0.5f)
    {
        var template = Resources.Load<GameObject>("Enemies/Humanoid");
        Assert.NotNull(template);
        var go = GameObject.Instantiate(template!, at, Quaternion.Identity, null);
        var enemy = go.GetComponent<Enemy>()!;
        enemy.settings.startsSleeping = sleeping;
        enemy.settings.deathThreashold = deathThreashold;
        enemy.ManualStart(level, null, 1);
        enemy.InitializeEnabledOnDeath();
        return enemy;
    }

    /// <summary>
    /// Each tick keeps one order: every enemy's fixed update, one shared physics step, then every
    /// enemy's frame update. Splitting this into a full run per enemy would step the world once per
    /// enemy and double the simulated time for two.
    /// </summary>
    private void Run(float seconds, params Enemy[] enemies)
    {
        // Rounding instead of truncating guards against a quotient that float division leaves just
        // under a whole number: 0.5 s gives 60 ticks and 4 s gives 480.
        var ticks = (int)MathF.Round(seconds / Tick);
        for (var i = 0; i < ticks; i++)
        {
            foreach (var e in enemies)
                e.ManualFixedUpdate(Tick, PlayerHead, false);
            World.Simulate(Tick);
            foreach (var e in enemies)
                e.ManualUpdate(Tick);
        }
    }

    /// <summary>
    /// The Y of the part's unit up vector is the cosine of its angle to the vertical, so 1 gives 0
    /// degrees and 0 gives 90. The clamp matters because rounding can push Y slightly past 1, where
    /// Acos returns NaN.
    /// </summary>
    private static float Tilt(EnemyPart p) => MathF.Acos(Math.Clamp(p.BodyTransform.up.Y, -1, 1)) * 180 / MathF.PI;

    [Fact]
    public void TemplateBuildsEveryRoleWithModelsAndMeasuresItsBody()
    {
        var enemy = Spawn(Level(controlVersion: 45), Vector3.Zero);

        // The chest is not in this list; the damage tests reach it as the parent of the head.
        EnemyPart?[] roles = [enemy.hips, enemy.head, enemy.upperLegL, enemy.upperLegR, enemy.lowerLegL, enemy.lowerLegR,
            enemy.upperArmL, enemy.upperArmR, enemy.lowerArmL, enemy.lowerArmR];
        foreach (var part in roles)
        {
            Assert.NotNull(part);
            Assert.True(part!.Model!.IsClosed(true), part.name);
            Assert.Equal("DynamicMesh", part.collider!.sharedMesh!.name);
            Assert.True(part.Alive);
        }
        Assert.Equal("RobotDead", enemy.DeathMaterial!.name);
        Assert.InRange(enemy.ApproxRadius, 0.8f, 1.3f);
        Assert.True(enemy.InitialSurfaceAreaSum > 0);
        Assert.True(enemy.HasLeg());
        var points = new List<Vector3>();
        enemy.CollectPartPoints(points);
        Assert.Equal(10, points.Count);
        Assert.Equal(enemy.CenterBodyPosition, points[0]);
    }

    [Fact]
    public void AwakeEnemyStandsAndHeadsForThePlayerWhileAnUncontrolledOneCollapses()
    {
        Floor();
        var level = Level(controlVersion: 45, landDetectorVersion: 8);
        var awake = Spawn(level, new Vector3(-2, 0, 0));
        var asleep = Spawn(level, new Vector3(2, 0, 0), sleeping: true);
        // Vector3 is a value type, so this keeps the position from before the run for measuring
        // the distance walked.
        var start = awake.CenterBodyPosition;

        Run(4, awake, asleep);

        // A standing enemy must keep its hips above 0.9 and the sleeping one must sink below 0.6,
        // so the two outcomes cannot overlap.
        Assert.True(awake.CenterBodyPosition.Y > 0.9f, $"hips at {awake.CenterBodyPosition}");
        Assert.True(Tilt(awake.hips!) < 15, $"hips tilted {Tilt(awake.hips!)}");
        // PlayerHead lies at Z = 10 and both enemies start at Z = 0, so walking towards the player
        // shows as growing Z.
        Assert.True(awake.CenterBodyPosition.Z - start.Z > 0.8f, $"walks towards the player: {awake.CenterBodyPosition}");
        Assert.True(awake.LandNormal.Y > 0.1f, "the feet report ground");
        Assert.True(asleep.CenterBodyPosition.Y < 0.6f, $"asleep hips at {asleep.CenterBodyPosition}");
        Assert.True(asleep.Sleeping);
    }

    /// <summary>
    /// Both rows make the same cut, so the threshold alone decides the result: at 0.99 the loss is
    /// fatal, at 0.01 the enemy lives on with what is left.
    /// </summary>
    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(0.01f, false)]
    public void LosingEnoughSurfaceToACutKills(float deathThreashold, bool dies)
    {
        var enemy = Spawn(Level(controlVersion: 45), Vector3.Zero, deathThreashold: deathThreashold);
        // The chest must be fetched before the cut, because enemy.head is null afterwards.
        var chest = enemy.head!.transform.parent!.GetComponent<EnemyPart>()!;
        // Height 1.5 is below the shoulder anchors at 1.65, so the arms come off together with the
        // head.
        var bullet = TestBullet.At(Scene, new Vector3(0, 1.5f, 0), Vector3.UnitY);

        chest.Damage(bullet, bullet.GetPlane(), 0, 100, out var piece);
        chest.PostDamage(1, Enemy.DamageType.Cut, 1);

        Assert.NotNull(piece);
        Assert.Null(enemy.head);
        Assert.Null(enemy.upperArmL);
        Assert.True(enemy.CurrentSurfaceAreaSum < enemy.InitialSurfaceAreaSum);
        Assert.Equal(!dies, enemy.Alive);
        if (dies)
        {
            // The lower leg is far from the cut, so finding the death material there shows that
            // death recolours parts the bullet did not touch.
            var renderer = enemy.lowerLegL!.meshFilter!.GetComponent<Renderer>()!;
            Assert.Same(enemy.DeathMaterial, renderer.sharedMaterial);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LosingTheHeadKillsOnlyWhenHeadsAreLethal(bool headIsLethal, bool survives)
    {
        // A threshold of 0 keeps the lost surface from deciding the outcome, which leaves the
        // headIsLethal flag as the difference between the rows.
        var enemy = Spawn(Level(controlVersion: 45, headIsLethal: headIsLethal), Vector3.Zero, deathThreashold: 0);
        var chest = enemy.head!.transform.parent!.GetComponent<EnemyPart>()!;
        // Between the shoulder anchors (1.65) and the neck anchor (1.75), through the top of the chest.
        var bullet = TestBullet.At(Scene, new Vector3(0, 1.67f, 0), Vector3.UnitY);

        chest.Damage(bullet, bullet.GetPlane(), 0, 100, out var piece);
        chest.PostDamage(1, Enemy.DamageType.Impale, 1);

        Assert.NotNull(piece);
        Assert.Null(enemy.head);
        Assert.NotNull(enemy.upperArmL);
        Assert.Equal(survives, enemy.Alive);
        // A following frame update must not overturn the verdict: the headless survivor stays
        // alive and the dead enemy stays dead.
        enemy.ManualUpdate(Tick);
        Assert.Equal(survives, enemy.Alive);
    }

    [Fact]
    public void FallingOutOfTheWorldKillsAndShowsTheDeathObject()
    {
        // Floor is not called here, so nothing catches the enemy.
        var enemy = Spawn(Level(controlVersion: 45), new Vector3(0, 1, 0));
        var shown = new GameObject("Wreck", Scene);
        shown.transform.SetParent(enemy.transform, false);
        enemy.enabledOnDeath = shown;
        // Spawn ran this step before the object was assigned, so it has to run again to hide the
        // new one.
        enemy.InitializeEnabledOnDeath();
        Assert.False(shown.activeSelf);

        Run(0.5f, enemy);
        Assert.True(enemy.Alive);
        // The runs add up: the enemy is alive after 0.5 s and must be dead after 2 s in total.
        Run(1.5f, enemy);

        Assert.False(enemy.Alive);
        Assert.False(enemy.Active);
        Assert.True(shown.activeSelf);
    }

    [Fact]
    public void MaterialSetReplacesBodyAndDeathMaterialsByName()
    {
        var shader = Shader.Find("Lit");
        var robot = new Material(shader) { name = "Robot" };
        var dead = new Material(shader) { name = "RobotDead" };
        var set = new Dictionary<string, Material> { ["Robot"] = robot, ["RobotDead"] = dead };
        var template = Resources.Load<GameObject>("Enemies/Humanoid")!;
        var enemy = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, null).GetComponent<Enemy>()!;

        // Spawn passes null for the material set, so this test instantiates and starts the enemy
        // itself. The dictionary keys are the names of the materials to be replaced.
        enemy.ManualStart(Level(controlVersion: 45), set, 1);

        Assert.Same(robot, enemy.hips!.meshFilter!.GetComponent<Renderer>()!.sharedMaterial);
        Assert.Same(dead, enemy.DeathMaterial);
        enemy.Die();
        Assert.Same(dead, enemy.hips.meshFilter.GetComponent<Renderer>()!.sharedMaterial);
        // The head keeps a dead face of its own (its part's override), which the set does not name.
        Assert.Equal("RobotHeadDead", enemy.head!.meshFilter!.GetComponent<Renderer>()!.sharedMaterial!.name);
    }
}
