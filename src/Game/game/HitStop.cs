/// <summary>
/// Hit-stop slow motion: queued powers that take effect after a delay, the accumulated power that decays,
/// the time scale it gives and the scaled-time accumulator that decides when a physics step is due.
/// The root object runs these in its fixed tick in the order they are declared here.
/// </summary>
public sealed class HitStop
{
    /// <summary>A power that is added once its timer has run out.</summary>
    public struct HitStopRequest
    {
        public float power;
        public float timer;
    }

    /// <summary>Requests waiting for their delay, in arrival order.</summary>
    public readonly List<HitStopRequest> hitStopRequests = new();

    public float hitStopPower;

    /// <summary>Scaled time not yet consumed by a physics step.</summary>
    public float fixedTime;

    /// <summary>
    /// Power of one hit: per damage by kind, the last kill using its own factor when positive; capped per
    /// request (the accumulated power has no cap).
    /// </summary>
    public static float CalcPower(LevelTable.HitStopSettings s, float damage, Enemy.DamageType type, bool anyEnemyAlive)
    {
        var power = type switch
        {
            Enemy.DamageType.Impale => s.impaleFactor * damage,
            Enemy.DamageType.Cut => s.cutFactor * damage,
            Enemy.DamageType.Kill => !anyEnemyAlive && s.lastKillFactor > 0 ? s.lastKillFactor * damage : s.killFactor * damage,
            _ => 0f,
        };
        return MathF.Min(power, s.maxPower);
    }

    /// <summary>Queues a hit's power after the settings' delay; nothing for a power that is not positive.</summary>
    public void Request(LevelTable.HitStopSettings s, float damage, Enemy.DamageType type, bool anyEnemyAlive)
    {
        var power = CalcPower(s, damage, type, anyEnemyAlive);
        if (power > 0)
            hitStopRequests.Add(new HitStopRequest { power = power, timer = s.delay });
    }

    /// <summary>Counts the timers down; those that ran out leave the list and their powers join <see cref="hitStopPower"/>. Returns their sum.</summary>
    public float ApplyRequests(float dt)
    {
        var sum = 0f;
        var w = 0;
        for (var r = 0; r < hitStopRequests.Count; r++)
        {
            var q = hitStopRequests[r];
            q.timer -= dt;
            if (q.timer <= 0)
                sum += q.power;
            else
                hitStopRequests[w++] = q;
        }
        hitStopRequests.RemoveRange(w, hitStopRequests.Count - w);
        hitStopPower += sum;
        return sum;
    }

    /// <summary>exp(−power) for frame time; not clamped.</summary>
    public float FrameScale => MathF.Exp(-hitStopPower);

    /// <summary>The slow-motion rate of physics, never below the settings' floor.</summary>
    public float TimeScale(LevelTable.HitStopSettings s) => MathF.Max(MathF.Exp(-hitStopPower), s.minSlowScale);

    /// <summary>
    /// The fixed step under the adaptive rule: deep slow motion keeps about 60 short steps per second,
    /// milder slow motion keeps 1/120 s steps and lowers their frequency.
    /// </summary>
    public static float AdaptiveStep(float k) => k < 0.5f ? k * (1f / 60f) : 1f / 120f;

    /// <summary>Saturation of the colour override for rate k, or none when the override should be off (k ≈ 1).</summary>
    public static float? MonochromeSaturation(float k, float strength) =>
        MathF.Abs(1 - k) < 0.01f ? null : (k - 1) * 100 * strength;

    /// <summary>Adds k · dt of scaled time; true (and dt consumed) when a whole step is due. At most one step per tick.</summary>
    public bool Accumulate(float k, float dt)
    {
        fixedTime += k * dt;
        if (fixedTime < dt)
            return false;
        fixedTime -= dt;
        return true;
    }

    public void Decay(float dt, float decay) => hitStopPower *= 1 - dt * decay;
}
