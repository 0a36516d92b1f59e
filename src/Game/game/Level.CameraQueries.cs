using System.Numerics;

/// <summary>Where the enemies are, as the camera goal asks it.</summary>
public partial class Level
{
    /// <summary>Appends the part points of every active enemy.</summary>
    public void CollectEnemyPartPoints(List<Vector3> points)
    {
        for (var i = 0; i < enemies.Length; i++)
        {
            if (enemies[i].Active)
                enemies[i].CollectPartPoints(points);
        }
    }

    /// <summary>
    /// The enemy nearest to <paramref name="point"/> by centre distance minus radius, among the active ones that
    /// are in view or not optional; the earlier one on ties. Distance is the largest finite float when none qualifies.
    /// </summary>
    public IEnemyObject? FindNearestEnemy(out float distance, Vector3 point)
    {
        IEnemyObject? nearest = null;
        distance = float.MaxValue;
        for (var i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (!e.Active || (!e.InView && e.Optional) || e is not IEnemyObject o)
                continue;
            var d = Vector3.Distance(point, e.CenterBodyPosition) - o.ApproxRadius;
            if (d < distance)
            {
                distance = d;
                nearest = o;
            }
        }
        return nearest;
    }

    /// <summary>Smallest centre distance to an active enemy, less its radius when asked; the largest finite float when none is active.</summary>
    public float CalcNearestEnemyDistance(Vector3 point, bool subtractApproxRadius)
    {
        var best = float.MaxValue;
        for (var i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (!e.Active)
                continue;
            var d = Vector3.Distance(point, e.CenterBodyPosition);
            if (subtractApproxRadius && e is IEnemyObject o)
                d -= o.ApproxRadius;
            best = MathF.Min(best, d);
        }
        return best;
    }

    /// <summary>
    /// Weighted centre of the enemies as a unit direction from the camera. From camera version 37 each enemy
    /// weighs by how near to the camera it will be a second from now; a dead player may join the centre.
    /// (0, 0, 1) when nothing is taken; zero when the centre is at the camera.
    /// </summary>
    public Vector3 CalcEnemyMassCenterDirection(Vector3 cameraPosition, Quaternion cameraRotation, bool includeDeadPlayer,
        int cameraVersion)
    {
        var lambda = cameraVersion switch
        {
            38 => 0.5f,
            39 => 0.3333f,
            _ => 1f,
        };
        var sum = Vector3.Zero;
        var weight = 0f;
        var n = 0;
        for (var i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (!e.Active || !(e.InView || (!e.Optional && e.Approaching)))
                continue;
            var centre = e.CenterBodyPosition;
            var w = cameraVersion < 37
                ? 1f
                : MathF.Exp(-lambda * Vector3.Distance(cameraPosition, centre + e.SmoothedVelocity));
            sum += w * centre;
            weight += w;
            n++;
        }
        if (includeDeadPlayer && Player != null && !Player.Alive && n > 0)
        {
            sum += Player.HeadPosition;
            weight += weight / n;
        }
        if (!(weight > 0))
            return Vector3.UnitZ;
        var d = sum / weight - cameraPosition;
        return d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>
    /// Centre of the enemies' screen-space bounding box (which always holds the view centre) as a world
    /// direction, not normalised; a dead player in front of the camera widens the box too.
    /// </summary>
    public Vector3 CalcEnemyCenterDirection(Vector3 cameraPosition, Quaternion cameraRotation, bool includeDeadPlayer)
    {
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        var toCamera = Quaternion.Inverse(cameraRotation);
        for (var i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (!e.Active || (!e.InView && e.Optional))
                continue;
            var v = Vector3.Transform(e.CenterBodyPosition - cameraPosition, toCamera);
            Extend(v, ref minX, ref maxX, ref minY, ref maxY);
        }
        if (includeDeadPlayer && Player != null && !Player.Alive)
        {
            var v = Vector3.Transform(Player.HeadPosition - cameraPosition, toCamera);
            if (v.Z > 0)
                Extend(v, ref minX, ref maxX, ref minY, ref maxY);
        }
        return Vector3.Transform(new Vector3((minX + maxX) / 2, (minY + maxY) / 2, 1), cameraRotation);
    }

    /// <summary>Exactly one enemy is alive and not optional, and it has no legs or asks for the zoom on the last.</summary>
    public bool NeedZoom()
    {
        IEnemy? last = null;
        for (var i = 0; i < enemies.Length; i++)
        {
            var e = enemies[i];
            if (!e.Alive || e.Optional)
                continue;
            if (last != null)
                return false;
            last = e;
        }
        return last != null && (!last.HasLeg() || last.ZoomedOnLast);
    }

    private static void Extend(Vector3 v, ref float minX, ref float maxX, ref float minY, ref float maxY)
    {
        var x = v.X / v.Z;
        var y = v.Y / v.Z;
        minX = MathF.Min(minX, x);
        maxX = MathF.Max(maxX, x);
        minY = MathF.Min(minY, y);
        maxY = MathF.Max(maxY, y);
    }
}
