using System.Numerics;
using Engine;

/// <summary>
/// Root object of one playable level, made from a template under "Levels/": one player, the enemies, the
/// obstacles and optionally a reflection probe. It keeps the per-level copy of the tuning switches, steps
/// everything in it, owns the cannon balls and explosions that live in it and decides when the level has
/// ended and whether it was cleared.
/// </summary>
public partial class Level : Component, ICameraGoalLevel
{
    /// <summary>Land-detector generation of this level; −1 keeps the table's.</summary>
    public int landDetectorOverride = -1;

    /// <summary>Shadow distance while the level runs; −1 for none.</summary>
    public float shadowDistanceOverride = -1;

    /// <summary>The render pipeline must provide an opaque-colour copy for this level.</summary>
    public bool opaqueTextureNeeded;

    /// <summary>The render pipeline must provide a depth texture for this level.</summary>
    public bool depthTextureNeeded;

    private Main? main;
    private Settings settings = new();
    private IEnemy[] enemies = [];
    private Unbreakable[] unbreakables = [];
    private List<CannonBall> cannonBalls = new();
    private readonly List<Explosion> explosions = new();

    /// <summary>The level has ended, by clear or failure; never unset.</summary>
    public bool End { get; private set; }

    /// <summary>The level has been cleared; never unset.</summary>
    public bool Cleared { get; private set; }

    public float ShadowDistanceOverride => shadowDistanceOverride;

    public bool OpaqueTextureNeeded => opaqueTextureNeeded;

    public bool DepthTextureNeeded => depthTextureNeeded;

    /// <summary>The thrower placed in the level, or none.</summary>
    public Player? Player { get; private set; }

    public ICameraGoalPlayer? CameraPlayer => Player;

    /// <summary>The enemies started with the level, in hierarchy order.</summary>
    public IReadOnlyList<IEnemy> Enemies => enemies;

    /// <summary>Cannon balls adopted and not yet removed, in adoption order.</summary>
    public IReadOnlyList<CannonBall> CannonBalls => cannonBalls;

    /// <summary>Explosions still running, in spawn order.</summary>
    public IReadOnlyList<Explosion> Explosions => explosions;

    public Settings GetSettings() => settings;

    /// <summary>Starts the player, then the enemies (all started before any hides its death object), and collects the obstacles.</summary>
    /// <param name="main">The root object that receives hit reports; none in tests that need no hit-stop.</param>
    public void ManualStart(Main? main, Player.Settings playerSettings, GameObject? bulletTemplate, Settings levelSettings,
        IReadOnlyDictionary<string, Material>? materialSet, float loopHpMultiplier)
    {
        this.main = main;
        settings = new Settings(levelSettings, landDetectorOverride);

        Player = GetComponentInChildren<Player>();
        Player?.ManualStart(playerSettings, settings, bulletTemplate, materialSet);

        enemies = gameObject.GetComponentsInChildren<IEnemy>().ToArray();
        for (var i = 0; i < enemies.Length; i++)
            enemies[i].ManualStart(this, materialSet, loopHpMultiplier);
        for (var i = 0; i < enemies.Length; i++)
            enemies[i].InitializeEnabledOnDeath();

        unbreakables = gameObject.GetComponentsInChildren<Unbreakable>().ToArray();
        Main.ReplaceMaterialsInMaterialSet(gameObject, materialSet);
        GetComponentInChildren<ReflectionProbe>()?.RenderProbe();
        cannonBalls = new List<CannonBall>();
    }

    /// <summary>
    /// One accepted physics step: player, enemies (the one live enemy that is not optional is told it is the
    /// last), obstacles, then the cannon balls. The pointer arguments are part of the signature; no rule reads them.
    /// </summary>
    public void ManualFixedUpdate(float dt, bool pointerDown, Vector2 pointerPosition)
    {
        if (Player != null)
        {
            Player.ManualFixedUpdate(dt, pointerDown, pointerPosition);
            var n = CountEnemiesAlive();
            var head = Player.HeadPosition;
            for (var i = 0; i < enemies.Length; i++)
            {
                var e = enemies[i];
                e.ManualFixedUpdate(dt, head, n == 1 && e.Alive && !e.Optional);
            }
            for (var i = 0; i < unbreakables.Length; i++)
                unbreakables[i].ManualFixedUpdate(dt);
        }
        UpdateCannonBalls(dt);
    }

    /// <summary>One rendered frame with hit-stop-scaled time: player, enemies, the end test and the explosions.</summary>
    public void ManualUpdate(float dt, float distanceFromCamera)
    {
        if (Player != null)
        {
            Player.ManualUpdate(dt, distanceFromCamera, settings.controlVersion);
            if (!Player.Alive)
                End = true;
        }
        for (var i = 0; i < enemies.Length; i++)
            enemies[i].ManualUpdate(dt);
        if (!AnyEnemyAlive())
        {
            End = true;
            Cleared = true;
        }
        UpdateExplosions(dt);
    }

    /// <summary>Some enemy is alive and not optional; optional enemies never hold the level open.</summary>
    public bool AnyEnemyAlive()
    {
        for (var i = 0; i < enemies.Length; i++)
        {
            if (enemies[i].Alive && !enemies[i].Optional)
                return true;
        }
        return false;
    }

    public void ForceClear()
    {
        End = true;
        Cleared = true;
    }

    /// <summary>Turns an enemy's damage into hit-stop through the root object.</summary>
    public void OnHitEnemy(float damage, Enemy.DamageType type) => main?.OnHitEnemy(damage, type);

    /// <summary>Adopts a ball fired by an enemy's cannon: it moves under the level, keeping its world pose, and is stepped from now on.</summary>
    public void OnFireCannonBall(CannonBall ball)
    {
        ball.transform.SetParent(transform, true);
        cannonBalls.Add(ball);
    }

    private int CountEnemiesAlive()
    {
        var n = 0;
        for (var i = 0; i < enemies.Length; i++)
        {
            if (enemies[i].Alive && !enemies[i].Optional)
                n++;
        }
        return n;
    }

    /// <summary>
    /// Steps the live balls and removes the rest, compacting the list in place; from control version 26 a ball
    /// that ended by a hit leaves its explosion where it was.
    /// </summary>
    private void UpdateCannonBalls(float dt)
    {
        var kept = 0;
        for (var i = 0; i < cannonBalls.Count; i++)
        {
            var ball = cannonBalls[i];
            if (!Exists(ball))
                continue;
            if (ball.Alive)
            {
                ball.ManualFixedUpdate(dt);
                cannonBalls[kept++] = ball;
                continue;
            }
            if (ball.Hit && settings.controlVersion >= 26 && ball.ExplosionTemplate != null)
                SpawnExplosion(ball.ExplosionTemplate, ball.Position);
            Destroy(ball.gameObject);
        }
        cannonBalls.RemoveRange(kept, cannonBalls.Count - kept);
    }

    private void SpawnExplosion(Explosion template, Vector3 position)
    {
        var explosion = GameObject.Instantiate(template, transform);
        explosion.ManualStart(null, null);
        explosion.transform.position = position;
        explosions.Add(explosion);
    }

    private void UpdateExplosions(float dt)
    {
        var kept = 0;
        for (var i = 0; i < explosions.Count; i++)
        {
            var explosion = explosions[i];
            if (!Exists(explosion))
                continue;
            if (explosion.Alive)
            {
                explosion.ManualUpdate(dt);
                explosions[kept++] = explosion;
            }
            else
                Destroy(explosion.gameObject);
        }
        explosions.RemoveRange(kept, explosions.Count - kept);
    }

    /// <summary>Neither destroyed nor waiting for destruction at the end of the frame.</summary>
    private static bool Exists(Component? c) => c != null && !c.IsDestroyRequested && !c.gameObject.IsDestroyRequested;
}
