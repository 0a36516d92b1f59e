using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Engine;

public sealed partial class PhysicsScene
{
    // The broad phase's generator is private to Jitter2; a test fails if a new version moves it.
    private static readonly FieldInfo? BroadPhaseRandom =
        typeof(DynamicTree).GetField("random", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Whether new worlds get a seeded broad phase (false means the library changed under us).</summary>
    internal static bool BroadPhaseSeedable => BroadPhaseRandom?.FieldType == typeof(Random);

    /// <summary>
    /// Two things make Jitter2 drift apart between runs of the same simulation. Its contact pairs live in a
    /// hash set whose hash is seeded per process, so new contacts are found in a different order in every
    /// process, and the regular solver, which is order-sensitive, then gives different poses: the
    /// deterministic solve mode sorts them (it costs a little per step; the physics benchmarks compare).
    /// And the broad phase widens each moved box by a random share of its velocity from an unseeded generator,
    /// which reshapes its tree and so the order of query hits: a fixed seed per world keeps that stable.
    /// </summary>
    private static void MakeRepeatable(World world)
    {
        world.SolveMode = SolveMode.Deterministic;
        if (BroadPhaseSeedable)
            BroadPhaseRandom!.SetValue(world.DynamicTree, new Random(1));
    }
}
