/*
 * Exercises Level at two scales. FakeEnemy lets small hand-built levels set exactly who is alive,
 * optional or in view, and records the calls it gets, so end rules, start order, cannon balls and
 * camera queries can be checked with exact numbers. The later tests instantiate the shipped level
 * prefabs and run real enemies under physics. In both cases the enemies and the player sit under
 * the level before it is started, and after that the test drives each step itself.
 */
using System.Numerics;
using Engine;

/// <summary>An enemy whose state the test sets; it records how the level drives it.</summary>
public sealed class FakeEnemy : Component, IEnemy, IEnemyObject
{
    public bool alive = true;
    public bool optional;
    public bool inView;
    public bool approaching = true;
    public bool hasLeg = true;
    public bool zoomedOnLast;
    public float radius = 0.5f;
    public Vector3 velocity;
    /// <summary>
    /// Stays null until the level steps this enemy, which tells "never stepped" apart from "stepped
    /// and told it is not last".
    /// </summary>
    public bool? lastFlag;
    public int starts;
    public bool deathObjectHidden;
    /// <summary>
    /// Starts out true and can only be turned false: one enemy found unstarted, or started twice,
    /// spoils it for good.
    /// </summary>
    public bool startedBeforeDeathObjects = true;
    public Level? level;

    /// <summary>
    /// Differs from Alive: a living enemy under a deactivated object is not active.
    /// </summary>
    public bool Active => alive && gameObject.activeInHierarchy;
    public bool Alive => alive;
    public bool Optional => optional;
    public bool InView => inView;
    public bool Approaching => approaching;
    public bool ZoomedOnLast => zoomedOnLast;
    public Vector3 CenterBodyPosition => transform.position;
    public Vector3 SmoothedVelocity => velocity;
    public float ApproxRadius => radius;
    public Vector3 Position => transform.position;

    public void ManualStart(Level level, IReadOnlyDictionary<string, Material>? materialSet, float loopHpMultiplier)
    {
        this.level = level;
        starts++;
    }

    public void InitializeEnabledOnDeath()
    {
        deathObjectHidden = true;
        // Every enemy of the level must have started before any hides its death object.
        foreach (var e in level!.Enemies)
            startedBeforeDeathObjects &= ((FakeEnemy)e).starts == 1;
    }

    public void ManualFixedUpdate(float deltaTime, Vector3 playerHeadPosition, bool last) => lastFlag = last;
    public void ManualUpdate(float deltaTime) { }
    public void OnKillPlayer() { }
    /// <summary>
    /// Adds a single point per enemy, so the number of collected points equals the number of
    /// enemies asked.
    /// </summary>
    public void CollectPartPoints(List<Vector3> points) => points.Add(transform.position);
    public bool HasLeg() => hasLeg;
}

/// <summary>The level's end rules, its stepping of enemies and cannon balls, and its answers to the camera.</summary>
[Collection("Engine")]
public sealed class LevelTests : EnemyWorld
{
    /// <summary>
    /// At 120 steps a second, the runs of 240 frames below cover two seconds of play.
    /// </summary>
    private const float Tick = 1f / 120;
    private static readonly Level.Settings Switches = new(1, 8, true, 8, true, 32, 1, 29, 0.25f);

    /// <summary>
    /// The player is only parented to the level, not passed to it; the level finds it among its
    /// children when it starts. Tests that need enemies therefore add them between this call and
    /// Start.
    /// </summary>
    private Level NewLevel(out Player player)
    {
        var level = new GameObject("Level", Scene).AddComponent<Level>();
        var body = new GameObject("Player");
        body.transform.SetParent(level.transform, false);
        player = body.AddComponent<Player>();
        return level;
    }

    private static FakeEnemy Enemy(Level level, Vector3 at, bool alive = true, bool optional = false)
    {
        var go = new GameObject("Enemy");
        go.transform.SetParent(level.transform, false);
        // Set after parenting, so `at` is a world position whatever the parent's transform is.
        go.transform.position = at;
        var e = go.AddComponent<FakeEnemy>();
        e.alive = alive;
        e.optional = optional;
        return e;
    }

    private static void Start(Level level, int controlVersion = 32) =>
        level.ManualStart(null, new Player.Settings(), null, new Level.Settings(1, 8, true, 8, true, controlVersion, 1, 29, 0.25f), null, 1);

    /// <summary>
    /// One full step: the level acts first, physics then moves the bodies by the same tick, and the
    /// frame update sees the moved bodies. A test that calls only ManualFixedUpdate leaves physics
    /// out on purpose.
    /// </summary>
    private void Frame(Level level)
    {
        level.ManualFixedUpdate(Tick, false, Vector2.Zero);
        World.Simulate(Tick);
        level.ManualUpdate(Tick, 5);
    }

    /// <summary>
    /// An optional enemy never holds the level open, so a level with none required, or with no
    /// enemies whatsoever, is cleared on its first frame. Clearing is also decided ahead of
    /// failing: with the last enemy and the player both dead, the level counts as cleared.
    /// </summary>
    public static TheoryData<bool[], bool[], bool, bool, bool> EndCases => new()
    {
        // alive, optional (per enemy), player dies, then End, Cleared
        { new[] { true }, new[] { false }, false, false, false },
        { new[] { true, true }, new[] { true, true }, false, true, true },      // only optional enemies: cleared at once
        { new[] { false, true }, new[] { false, true }, false, true, true },    // the last non-optional one is dead
        { new[] { true }, new[] { false }, true, true, false },                 // the player died: failed
        { new[] { false }, new[] { false }, true, true, true },                 // both in one frame: cleared wins
        { Array.Empty<bool>(), Array.Empty<bool>(), false, true, true },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void A_level_ends_cleared_when_no_required_enemy_lives_and_failed_when_the_player_dies(
        bool[] alive, bool[] optional, bool playerDies, bool end, bool cleared)
    {
        var level = NewLevel(out var player);
        for (var i = 0; i < alive.Length; i++)
            Enemy(level, new Vector3(i, 0, 5), alive[i], optional[i]);
        Start(level);
        if (playerDies)
            player.Die();

        Frame(level);

        Assert.Equal(end, level.End);
        Assert.Equal(cleared, level.Cleared);
        // Works out the expected answer from the inputs: one living enemy that is not optional is
        // enough, and a living optional one does not count.
        Assert.Equal(alive.Where((a, i) => a && !optional[i]).Any(), level.AnyEnemyAlive());
    }

    [Fact]
    public void Enemies_start_in_hierarchy_order_before_any_hides_its_death_object_and_only_the_one_left_is_told_it_is_last()
    {
        var level = NewLevel(out _);
        var required = Enemy(level, new Vector3(0, 0, 5));
        var optional = Enemy(level, new Vector3(1, 0, 5), optional: true);
        var dead = Enemy(level, new Vector3(2, 0, 5), alive: false);
        var inactive = Enemy(level, new Vector3(3, 0, 5));
        inactive.gameObject.SetActive(false);
        var other = Enemy(level, new Vector3(4, 0, 5));
        Start(level);

        // The deactivated enemy is missing from the list, and its start count below stays 0; the
        // dead one is listed and started like the rest.
        Assert.Equal(new IEnemy[] { required, optional, dead, other }, level.Enemies);
        Assert.All(level.Enemies, e => Assert.True(((FakeEnemy)e).deathObjectHidden && ((FakeEnemy)e).startedBeforeDeathObjects));
        Assert.Equal(0, inactive.starts);

        // Two required enemies alive: nobody is last.
        level.ManualFixedUpdate(Tick, false, Vector2.Zero);
        // Assert.False on a nullable flag also fails for null, so this proves that the dead and
        // the optional enemy were stepped too.
        Assert.All(level.Enemies, e => Assert.False(((FakeEnemy)e).lastFlag));

        other.alive = false;
        level.ManualFixedUpdate(Tick, false, Vector2.Zero);
        // The living optional enemy neither stops the required one from being last nor is told so
        // itself.
        Assert.True(required.lastFlag);
        Assert.False(optional.lastFlag);
        Assert.False(dead.lastFlag);
        Assert.False(other.lastFlag);
    }

    private static GameObject ExplosionTemplate()
    {
        var go = new GameObject("Blast");
        go.AddComponent<Explosion>().life = 0.5f;
        return go;
    }

    private CannonBall Ball(Vector3 at, GameObject? explosion)
    {
        var go = new GameObject("Ball", Scene);
        go.transform.position = at;
        var ball = go.AddComponent<CannonBall>();
        ball.body = go.AddComponent<Rigidbody>();
        ball.body.useGravity = false;
        ball.explosionTemplate = explosion?.GetComponent<Explosion>();
        return ball;
    }

    [Theory]
    [InlineData(25, false)]
    [InlineData(26, true)]
    public void A_cannon_ball_that_hit_something_is_removed_and_from_control_version_26_leaves_an_explosion(int controlVersion, bool explodes)
    {
        var level = NewLevel(out _);
        Start(level, controlVersion);
        var blast = ExplosionTemplate();
        var at = new Vector3(1, 2, 3);
        var ball = Ball(at, blast);
        var keeps = Ball(new Vector3(0, 5, 0), blast);
        var goneElsewhere = Ball(new Vector3(0, 6, 0), blast);
        level.OnFireCannonBall(ball);
        // Fired between the other two, so the two balls to be removed lie side by side in the
        // list. A loop that skipped an element after a removal would leave this one behind.
        level.OnFireCannonBall(goneElsewhere);
        level.OnFireCannonBall(keeps);
        Assert.Same(level.transform, ball.transform.parent);
        VectorAssert.Near(at, ball.transform.position, 1e-5f);

        // The hit only marks the ball; the level removes it, and from version 26 puts the
        // explosion in its place, in the next fixed step.
        ball.OnHitBullet(at);
        EngineObject.Destroy(goneElsewhere.gameObject);
        level.ManualFixedUpdate(Tick, false, Vector2.Zero);

        // The ball destroyed from outside is dropped from the list as well, but without a blast:
        // the explosion count below is 1, not 2.
        Assert.Equal(new[] { keeps }, level.CannonBalls);
        Assert.True(ball.gameObject.IsDestroyRequested);
        Assert.Equal(explodes ? 1 : 0, level.Explosions.Count);
        if (explodes)
        {
            var explosion = level.Explosions[0];
            Assert.Same(level.transform, explosion.transform.parent);
            VectorAssert.Near(at, explosion.transform.position, 1e-5f);
            Assert.Null(explosion.Owner);

            // The frame step runs the explosion out and then removes it.
            for (var i = 0; i < 60; i++)
                level.ManualUpdate(Tick * 2, 5);
            Assert.Empty(level.Explosions);
            Assert.True(explosion.gameObject.IsDestroyRequested);
        }
    }

    /// <summary>
    /// Covers what runs every step of play, where garbage would build up and cause collection
    /// pauses. World.Simulate is left out, so only the level's own work is measured.
    /// </summary>
    [Fact]
    public void Stepping_a_level_and_asking_it_for_the_camera_allocates_nothing()
    {
        var level = NewLevel(out _);
        Enemy(level, new Vector3(0, 1, 4));
        Enemy(level, new Vector3(2, 1, 6), optional: true);
        Start(level);
        var blast = ExplosionTemplate();
        level.OnFireCannonBall(Ball(new Vector3(0, 5, 0), blast));
        // Given room in advance, because a list growing inside Round would count as an allocation.
        var points = new List<Vector3>(64);
        void Round()
        {
            level.ManualFixedUpdate(Tick, false, Vector2.Zero);
            level.ManualUpdate(Tick, 5);
            points.Clear();
            level.CollectEnemyPartPoints(points);
            level.FindNearestEnemy(out _, Vector3.Zero);
            level.CalcNearestEnemyDistance(Vector3.Zero, true);
            level.CalcEnemyMassCenterDirection(Vector3.Zero, Quaternion.Identity, true, 40);
            level.CalcEnemyCenterDirection(Vector3.Zero, Quaternion.Identity, true);
            level.NeedZoom();
        }
        // A warm-up round, so that one-time costs such as lists filling to their working size fall
        // before the first reading.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_camera_queries_weigh_the_enemies_it_should_frame()
    {
        var level = NewLevel(out var player);
        var near = Enemy(level, new Vector3(0, 1, 4));
        var far = Enemy(level, new Vector3(3, 1, 8));
        var hidden = Enemy(level, new Vector3(0, 1, 1), optional: true);
        Start(level);
        var camera = new Vector3(0, 1, 0);

        // The optional enemy out of view is not framed; the nearest surface wins.
        Assert.Same(near, level.FindNearestEnemy(out var d, camera));
        Assert.Equal(3.5f, d, 4);
        // This query does count the hidden enemy, 1 unit away. The flag chooses between the
        // distance to the centre and the distance to the surface, which is shorter by the radius
        // of 0.5.
        Assert.Equal(1, level.CalcNearestEnemyDistance(camera, false), 4);
        Assert.Equal(0.5f, level.CalcNearestEnemyDistance(camera, true), 4);

        // Equal weights below camera version 37: the plain centre of the two.
        VectorAssert.Near(Vector3.Normalize(new Vector3(1.5f, 0, 6)), level.CalcEnemyMassCenterDirection(camera, Quaternion.Identity, true, 36), 1e-5f);
        // From 37 on the nearer enemy weighs more.
        var weighted = level.CalcEnemyMassCenterDirection(camera, Quaternion.Identity, true, 40);
        // The near enemy is straight ahead at x = 0, so extra weight on it pulls the direction's X
        // below that of the plain centre.
        Assert.True(weighted.X < Vector3.Normalize(new Vector3(1.5f, 0, 6)).X);

        // Screen-space box of (0, 0) [view centre], (0, 0) and (3/8, 0): its centre at x = 3/16.
        VectorAssert.Near(new Vector3(3f / 16, 0, 1), level.CalcEnemyCenterDirection(camera, Quaternion.Identity, false), 1e-5f);

        var points = new List<Vector3>();
        level.CollectEnemyPartPoints(points);
        // Part points come from the hidden optional enemy too, unlike the framing queries above.
        Assert.Equal(3, points.Count);

        // Zoom needs two things at once: a single required enemy left, and that enemy without a
        // leg. The three asserts add one condition at a time, and the living optional enemy does
        // not get in the way.
        Assert.False(level.NeedZoom());
        far.alive = false;
        Assert.False(level.NeedZoom());
        near.hasLeg = false;
        Assert.True(level.NeedZoom());

        near.alive = false;
        // With nobody to frame the direction falls back to straight ahead, and the search gives
        // null with float.MaxValue as the distance, so a caller comparing distances needs no
        // special case.
        Assert.Equal(Vector3.UnitZ, level.CalcEnemyMassCenterDirection(camera, Quaternion.Identity, true, 40));
        Assert.Null(level.FindNearestEnemy(out d, camera));
        Assert.Equal(float.MaxValue, d);
        // Coming into view is enough to make an optional enemy count for framing.
        hidden.inView = true;
        Assert.Same(hidden, level.FindNearestEnemy(out _, camera));
        Assert.Same(player, level.CameraPlayer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_main_level_plays_until_its_humanoid_dies_or_the_player_does(bool playerDies)
    {
        Resources.rootPath = ShippedAssets.Folder;
        var template = Resources.Load<Level>("Levels/Main/Level_01");
        Assert.NotNull(template);
        var level = GameObject.Instantiate(template!, (Transform?)null);
        level.ManualStart(null, new Player.Settings(), null, Switches, null, 1);
        var enemy = Assert.IsType<Enemy>(Assert.Single(level.Enemies));
        var player = level.Player!;
        Assert.Equal(GameScene.PlayerLayer, player.head!.gameObject.layer);

        for (var i = 0; i < 240; i++)
            Frame(level);
        Assert.False(level.End);
        Assert.True(enemy.Alive && player.Alive);
        // Both heights are checked after two seconds of physics, enough for a collapsed or falling
        // body to show up. Without this, a level could stay open with its humanoid lying on the
        // floor.
        Assert.True(enemy.CenterBodyPosition.Y > 0.8f, $"the humanoid stands on the floor: {enemy.CenterBodyPosition}");
        Assert.True(player.HeadPosition.Y > 1.2f, $"the player stands: {player.HeadPosition}");

        if (playerDies)
            player.Die();
        else
            enemy.Die();
        Frame(level);

        Assert.True(level.End);
        Assert.Equal(!playerDies, level.Cleared);
        Assert.DoesNotContain(Logged, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Gathers the levels of both shipped tables, one test case per path. The set drops paths that
    /// the tables share, and ordinal sorting keeps the order the same under any culture. As static
    /// data it runs without a test instance, so it has to set the resource root itself.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        Resources.rootPath = ShippedAssets.Folder;
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var table in new[] { "41", "45" })
        {
            var t = LevelTable.Load(table)!;
            for (var i = 0; i < t.Count; i++)
                names.Add(t.GetLevelPath(i));
        }
        var data = new TheoryData<string>();
        foreach (var n in names)
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_starts_and_plays_without_logged_faults(string path)
    {
        Resources.rootPath = ShippedAssets.Folder;
        var template = Resources.Load<Level>("Levels/" + path);
        Assert.NotNull(template);
        var level = GameObject.Instantiate(template!, (Transform?)null);
        level.ManualStart(null, new Player.Settings(), null, Switches, null, 1);
        Assert.NotNull(level.Player);
        Assert.NotEmpty(level.Enemies);

        // Two seconds: enemies settle on the floor and start to move; nobody reaches the player yet.
        for (var i = 0; i < 240; i++)
            Frame(level);
        Assert.False(level.End, $"{path} ended by itself");
        Assert.True(level.Player!.Alive);
        // Sleepers lie down on the floor; the others stand on it.
        foreach (var e in level.Enemies)
        {
            // A lying body has its centre much nearer the floor, so sleepers get the lower limit;
            // with 0.3 for everyone, a sleeper resting properly could fail.
            var lowest = e is Enemy { Sleeping: true } ? 0.1f : 0.3f;
            Assert.True(e.CenterBodyPosition.Y > lowest, $"{path}: an enemy fell through the floor at {e.CenterBodyPosition}");
        }
        // Stricter than the first-level test above, which lets warnings pass.
        Assert.DoesNotContain(Logged, e => e.Type is LogType.Warning or LogType.Error or LogType.Exception);
    }
}
