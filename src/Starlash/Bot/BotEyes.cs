using System.Numerics;
using Engine;

namespace Starlash.Bot;

/// <summary>One enemy as the camera shows it: where its parts are on the screen and how far away it is.</summary>
internal readonly record struct EnemyOnScreen(Vector2 hips, Vector2? head, Vector2 legs, Vector2 min, Vector2 max, float depth);

/// <summary>
/// What the bot sees: the live enemies whose parts the camera shows, projected to the screen. It reads
/// positions only, the way a player's eye reads the picture.
/// </summary>
internal sealed class BotEyes
{
    private readonly List<Vector3> points = new();

    /// <summary>The nearest live enemy with parts on the screen; false when the screen shows none.</summary>
    public bool TryFindNearest(Camera camera, IReadOnlyList<IEnemy> enemies, Vector2 screen, out EnemyOnScreen nearest)
    {
        nearest = default;
        var found = false;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is not Enemy e || !e.Active || !TryLook(camera, e, screen, out var view))
                continue;
            if (!found || view.depth < nearest.depth)
            {
                nearest = view;
                found = true;
            }
        }
        return found;
    }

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
        view = new EnemyOnScreen(new Vector2(hips.X, hips.Y), head, legs, min, max, hips.Z);
        return true;
    }
}
