using System.Numerics;
using Engine;

/// <summary>
/// A solid obstacle bullets cannot damage: bullets bounce off it, enemy parts that hit it take impact damage from
/// its recorded velocity, and a lethal one kills the player on contact. One with a kinematic body and path
/// points moves through them in turn at its path speed, round and round, stepped with the level.
/// </summary>
public class Unbreakable : Component, ICollisionEnter
{
    public Rigidbody? body;
    public ArticulationBody? articulationBody;
    public Collider? collider;

    /// <summary>Touching it kills the player.</summary>
    public bool lethal;

    /// <summary>World points a kinematic body moves through in order, from the last back to the first; none keeps it still.</summary>
    public Vector3[]? pathPoints;

    /// <summary>Speed along the path, units per second.</summary>
    public float pathSpeed = 1;

    private int pathPointIndex;

    /// <summary>The body's velocity at the latest fixed tick; zero without a body.</summary>
    public Vector3 LastVelocity { get; set; }

    /// <summary>Index of the path point the obstacle is heading for.</summary>
    public int PathPointIndex => pathPointIndex;

    public void ManualFixedUpdate(float deltaTime)
    {
        if (body != null && pathPoints is { Length: > 0 } && deltaTime > 0)
            FollowPath(body, pathPoints, deltaTime);
        LastVelocity = body != null ? body.velocity : articulationBody != null ? articulationBody.velocity : Vector3.Zero;
    }

    /// <summary>
    /// Sets the velocity that carries the body its path speed's distance along the path in this step; a point
    /// reached within the step hands the rest of the distance to the leg after it, so corners cost no time.
    /// </summary>
    private void FollowPath(Rigidbody b, Vector3[] points, float deltaTime)
    {
        var left = MathF.Max(pathSpeed, 0) * deltaTime;
        var at = b.position;
        var end = at;
        for (var i = 0; i < points.Length && left > 0; i++)
        {
            var to = points[pathPointIndex] - end;
            var d = to.Length();
            if (d > left)
            {
                end += to * (left / d);
                break;
            }
            end = points[pathPointIndex];
            left -= d;
            pathPointIndex = (pathPointIndex + 1) % points.Length;
        }
        b.velocity = (end - at) / deltaTime;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!lethal)
            return;
        var player = Main.GetOwner<Player>(collision.transform);
        if (player == null)
            return;
        player.Die();
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        Main.Instance?.PlaySe("ロボットを殴る1", -6, 1, point);
    }
}
