using System.Numerics;
using Engine;

/// <summary>
/// The player's world plus a detached cannon-ball template and an enemy gunner: hips held still, a free head
/// holding a cannon whose muzzle sits in front of the face.
/// </summary>
public class CannonWorld : PlayerWorld
{
    public static readonly Color MaxGlow = new(4, 2, 1, 1);

    public readonly CannonBall BallTemplate;

    public CannonWorld()
    {
        var go = new GameObject("CannonBall");
        go.transform.localScale = Vector3.One * 0.3f;
        var ball = go.AddComponent<CannonBall>();
        ball.body = go.AddComponent<Rigidbody>();
        ball.body.mass = 2;
        ball.collider = go.AddComponent<SphereCollider>();
        ball.renderer = go.AddComponent<MeshRenderer>();
        var glow = new Material(Shader.Find("Standard")) { name = "BallGlow" };
        glow.SetColor(Material.EmissionColorProperty, MaxGlow);
        ball.renderer.sharedMaterial = glow;
        var blast = new GameObject("Blast");
        blast.AddComponent<SphereCollider>().isTrigger = true;
        ball.explosionTemplate = blast.AddComponent<Explosion>();
        BallTemplate = ball;
    }

    /// <summary>An enemy at <paramref name="position"/> facing −z (towards the player), started in the level or in none.</summary>
    public Enemy Gunner(Vector3 position, float initialFireTimer = 1, bool inLevel = true)
    {
        var enemy = EnemyRoot("Gunner", position);
        enemy.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var hips = Part("Hips", enemy.transform, position + new Vector3(0, 1, 0), new Vector3(0.4f, 0.3f, 0.3f), mass: 5);
        hips.rBody!.isKinematic = true;
        var head = Part("Head", enemy.transform, position + new Vector3(0, 1.5f, 0), Vector3.One * 0.3f);
        head.transform.rotation = enemy.transform.rotation;
        head.isSphere = true;
        head.rBody!.useGravity = false;
        var gun = new GameObject("GunPoint", Scene);
        gun.transform.SetParent(head.transform, false);
        gun.transform.localPosition = new Vector3(0, 0, 1);
        var cannon = head.gameObject.AddComponent<Cannon>();
        cannon.gunPoint = gun.transform;
        cannon.cannonBallTemplate = BallTemplate;
        cannon.initialFireTimer = initialFireTimer;
        head.holdingCannon = cannon;
        enemy.hips = hips;
        enemy.head = head;
        enemy.cannon = cannon;
        enemy.settings.headPid = new PidSettings(2, 0, 0.2f);
        enemy.Begin(inLevel ? TheLevel : null, null, 1);
        return enemy;
    }

    /// <summary>The player's head centre, which enemies aim at.</summary>
    public Vector3 PlayerHead => Player.head!.worldCenterOfMass;

    /// <summary>Enemy, level (player, obstacles, balls) and physics, as one accepted step runs them.</summary>
    public void Tick(Enemy? enemy, int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            enemy?.ManualFixedUpdate(Dt, PlayerHead, true);
            TheLevel.ManualFixedUpdate(Dt, false, Vector2.Zero);
            World.Simulate(Dt);
        }
    }

    /// <summary>A ball made from the template at <paramref name="at"/>, started for <paramref name="owner"/> and adopted by the level.</summary>
    public CannonBall Ball(Vector3 at, Enemy? owner = null, float chargeTime = 1)
    {
        var ball = GameObject.Instantiate(BallTemplate.gameObject, at, Quaternion.Identity).GetComponent<CannonBall>()!;
        TheLevel.OnFireCannonBall(ball);
        ball.ManualStart(chargeTime, owner);
        return ball;
    }
}
