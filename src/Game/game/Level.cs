using Engine;

/// <summary>
/// Root object of one playable level, made from a template under "Levels/". It keeps the per-level copy
/// of the tuning switches and decides when the level has ended and whether it was cleared.
/// </summary>
/// <remarks>
/// The level holds scenery only until the player and the enemies join it; with no enemy alive and not
/// optional it counts as cleared on its first frame, which is what drives the level flow for now.
/// </remarks>
public partial class Level : Component
{
    /// <summary>Land-detector generation of this level; −1 keeps the table's.</summary>
    public int landDetectorOverride = -1;

    /// <summary>Shadow distance while the level runs; −1 for none.</summary>
    public float shadowDistanceOverride = -1;

    public bool opaqueTextureNeeded;
    public bool depthTextureNeeded;

    private Main? main;
    private Settings settings = new();

    /// <summary>The level has ended, by clear or failure; never unset.</summary>
    public bool End { get; private set; }

    /// <summary>The level has been cleared; never unset.</summary>
    public bool Cleared { get; private set; }

    public float ShadowDistanceOverride => shadowDistanceOverride;

    public bool OpaqueTextureNeeded => opaqueTextureNeeded;

    public bool DepthTextureNeeded => depthTextureNeeded;

    /// <summary>Health multiplier handed to the enemies at start, from how often the table has been played through.</summary>
    public float LoopHpMultiplier { get; private set; } = 1;

    public Settings GetSettings() => settings;

    /// <summary>The thrower placed in the level, or none.</summary>
    public Player? Player { get; private set; }

    public void ManualStart(Main main, GameObject? bulletTemplate, Settings levelSettings,
        IReadOnlyDictionary<string, Material>? materialSet, float loopHpMultiplier)
    {
        this.main = main;
        settings = new Settings(levelSettings, landDetectorOverride);
        LoopHpMultiplier = loopHpMultiplier;
        Player = GetComponentInChildren<Player>();
        Player?.ManualStart(main != null ? main.playerSettings : new Player.Settings(), settings, bulletTemplate, materialSet);
        CollectUnbreakables();
        Main.ReplaceMaterialsInMaterialSet(gameObject, materialSet);
    }

    /// <summary>One accepted physics step; the pointer arguments are part of the signature, no rule reads them.</summary>
    public void ManualFixedUpdate(float dt, bool pointerDown, System.Numerics.Vector2 pointerPosition)
    {
        if (Player != null)
        {
            Player.ManualFixedUpdate(dt, pointerDown, pointerPosition);
            FixedUpdateUnbreakables(dt);
        }
        FixedUpdateCannonBalls(dt);
    }

    /// <summary>One rendered frame with hit-stop-scaled time.</summary>
    public void ManualUpdate(float dt, float distanceFromCamera)
    {
        if (Player != null)
        {
            Player.ManualUpdate(dt, distanceFromCamera, settings.controlVersion);
            if (!Player.Alive)
                End = true;
        }
        if (!AnyEnemyAlive())
        {
            End = true;
            Cleared = true;
        }
        UpdateExplosions(dt);
    }

    /// <summary>Whether some enemy is alive and not optional; none are until enemies join the level.</summary>
    public bool AnyEnemyAlive() => false;

    public void ForceClear()
    {
        End = true;
        Cleared = true;
    }

    /// <summary>Turns an enemy's damage into hit-stop through the root object.</summary>
    public void OnHitEnemy(float damage, Enemy.DamageType type) => main?.OnHitEnemy(damage, type);
}
