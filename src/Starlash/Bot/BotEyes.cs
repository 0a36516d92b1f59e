using System.Numerics;
using Engine;

namespace Starlash.Bot;

/// <summary>
/// One enemy as the camera shows it: where its parts are on the screen, how far away it is, whether it carries a
/// cannon.
/// </summary>
internal readonly record struct EnemyOnScreen(Vector2 hips, Vector2? head, Vector2 legs, Vector2 min, Vector2 max, float depth,
    bool armed = false)
{
    /// <summary>Wider than tall on the screen: lying on the ground.</summary>
    public bool Lying => max.X - min.X > 1.3f * (max.Y - min.Y);
}

/// <summary>
/// What the bot sees: the live enemies whose parts the camera shows, projected to the screen. It reads
/// positions only, the way a player's eye reads the picture.
/// </summary>
internal sealed class BotEyes
{
    private readonly List<Vector3> points = new();

    /// <summary>How many metres nearer an armed enemy counts: a cannon about to fire comes first.</summary>
    public const float ArmedPriority = 6;

    /// <summary>
    /// The live enemy on the screen to deal with first: the nearest, an armed one counting as much nearer; false
    /// when the screen shows none.
    /// </summary>
    public bool TryFindTarget(Camera camera, IReadOnlyList<IEnemy> enemies, Vector2 screen, out EnemyOnScreen nearest)
    {
        nearest = default;
        var found = false;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is not Enemy e || !e.Active || !TryLook(camera, e, screen, out var view))
                continue;
            if (!found || Urgency(view) < Urgency(nearest))
            {
                nearest = view;
                found = true;
            }
        }
        return found;
    }

    private static float Urgency(in EnemyOnScreen e) => e.depth - (e.armed ? ArmedPriority : 0);

    private bool TryLook(Camera camera, Enemy e, Vector2 screen, out EnemyOnScreen view)
    {
        view = default;
        points.Clear();
        e.CollectPartPoints(points);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var seen = 0;
        for (var i = 0; i < points.Count; i++)
        {
            var p = camera.WorldToScreenPoint(points[i]);
            if (!(p.Z > 0) || p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y)
                continue;
            var xy = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, xy);
            max = Vector2.Max(max, xy);
            seen++;
        }
        if (seen == 0 || e.hips == null)
            return false;
        var hips = camera.WorldToScreenPoint(e.hips.WorldCenterOfMass);
        if (!(hips.Z > 0))
            return false;
        Vector2? head = null;
        if (e.head != null && camera.WorldToScreenPoint(e.head.WorldCenterOfMass) is { Z: > 0 } h)
            head = new Vector2(h.X, h.Y);
        var legs = new Vector2(hips.X, min.Y);
        if (e.upperLegL != null || e.upperLegR != null)
        {
            var sum = Vector3.Zero;
            var n = 0;
            if (e.upperLegL != null) { sum += e.upperLegL.WorldCenterOfMass; n++; }
            if (e.upperLegR != null) { sum += e.upperLegR.WorldCenterOfMass; n++; }
            var l = camera.WorldToScreenPoint(sum / n);
            if (l.Z > 0)
                legs = new Vector2(l.X, l.Y);
        }
        view = new EnemyOnScreen(new Vector2(hips.X, hips.Y), head, legs, min, max, hips.Z, e.cannon != null && e.cannon.Valid);
        return true;
    }
}
