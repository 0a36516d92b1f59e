using System.Numerics;
using Engine;

/// <summary>
/// A ball made by an enemy's cannon. It charges on the muzzle (kinematic, collider off, glowing brighter), then
/// flies as a free body; it kills the player on contact, ends on anything but its own enemy or another ball, can
/// be shot down by a bullet, and leaves an explosion when the level removes it after a hit.
/// </summary>
public class CannonBall : Component, IEnemyObject, ICollisionEnter
{
    public const float DefaultAirDrag = 0.1f;

    public Rigidbody? body;
    public Collider? collider;
    public Renderer? renderer;

    /// <summary>Seconds of flight before the ball ends by itself.</summary>
    public float life = 16;

    /// <summary>Seconds of flight before its collider is switched on, so it clears the cannon and its holder.</summary>
    public float colliderDelay = 0.1f;

    /// <summary>Quadratic drag coefficient that aiming assumes.</summary>
    public float airDrag = DefaultAirDrag;

    public Explosion? explosionTemplate;

    private Material? material;
    private float charge;
    private float chargeTime;
    private Color maxEmissionColor;
    private float time;
    private Enemy? owner;

    /// <summary>What the level leaves where the ball ended after a hit; none for no explosion.</summary>
    public Explosion? ExplosionTemplate => explosionTemplate;

    /// <summary>The ball has hit something (or been shot down) and ends.</summary>
    public bool Hit { get; set; }

    /// <summary>Body velocity at the end of the last tick.</summary>
    public Vector3 LastVelocity { get; set; }

    /// <summary>Share of the charge time spent so far; 1 and above is fully charged. A zero charge time charges at once.</summary>
    public float Charge => chargeTime > 0 ? charge / chargeTime : 1;

    public bool Alive => time < life;

    /// <summary>Seconds of flight so far.</summary>
    public float FlightTime => time;

    public Enemy? Owner => owner;

    public Vector3 Position => transform.position;

    public float AirDrag => airDrag;

    /// <summary>A faster ball counts as larger, so aiming at it forgives more.</summary>
    public float ApproxRadius => 0.5f * transform.localScale.Length() + (body != null ? body.velocity.Length() : 0);

    /// <summary>Puts the ball on the cannon: kinematic, collider off, glow from zero.</summary>
    public void ManualStart(float chargeTime, Enemy? owner)
    {
        this.owner = owner;
        if (body != null)
            body.isKinematic = true;
        if (collider != null)
            collider.enabled = false;
        if (renderer != null)
        {
            var source = renderer.sharedMaterial;
            maxEmissionColor = source != null ? source.GetColor(Material.EmissionColorProperty) : Color.clear;
            material = renderer.material;
        }
        this.chargeTime = chargeTime;
        charge = 0;
    }

    public void ManualFixedUpdate(float deltaTime)
    {
        charge += deltaTime;
        var c = Math.Clamp(Charge, 0, 1);
        c *= c;
        material?.SetColor(Material.EmissionColorProperty,
            new Color(c * maxEmissionColor.r, c * maxEmissionColor.g, c * maxEmissionColor.b, 1));
        if (body != null && body.isKinematic)
            return;
        time += deltaTime;
        if (time >= colliderDelay && collider != null)
            collider.enabled = true;
        LastVelocity = body != null ? body.velocity : Vector3.Zero;
    }

    /// <summary>Leaves the muzzle along its forward axis at <paramref name="speed"/>.</summary>
    public void Fire(float speed)
    {
        if (body == null)
            return;
        body.isKinematic = false;
        body.velocity = transform.forward * speed;
    }

    /// <summary>Falls off the cannon as a free body.</summary>
    public void Drop()
    {
        if (body != null)
            body.isKinematic = false;
    }

    public void ResetCharge() => charge = 0;

    /// <summary>A bullet touched the ball at <paramref name="point"/>: it is shot down.</summary>
    public void OnHitBullet(Vector3 point)
    {
        Main.Instance?.PlaySe("壁をドンと叩く", -6, 1, point);
        Hit = true;
        time = life;
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.transform;
        if (Main.GetOwner<CannonBall>(other) != null)
            return;
        string sound;
        var player = Main.GetOwner<Player>(other);
        if (player != null)
        {
            player.Die();
            sound = "軽いキック1";
        }
        else
        {
            if (owner != null && Main.GetOwner<Enemy>(other) == owner)
                return;
            Log.Info("Cannon Damage!");
            sound = "壁をドンと叩く";
        }
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        Main.Instance?.PlaySe(sound, -6, 1, point);
        Hit = true;
        time = life;
    }
}
