using System.Numerics;

namespace Starlash.Bot;

/// <summary>
/// Where the bot swipes: straight across the enemy, so the blade's plane cuts it in two — level through the
/// chest just under the head of an enemy that has one (its head and arms go), level through the thighs of one
/// that does not (its legs go), and upright through the hips of one lying on the ground.
/// </summary>
internal static class BotAim
{
    /// <summary>Swipe length as a share of the screen's shorter side; a longer swipe throws a bigger, harder blade.</summary>
    public const float SwipeShare = 0.65f;

    /// <summary>Height of the chest cut between hips (0) and head (1).</summary>
    public const float ChestHeight = 0.55f;

    /// <summary>Frames from press to release.</summary>
    public const int SwipeFrames = 8;

    /// <summary>The aim point on the enemy: the chest under the head, else the thighs.</summary>
    public static Vector2 AimPoint(in EnemyOnScreen enemy) =>
        enemy.head is { } head ? Vector2.Lerp(enemy.hips, head, ChestHeight) : enemy.legs;

    /// <summary>The swipe for this enemy: upright through the hips of one lying down, else level through its aim point.</summary>
    public static ScriptedDrag Swipe(in EnemyOnScreen enemy, Vector2 screen, bool fromLeft, int frame)
    {
        if (!enemy.Lying)
            return Swipe(AimPoint(enemy), screen, fromLeft, frame);
        var d = Swipe(new Vector2(enemy.hips.Y, enemy.hips.X), new Vector2(screen.Y, screen.X), fromLeft, frame);
        return d with { from = new Vector2(d.from.Y, d.from.X), to = new Vector2(d.to.Y, d.to.X) };
    }

    /// <summary>
    /// A swipe of the bot's length centred on <paramref name="aim"/> (a blade that spreads its throws starts from
    /// the middle of the line), from the left or from the right, starting in <paramref name="frame"/>. It is
    /// level where the screen leaves room (the screen reports no positions outside itself); nearer an edge it
    /// tilts upwards until both ends fit, and in a corner it shortens.
    /// </summary>
    public static ScriptedDrag Swipe(Vector2 aim, Vector2 screen, bool fromLeft, int frame)
    {
        var half = SwipeShare * MathF.Min(screen.X, screen.Y) * 0.5f;
        // An aim in a corner still gets a line a third of the length: the centre keeps that far from the edges.
        var margin = new Vector2(MathF.Min(half / 3, screen.X / 2), MathF.Min(half / 3, screen.Y / 2));
        var centre = Vector2.Clamp(aim, margin, screen - margin);
        var across = MathF.Min(half, MathF.Min(centre.X, screen.X - centre.X) - 1);
        var up = MathF.Min(MathF.Sqrt(half * half - across * across), MathF.Min(centre.Y, screen.Y - centre.Y) - 1);
        var left = centre + new Vector2(-across, -up);
        var right = centre + new Vector2(across, up);
        return fromLeft
            ? new ScriptedDrag(left, right, frame, SwipeFrames)
            : new ScriptedDrag(right, left, frame, SwipeFrames);
    }
}
