using System.Numerics;

namespace Engine;

/// <summary>
/// Global physics settings and queries against the active scene's physics world. Worlds are stepped by
/// their owners (<see cref="PhysicsScene.Simulate"/>), never automatically.
/// </summary>
public static class Physics
{
    /// <summary>The layer the default casts skip.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but the ignore-raycast layer.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = ~0;

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> report trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Gravity of the active scene's world (default (0, −9.81, 0)); zero without an active scene.</summary>
    public static Vector3 gravity
    {
        get => World?.gravity ?? Vector3.Zero;
        set
        {
            if (World != null)
                World.gravity = value;
        }
    }

    private static PhysicsScene? World => SceneManager.activeScene?.physicsScene;

    /// <inheritdoc cref="PhysicsScene.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World?.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    /// <inheritdoc cref="PhysicsScene.RaycastAll"/>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return World?.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers) ?? 0;
    }

    /// <inheritdoc cref="PhysicsScene.SphereCastAll"/>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return World?.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, triggers) ?? 0;
    }

    /// <inheritdoc cref="PhysicsScene.CapsuleCastAll"/>
    public static int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return World?.CapsuleCastAll(point1, point2, radius, direction, results, maxDistance, layerMask, triggers) ?? 0;
    }

    /// <inheritdoc cref="PhysicsScene.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    /// <inheritdoc cref="PhysicsScene.CapsuleCast"/>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World?.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    // Bit j of entry i: layers i and j pass through each other.
    private static readonly int[] ignoredLayerPairs = new int[32];

    static Physics() => EngineState.Register(Reset);

    /// <summary>
    /// Makes colliders on the two layers pass through each other (no contacts, no trigger overlaps), or collide
    /// again; queries are not affected. Pairs already touching keep their contact until they separate.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
            throw new ArgumentOutOfRangeException(layer1 > 31 || layer1 < 0 ? nameof(layer1) : nameof(layer2), "layers are 0..31");
        if (ignore)
        {
            ignoredLayerPairs[layer1] |= 1 << layer2;
            ignoredLayerPairs[layer2] |= 1 << layer1;
        }
        else
        {
            ignoredLayerPairs[layer1] &= ~(1 << layer2);
            ignoredLayerPairs[layer2] &= ~(1 << layer1);
        }
    }

    /// <summary>Whether colliders on the two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (ignoredLayerPairs[layer1 & 31] & (1 << (layer2 & 31))) != 0;

    internal static bool LayersIgnored(Collider a, Collider b) => GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer);

    /// <summary>Restores the global settings.</summary>
    private static void Reset()
    {
        queriesHitTriggers = true;
        Array.Clear(ignoredLayerPairs);
    }
}
