using System.Numerics;
using Engine;

public partial class Player
{
    private const int CurveSearchSteps = 8;
    private const float MaxCurve = 0.5f;

    /// <summary>
    /// One curved throw. The bullet leaves sideways, against the swipe, and its own steering bends it onto the
    /// target; the search picks the strongest bend that still reaches the target within the tolerance.
    /// </summary>
    /// <param name="targetPart">Part aimed at, or none; then <paramref name="localTargetPoint"/> is a world point.</param>
    /// <param name="lineStart">Start of the aim line pushed out to the target's distance (world).</param>
    /// <param name="screenLength">Aim length on screen in screen-short-sides; sizes the bullet.</param>
    public void Fire(EnemyPart? targetPart, Vector3 localTargetPoint, Vector3 lineStart, Vector3 lineEnd,
        Transform? bulletHolder, ParticleRenderer? particleRenderer, float screenLength, Vector2 lineCenterScreenPoint,
        Camera? mainCamera)
    {
        if (bulletTemplate == null)
            return;
        Vector3 target;
        var targetVelocity = Vector3.Zero;
        if (targetPart != null)
        {
            target = targetPart.transform.TransformPoint(localTargetPoint);
            targetVelocity = targetPart.SmoothedVelocity;
        }
        else
            target = localTargetPoint;

        var line = lineEnd - lineStart;
        var p = GunPoint(lineStart, lineEnd);
        var up = BulletBase.NormalizeOrZero(Vector3.Cross(lineStart - p, lineEnd - p));
        var spreading = TemplateBullet()?.FireDirectionSpreading ?? 0;
        if (spreading > 0)
            target = (lineStart + lineEnd) * 0.5f;

        var d = BulletBase.NormalizeOrZero(target - p);
        var side = BulletBase.NormalizeOrZero(line - d * Vector3.Dot(line, d));

        var bullet = Throw(bulletHolder);
        if (bullet == null)
            return;
        var s = settings.bulletScaleFactor * screenLength;
        var tolerance = s * bullet.DefaultRadius * levelSettings.maxFireCurve;
        var curve = 0f;
        for (var i = 0; i < CurveSearchSteps; i++)
        {
            var e = i * MaxCurve / (CurveSearchSteps - 1);
            var candidate = BulletBase.NormalizeOrZero(Slerp(d, -side, e));
            if (bullet.SimulateError(p, candidate, target, targetVelocity, 8) < tolerance)
                curve = e;
        }

        Vector3 dir;
        if (spreading > 0 && mainCamera != null)
        {
            var screen = mainCamera.WorldToScreenPoint(target);
            var offset = (new Vector2(screen.X, screen.Y) - lineCenterScreenPoint) / MathF.Min(Screen.width, Screen.height);
            dir = d + mainCamera.transform.TransformDirection(new Vector3(offset, 0)) * spreading;
        }
        else
            dir = BulletBase.NormalizeOrZero(Vector3.Lerp(d, -side, Math.Clamp(curve, 0, 1)));

        bullet.ManualStart(levelSettings, targetPart, localTargetPoint, up, p, dir, particleRenderer, bulletMesh, s, false);
        bullets.Add(bullet);
        hips?.AddForce(-settings.recoil * BulletBase.NormalizeOrZero(dir), ForceMode.Impulse);
        PlaySe("ナイフを投げる", -6, bullet.BasePitch / s * SharedRandom.Range(0.75f, 1.33f));
    }

    /// <summary>One beam throw towards the middle of the line; the beam's scale is the line's length.</summary>
    public void FireBeam(Vector3 lineStart, Vector3 lineEnd, Transform? bulletHolder, ParticleRenderer? particleRenderer)
    {
        if (bulletTemplate == null)
            return;
        var p = GunPoint(lineStart, lineEnd);
        var up = BulletBase.NormalizeOrZero(Vector3.Cross(lineStart - p, lineEnd - p));
        var bullet = Throw(bulletHolder);
        if (bullet == null)
            return;
        var middle = (lineStart + lineEnd) * 0.5f;
        var d = BulletBase.NormalizeOrZero(middle - p);
        var length = (lineStart - lineEnd).Length();
        bullet.ManualStart(levelSettings, null, middle, up, p, d, particleRenderer, bulletMesh, length, false);
        bullets.Add(bullet);
        hips?.AddForce(-settings.recoil * d, ForceMode.Impulse);
        PlaySe("ナイフを投げる", -6, bullet.BasePitch / length * SharedRandom.Range(0.75f, 1.33f));
    }

    /// <summary>
    /// The throw's start: the gun point base moved towards the middle of the aim line (targeting generation
    /// above 11), else backwards along the line.
    /// </summary>
    private Vector3 GunPoint(Vector3 lineStart, Vector3 lineEnd)
    {
        var p = gunPointBase != null ? gunPointBase.position : transform.position;
        if (levelSettings.targetingVersion > 11)
            return p + settings.gunPointDistance * BulletBase.NormalizeOrZero(lineStart - p + (lineEnd - p));
        return p - settings.gunPointDistance * BulletBase.NormalizeOrZero(lineEnd - lineStart);
    }

    /// <summary>A new bullet from the template under the holder; it becomes the latest one.</summary>
    private BulletBase? Throw(Transform? bulletHolder)
    {
        var go = GameObject.Instantiate(bulletTemplate!, bulletHolder);
        var bullet = go.GetComponent<BulletBase>();
        if (bullet == null)
        {
            Log.Error("Player: bullet template " + bulletTemplate!.name + " has no bullet");
            Destroy(go);
            return null;
        }
        lastBullet = bullet;
        return bullet;
    }

    /// <summary>Spherical interpolation between unit vectors; linear when they are (anti)parallel.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var cos = Math.Clamp(Vector3.Dot(a, b), -1, 1);
        var angle = MathF.Acos(cos);
        var sin = MathF.Sin(angle);
        if (sin < 1e-6f)
            return Vector3.Lerp(a, b, t);
        return (MathF.Sin((1 - t) * angle) * a + MathF.Sin(t * angle) * b) / sin;
    }
}
