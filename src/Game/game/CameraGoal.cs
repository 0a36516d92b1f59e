using System.Numerics;
using Engine;

/// <summary>
/// Decides where the physics camera heads for: a far nearest enemy leaves the camera at the player's head
/// looking towards the enemies; a near one blends towards the pose that frames player and enemies on screen.
/// A dead player is followed with stiffer position gains, and the last enemy may narrow the field of view.
/// Older camera versions offset the head by a fixed vector that grows as the nearest enemy approaches.
/// </summary>
public static class CameraGoal
{
    /// <summary>From this camera version on, the framing blend replaces the proximity offset.</summary>
    public const int FramingVersion = 8;

    /// <summary>From this camera version on, a dead player is followed with <see cref="DeadPlayerPositionPid"/>.</summary>
    public const int DeadPlayerVersion = 15;

    /// <summary>From this camera version on, the look direction is the enemies' weighted centre.</summary>
    public const int MassCenterVersion = 32;

    public const float TopMargin = 0.05f;
    public const float BottomMargin = 0.15f;
    public const float LeftMargin = 0.05f;
    public const float RightMargin = 0.05f;

    /// <summary>Position gains while the player is dead; they stay until the next level resets the gains.</summary>
    public static readonly PidSettings DeadPlayerPositionPid = new(50, 5, 2.5f, 0);

    /// <summary>
    /// Sets the controller's goals from the player and the level; returns the new field-of-view goal
    /// (<paramref name="fovGoal"/> unchanged by the proximity offset, else the default or the zoom on the last enemy).
    /// </summary>
    /// <param name="cameraRotation">The main camera's current rotation.</param>
    /// <param name="points">Scratch list, cleared and refilled.</param>
    public static float Update(ICameraGoalLevel level, ICameraGoalPlayer player, PhysicCameraController controller,
        Quaternion cameraRotation, LevelTable.CameraSettings settings, float fovGoal, float fovDefault, List<Vector3> points)
    {
        var head = player.HeadPosition;
        var version = settings.version;
        var look = version >= MassCenterVersion
            ? level.CalcEnemyMassCenterDirection(head, cameraRotation, true, version)
            : level.CalcEnemyCenterDirection(head, cameraRotation, true);

        if (version < FramingVersion)
        {
            var e = level.CalcNearestEnemyDistance(head, false);
            var offset = settings.proximityVector * (settings.proximityFactor / MathF.Pow(e, settings.proximityPower));
            controller.SetGoals(head + offset, MathEx.LookRotation(look, Vector3.UnitY));
            return fovGoal;
        }

        var dead = version >= DeadPlayerVersion && !player.Alive;
        if (dead)
            controller.OverridePidSettings(DeadPlayerPositionPid, null);

        points.Clear();
        player.CollectPartPoints(points);
        level.CollectEnemyPartPoints(points);
        var forward = player.CalcForwardVector(-settings.proximityVector);
        controller.FitByMoveCalcOnly(out var fitPosition, out var fitRotation, forward, TopMargin, BottomMargin, LeftMargin, RightMargin, points);

        var enemy = level.FindNearestEnemy(out var distance, head);
        if (enemy == null)
            return fovDefault;

        var radius = enemy.ApproxRadius;
        distance = MathF.Max(distance, 0);
        var g = dead ? 1 : Blend(distance / radius, settings.proximityFactor, settings.proximityPower);
        var lookRotation = MathEx.LookRotation(look == Vector3.Zero ? Vector3.UnitZ : look, Vector3.UnitY);
        var rotation = Quaternion.Slerp(lookRotation, fitRotation, g);
        controller.SetGoals(head + (fitPosition - head) * Math.Clamp(g, 0, 1), rotation);

        if (distance > 0 && level.NeedZoom())
            return MathF.Min(fovDefault, 2 * MathF.Atan(4 * radius / distance) * MathEx.Rad2Deg);
        return fovDefault;
    }

    /// <summary>Weight of the framing pose for a nearest enemy <paramref name="ratio"/> radii away, in [0, 1].</summary>
    public static float Blend(float ratio, float factor, float power)
    {
        if (ratio == 0)
            return 1;
        var g = factor / MathF.Pow(ratio, power);
        return g < 0 ? 0 : MathF.Min(g, 1);
    }

    /// <summary>
    /// One frame of zoom: the field of view moves towards the goal at <c>zoomInSpeed</c> while narrowing and
    /// <c>zoomOutSpeed</c> while widening (a rate per second).
    /// </summary>
    public static float Zoom(float fov, float fovGoal, LevelTable.CameraSettings settings, float dt)
    {
        var speed = fovGoal < fov ? settings.zoomInSpeed : settings.zoomOutSpeed;
        return fov + (fovGoal - fov) * speed * dt;
    }
}
