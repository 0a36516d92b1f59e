using System.Numerics;
using Engine;

/// <summary>
/// A stage for looking at enemies outside a level: it starts every enemy below it, runs their brains towards
/// <see cref="target"/> each fixed tick, steps its scene's physics world, and can slice them all once along a
/// plane to show cuts. Used by the enemy test scene.
/// </summary>
public sealed class EnemyStage : Component, IStart, IFixedUpdate, IUpdate
{
    /// <summary>Stands in for the player's head.</summary>
    public Transform? target;

    /// <summary>Seconds after start at which every enemy is sliced; negative = never.</summary>
    public float sliceAfter = -1;

    /// <summary>Height of the slicing plane above each enemy's root.</summary>
    public float sliceHeight = 1;

    /// <summary>Normal of the slicing plane.</summary>
    public Vector3 sliceNormal = Vector3.UnitY;

    /// <summary>Impulse that pushes the pieces apart.</summary>
    public float separatingForce = 1;

    /// <summary>Physics step; enemies are tuned for the game's 120 Hz.</summary>
    public float fixedStep = 1f / 120;

    private readonly List<Enemy> enemies = new();
    private readonly List<EnemyPart> parts = new();
    private float time;
    private bool sliced;

    public void Start()
    {
        Time.fixedDeltaTime = fixedStep;
        gameObject.GetComponentsInChildren(enemies);
        for (var i = 0; i < enemies.Count; i++)
            enemies[i].Begin(null, null, 1);
        for (var i = 0; i < enemies.Count; i++)
            enemies[i].InitializeEnabledOnDeath();
    }

    public void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        time += dt;
        var head = target != null ? target.position : Vector3.Zero;
        for (var i = 0; i < enemies.Count; i++)
            enemies[i].ManualFixedUpdate(dt, head, false);
        gameObject.scene?.physicsScene.Simulate(dt);
        if (!sliced && sliceAfter >= 0 && time >= sliceAfter)
        {
            sliced = true;
            for (var i = 0; i < enemies.Count; i++)
                Slice(enemies[i]);
        }
    }

    public void Update()
    {
        for (var i = 0; i < enemies.Count; i++)
            enemies[i].ManualUpdate(Time.deltaTime);
    }

    private void Slice(Enemy enemy)
    {
        var n = Vector3.Normalize(sliceNormal);
        var plane = new Plane(n, -Vector3.Dot(n, enemy.transform.position + Vector3.UnitY * sliceHeight));
        enemy.gameObject.GetComponentsInChildren(parts);
        for (var i = 0; i < parts.Count; i++)
        {
            if (parts[i].IsAlive && !parts[i].Splitted)
                parts[i].TryCut(plane, separatingForce, out _);
        }
        if (enemy.hips != null)
            enemy.Damage(0, Enemy.DamageType.Cut, enemy.hips, 0);
    }
}
