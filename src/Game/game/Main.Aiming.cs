using System.Numerics;
using Engine;

/// <summary>
/// Aiming and firing: a drag draws the aim line just in front of the camera; releasing throws along it, and a
/// sharp turn of the finger throws at once and starts a new line from the turn. Each throw first searches the
/// scene for a target along the line, then hands the throw to the player.
/// </summary>
public partial class Main
{
    private const int PointerHistoryLength = 120;

    /// <summary>Tuning of the thrower, shared by all levels.</summary>
    public Player.Settings playerSettings = new();

    /// <summary>The hit-spark pool that bullets and aiming emit into.</summary>
    public ParticleRenderer? particleRenderer;
    public ParticleRenderer.Settings particleSettings = new();

    private Vector2 dragBeginPointer;
    private bool prevPointerDown;
    private readonly Vector2[] pointerHistory = new Vector2[PointerHistoryLength];
    private int pointerHistoryNext;
    private readonly Vector3[] linePoints = new Vector3[2];
    private readonly List<RaycastHit> castHits = new();

    /// <summary>Where the current aim line starts, in screen pixels.</summary>
    public Vector2 DragBeginPointer => dragBeginPointer;

    public int PointerHistoryNext => pointerHistoryNext;

    /// <summary>Whether the main pointer was down at the previous fixed tick; the tick writes it at its end.</summary>
    public bool PrevPointerDown
    {
        get => prevPointerDown;
        internal set => prevPointerDown = value;
    }

    /// <summary>Aims at this level with this table and bullet without the start-up (tests).</summary>
    internal void UseForAiming(LevelTable table, Level level, GameObject? bulletTemplate, Level.Settings settings)
    {
        levelTable = table;
        this.level = level;
        this.bulletTemplate = bulletTemplate;
        levelSettings = settings;
    }

    /// <summary>Once per fixed tick while a level runs and the overlay is hidden: aim with the main pointer, throw on release or a sharp turn.</summary>
    public void TryFire(float dt) => TryFire(dt, MainPointer.Down, MainPointer.ScreenPosition);

    /// <summary>The firing logic for a pointer in this state.</summary>
    public void TryFire(float dt, bool down, Vector2 position)
    {
        var line = lineRenderer;
        if (down)
        {
            if (!prevPointerDown)
            {
                ResetInputHistory(position);
                dragBeginPointer = position;
                if (levelTable.soundVersion > 2)
                    AimSound("決定ボタンを押す9", 0);
            }
            if (levelSettings.controlVersion <= 11 && level != null && level.Cleared)
                return;
            if (mainCamera == null)
                return;

            var start = NearLinePoint(dragBeginPointer);
            var end = NearLinePoint(position);
            if (line != null)
            {
                linePoints[0] = start;
                linePoints[1] = end;
                line.SetPositions(linePoints);
            }
            if (levelTable.drawingEffectVersion > 2 && particleRenderer != null)
            {
                var color = FlyParticleColorOfBullet();
                particleRenderer.Emit(end, 0.5f * Bullet.InsideUnitSphere(), color, 0.001f);
            }
            if (CheckFireByCurve(dt, position))
            {
                ResetInputHistory(position);
                var s0 = ScreenPoint(start);
                var s1 = ScreenPoint(end);
                if (Vector3.DistanceSquared(s0, s1) < 1e-10f)
                    return;
                Fire(start, end, s0, s1, (s0 + s1) * 0.5f);
                dragBeginPointer = position;
            }
            return;
        }

        if (line == null || line.positionCount < 2)
            return;
        var p0 = line.GetPosition(0);
        var p1 = line.GetPosition(1);
        var a = ScreenPoint(p0);
        var b = ScreenPoint(p1);
        if (Vector3.DistanceSquared(a, b) < 1e-10f)
        {
            if (levelTable.soundVersion > 2)
                AimSound("キャンセル4", -9);
        }
        else
        {
            FireAlongLine(p0, p1, a, b);
        }
        line.positionCount = 0;
    }

    /// <summary>Every projectile of the bullet in use gets its share of the line.</summary>
    private void FireAlongLine(Vector3 p0, Vector3 p1, Vector3 s0, Vector3 s1)
    {
        var template = CurrentBulletOfPlayer();
        if (template == null)
            return;
        var n = template.ProjectileCount;
        var w = template.AimLineWidth;
        var centre = (s0 + s1) * 0.5f;
        for (var i = 0; i < n; i++)
        {
            float a0 = 0, a1 = 1;
            if (n >= 2)
            {
                a0 = Math.Clamp((1 - w) * i / (n - 1), 0, 1);
                a1 = Math.Clamp((1 - w) * i / (n - 1) + w, 0, 1);
            }
            Fire(Vector3.Lerp(p0, p1, a0), Vector3.Lerp(p0, p1, a1), Vector3.Lerp(s0, s1, a0), Vector3.Lerp(s0, s1, a1), centre);
        }
    }

    /// <summary>Fills the whole history with one position; the turn detector starts afresh.</summary>
    public void ResetInputHistory(Vector2 position)
    {
        Array.Fill(pointerHistory, position);
        pointerHistoryNext = 0;
    }

    /// <summary>
    /// Detects a sharp turn of the finger: turning angle times acceleration, from samples about one rendered
    /// frame apart, against the table's threshold (0 or less never fires).
    /// </summary>
    public bool CheckFireByCurve(float dt, Vector2 position)
    {
        pointerHistory[pointerHistoryNext] = position;
        var fixedStep = Time.fixedDeltaTime;
        var k = fixedStep > 0 ? (int)MathF.Ceiling(avgDeltaTime / fixedStep) : 1;
        // The ring holds 120 samples; a look-back of 2k must stay inside it.
        k = Math.Clamp(k, 1, PointerHistoryLength / 2 - 1);
        var a = pointerHistory[Wrap(pointerHistoryNext - 2 * k)];
        var b = pointerHistory[Wrap(pointerHistoryNext - k)];
        var c = position;
        var period = k * dt;
        var shortSide = MathF.Min(Screen.width, Screen.height);
        var q1 = (b - a) / (period * shortSide);
        var q2 = (c - b) / (period * shortSide);
        var theta = 0f;
        var lengths = q1.Length() * q2.Length();
        if (lengths >= 1e-15f)
            theta = MathF.Acos(Math.Clamp(Vector2.Dot(q1, q2) / lengths, -1, 1)) * MathEx.Rad2Deg;
        pointerHistoryNext = Wrap(pointerHistoryNext + 1);
        var acceleration = (q2 - q1).Length() / period;
        var threshold = levelTable.fireInputCurveThreshold > 0 ? levelTable.fireInputCurveThreshold : float.MaxValue;
        return acceleration * MathF.Abs(theta) >= threshold;
    }

    private static int Wrap(int i) => i < 0 ? i + PointerHistoryLength : i >= PointerHistoryLength ? i - PointerHistoryLength : i;

    /// <summary>One throw from the aim line p0…p1 (near the camera): find the target along it, then hand it to the player.</summary>
    public void Fire(Vector3 p0, Vector3 p1, Vector3 s0, Vector3 s1, Vector3 lineCentre)
    {
        var player = level?.Player;
        var template = CurrentBulletOfPlayer();
        if (mainCamera == null || player == null || template == null)
            return;
        var c = mainCamera.transform.position;
        var holder = level!.transform;

        if (template.IsBeam)
        {
            FireBeam(player, p0, p1, c, holder);
            return;
        }

        var screenLength = (s0 - s1).Length() / MathF.Min(Screen.width, Screen.height);
        var r = player.CalcBulletRadiusFromScreenLength(screenLength);
        var m = SearchTarget(p0, p1, r, out var target, out var hitPoint);

        var d0 = BulletBase.NormalizeOrZero(p0 - c);
        var d1 = BulletBase.NormalizeOrZero(p1 - c);
        Vector3 t0, t1, local;
        if (hitPoint.HasValue)
        {
            t0 = c + m * d0;
            t1 = c + m * d1;
            local = target != null ? target.transform.InverseTransformPoint(hitPoint.Value) : hitPoint.Value;
        }
        else
        {
            t0 = c + defaultTargetDistance * d0;
            t1 = c + defaultTargetDistance * d1;
            target = null;
            local = (t0 + t1) * 0.5f;
        }
        player.Fire(target, local, t0, t1, holder, particleRenderer, screenLength, new Vector2(lineCentre.X, lineCentre.Y), mainCamera);
    }

    /// <summary>
    /// Samples the line p0…p1 with casts from the camera for a target: an enemy part when any sample meets one
    /// (non-optional preferred from targeting generation 29 on), else the nearest collider hit.
    /// </summary>
    /// <returns>Distance of the chosen hit from the camera; the largest float without one.</returns>
    internal float SearchTarget(Vector3 p0, Vector3 p1, float r, out EnemyPart? target, out Vector3? hitPoint)
    {
        target = null;
        hitPoint = null;
        var c = mainCamera!.transform.position;
        var m = float.MaxValue;
        var n = targetDetectionIteration;
        if (n >= 0)
        {
            var lineDir = BulletBase.NormalizeOrZero(p1 - p0);
            for (var i = 0; i <= n; i++)
            {
                var f = SampleFraction(i, n);
                var dir = BulletBase.NormalizeOrZero(p0 + f * (p1 - p0) - c);
                if (levelTable.targetingVersion <= 0)
                    CastSphere(c, r, dir, castHits, 1000);
                else
                    CastCapsule(c - r / 2 * lineDir, c + r / 2 * lineDir, 0.02f, dir, castHits, 1000);
                for (var h = 0; h < castHits.Count; h++)
                {
                    var hit = castHits[h];
                    if (GetOwner<Player>(hit.transform) != null)
                        continue;
                    var part = GetOwner<EnemyPart>(hit.transform);
                    if (IsTargetUpdated(part, target, hit, m))
                    {
                        m = hit.distance;
                        hitPoint = hit.point;
                        target = part;
                    }
                }
                if (hitPoint.HasValue && (levelTable.targetingVersion < 29 || (target != null && !IsOptional(target))))
                    break;
            }
        }
        return m;
    }

    /// <summary>
    /// The world this object steps. Casts go to it, not to the active scene's: the lighting scene becomes the
    /// active one once it loads, and its world holds none of the level's colliders.
    /// </summary>
    private PhysicsScene? World => (gameObject.scene ?? SceneManager.activeScene)?.physicsScene;

    private void CastSphere(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> hits, float distance)
    {
        hits.Clear();
        World?.SphereCastAll(origin, radius, direction, hits, distance);
    }

    private void CastCapsule(Vector3 a, Vector3 b, float radius, Vector3 direction, List<RaycastHit> hits, float distance)
    {
        hits.Clear();
        World?.CapsuleCastAll(a, b, radius, direction, hits, distance);
    }

    /// <summary>Distance of the target the search finds along p0…p1 (benchmarks).</summary>
    internal float SearchTargetDistance(Vector3 p0, Vector3 p1, float r) => SearchTarget(p0, p1, r, out _, out _);

    private void FireBeam(Player player, Vector3 p0, Vector3 p1, Vector3 c, Transform holder)
    {
        var middle = (p0 + p1) * 0.5f;
        var u = (middle - c).Length();
        var dir = BulletBase.NormalizeOrZero(middle - c);
        var lineDir = BulletBase.NormalizeOrZero(p1 - p0);
        var h = u > 0 ? (p0 - p1).Length() * 0.5f * defaultTargetDistance / u : 0;
        CastCapsule(c - h * lineDir, c + h * lineDir, 0.02f, dir, castHits, 1000);
        var m = defaultTargetDistance;
        EnemyPart? target = null;
        for (var i = 0; i < castHits.Count; i++)
        {
            var hit = castHits[i];
            if (GetOwner<Player>(hit.transform) != null)
                continue;
            var part = GetOwner<EnemyPart>(hit.transform);
            if (IsTargetUpdated(part, target, hit, m))
            {
                m = hit.distance;
                target = part;
            }
        }
        player.FireBeam(c + m * BulletBase.NormalizeOrZero(p0 - c), c + m * BulletBase.NormalizeOrZero(p1 - c), holder, particleRenderer);
    }

    /// <summary>Fraction along the line of sample i of n + 1, alternating outwards from the middle.</summary>
    public static float SampleFraction(int i, int n)
    {
        if (i == 0 || n <= 0)
            return 0.5f;
        var step = (i + 1) / 2;
        var f = (i & 1) == 1 ? 0.5f + (float)step / n : 0.5f - (float)step / n;
        return Math.Clamp(f, 0, 1);
    }

    /// <summary>
    /// Whether a hit replaces the current target: an enemy part displaces any collider hit, a non-optional
    /// enemy displaces an optional one, and between equals the nearer hit wins.
    /// </summary>
    public bool IsTargetUpdated(EnemyPart? hitPart, EnemyPart? currentTarget, RaycastHit hit, float m)
    {
        if (levelTable.targetingVersion <= 28 && hitPart != null && IsOptional(hitPart))
            hitPart = null;
        if (hitPart == null)
            return currentTarget == null && hit.distance < m;
        if (currentTarget == null)
            return true;
        var hitOptional = IsOptional(hitPart);
        var targetOptional = IsOptional(currentTarget);
        if (hitOptional != targetOptional)
            return targetOptional;
        return hit.distance < m;
    }

    private static bool IsOptional(EnemyPart part) => part.Owner != null && part.Owner.Optional;

    /// <summary>Aim-line width follows the near plane's shorter side.</summary>
    public void UpdateLineWidth()
    {
        if (mainCamera == null || lineRenderer == null)
            return;
        var w = 2 * mainCamera.nearClipPlane * MathF.Tan(mainCamera.fieldOfView * MathEx.Deg2Rad / 2);
        if (mainCamera.aspect < 1)
            w *= mainCamera.aspect;
        lineRenderer.startWidth = w * lineWidth;
        lineRenderer.endWidth = w * lineWidth;
    }

    /// <summary>The target cursor sits over the latest bullet's target while it homes.</summary>
    public void UpdateTargetCursor()
    {
        if (!levelTable.targetCursorEnabled || targetCursor == null)
            return;
        var target = level?.Player?.GetLastBulletTarget();
        if (target.HasValue && mainCamera != null)
        {
            var screen = mainCamera.WorldToScreenPoint(target.Value);
            var parent = targetCursor.transform.parent;
            var local = parent != null ? parent.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0)) : new Vector3(screen.X, screen.Y, 0);
            targetCursor.transform.localPosition = new Vector3(local.X, local.Y, 0);
            targetCursor.SetActive(true);
        }
        else
            targetCursor.SetActive(false);
    }

    /// <summary>Point of the screen ray through a pixel, twice the near clip distance beyond the near plane it starts on.</summary>
    private Vector3 NearLinePoint(Vector2 screen)
    {
        var ray = mainCamera!.ScreenPointToRay(screen);
        var forward = mainCamera.transform.forward;
        return ray.origin + ray.direction * (2 * mainCamera.nearClipPlane / Vector3.Dot(ray.direction, forward));
    }

    private void AimSound(string name, float volume) => (SoundManager ?? Vornak.SoundManager.Instance)?.PlaySe(name, volume, false, true, 1);

    private Vector3 ScreenPoint(Vector3 world) => mainCamera!.WorldToScreenPoint(world);

    private BulletBase? CurrentBulletOfPlayer()
    {
        var template = level?.Player?.BulletTemplate ?? bulletTemplate;
        return template != null ? template.GetComponent<BulletBase>() : null;
    }

    private Color FlyParticleColorOfBullet() => CurrentBulletOfPlayer()?.FlyParticleColor ?? new Color(4 / 255f, 32 / 255f, 191 / 255f, 1);
}
