/*
 * Checks how an explosion grows, fades, pushes bodies and damages enemy parts, first on blasts
 * built in code and then on the shipped template with its look. Blast only builds an explosion; a
 * test may parent it to a bullet, then calls ManualStart, and Run advances it together with the
 * physics world. The owner passed to ManualStart decides whether parts are damaged or merely
 * pushed.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class ExplosionTests : BulletWorld
{
    /// <summary>
    /// The share is one half at distance zero and falls towards nothing far away; five decimals are
    /// compared, so at 1000 a tiny remainder still passes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.14644662f)] // 0.5 · (1 − 1/√2)
    [InlineData(1000f, 0f)]
    public void ReceivedShareOfTheEnergy(float d, float share) => Assert.Equal(share, Explosion.ReceivedShare(d), 5);

    /// <summary>
    /// The collider is a trigger, so the blast can overlap bodies without blocking them. The
    /// renderer sits on a child object, and the blast isn't started yet, so callers can still set
    /// its parent.
    /// </summary>
    private Explosion Blast(Vector3 at, float damageFactor = 4, float forceFactor = 5)
    {
        var go = new GameObject("Blast", Scene);
        go.transform.position = at;
        var e = go.AddComponent<Explosion>();
        go.AddComponent<SphereCollider>().isTrigger = true;
        e.speed = 4;
        e.life = 1;
        e.damageFactor = damageFactor;
        e.forceFactor = forceFactor;
        var view = new GameObject("View");
        view.transform.SetParent(go.transform, false);
        e.renderer = view.AddComponent<MeshRenderer>();
        var m = new Material(Shader.Find("Standard")) { name = "Glow" };
        m.SetColor(Material.EmissionColorProperty, new Color(2, 1, 0.5f, 1));
        e.renderer.sharedMaterial = m;
        return e;
    }

    /// <summary>
    /// The blast grows before the physics step, so each step works with the new size.
    /// </summary>
    private void Run(Explosion e, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            e.ManualUpdate(Dt);
            World.Simulate(Dt);
        }
    }

    [Fact]
    public void GrowsFadesAndEndsAtItsLife()
    {
        var e = Blast(Vector3.Zero);
        e.ManualStart(null, Particles);
        Assert.Equal(0.5f, e.Radius);
        // Starting swaps in a cloned material, so fading leaves the one assigned in Blast alone.
        Assert.Equal("ExplosionMaterial_cloned", e.renderer!.sharedMaterial!.name);

        Run(e, 30);

        // 30 frames are 0.5 s, so the radius is 0.5 + 0.5 · 4 · 0.5 = 1.5.
        Assert.Equal(0.5f + 0.5f * 4 * 0.5f, e.Radius, 3);
        Assert.Equal(new Vector3(2 * e.Radius), e.transform.localScale); // a sphere one scale unit across
        // Brightness is the energy relative to 0.5, spread over the sphere's surface, about 28.3
        // at radius 1.5; it scales the material's red of 2.
        var b = e.Energy / 0.5f / (4 * MathF.PI * e.Radius * e.Radius);
        Assert.Equal(2 * b, e.renderer.sharedMaterial.GetColor(Material.EmissionColorProperty).r, 4);
        Assert.True(e.Alive);
        // 61 frames in total, one more than the life of 1 s, so rounding in the summed time can't
        // keep the blast alive.
        Run(e, 31);
        Assert.False(e.Alive);
    }

    [Fact]
    public void WithoutAnOwnerItOnlyPushes()
    {
        // Part and ball sit on opposite sides at 1.2, outside the starting radius of 0.5 but
        // inside the 1.5 reached after 30 frames, so their velocities must have opposite signs.
        var part = StillPart(1, new Vector3(1.2f, 0, 0));
        var ball = Ball(new Vector3(-1.2f, 0, 0));
        var e = Blast(Vector3.Zero);
        e.ManualStart(null, null);

        Run(e, 30);

        Assert.Equal(1, part.Hp);
        Assert.True(part.rBody!.velocity.X > 0);
        Assert.True(ball.velocity.X < 0);
    }

    [Fact]
    public void ABulletsExplosionDamagesAndCutsThePartsItReachesOnce()
    {
        // One part is weak enough to be cut, the other strong enough to survive, so both outcomes
        // come from one blast.
        var part = StillPart(0.05f, new Vector3(1.2f, 0, 0));
        var strong = StillPart(100, new Vector3(0, 0, 1.2f));
        var b = Star();
        b.ManualStart(Settings(), null, Vector3.Zero, Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, Particles, null, 1, false);
        var e = Blast(Vector3.Zero);
        e.transform.SetParent(b.transform, false);
        e.ManualStart(b, null);

        Run(e, 30);

        Assert.Equal(1, part.CutCount);
        Assert.True(strong.Hp < 100);
        var hp = strong.Hp;
        // At 40 of about 60 frames the blast is still alive and growing, so repeated damage would
        // show.
        Run(e, 10);
        Assert.Equal(hp, strong.Hp); // each collider once
    }

    [Fact]
    public void APartAlreadyCutByTheOwnerIsSpared()
    {
        var part = StillPart(5, new Vector3(1.2f, 0, 0));
        var b = Star();
        b.ManualStart(Settings(), null, Vector3.Zero, Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, Particles, null, 1, false);
        // The bullet never flies here; registering it by hand stands for an earlier hit, and must
        // happen before the blast reaches the part.
        part.RegisterHitBullet(b);
        var e = Blast(Vector3.Zero);
        e.transform.SetParent(b.transform, false);
        e.ManualStart(b, null);

        Run(e, 30);

        Assert.Equal(5, part.Hp);
    }

    /// <summary>
    /// Without gravity, only the blast can set this body moving.
    /// </summary>
    private Rigidbody Ball(Vector3 at)
    {
        var go = new GameObject("Ball", Scene);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.2f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        return rb;
    }
}

[Collection("Engine")]
public sealed class ExplosionLookTests : BulletWorld
{
    [Fact]
    public void TheShippedBlastIsAFireballThatFlashesWhiteThenCoolsAndFadesWithItsEmbersAround()
    {
        Resources.rootPath = ShippedAssets.Folder;
        var template = Resources.Load<GameObject>("Bullets/Explosions/Blast")!;
        var e = GameObject.Instantiate(template, new GameObject("Holder", Scene).transform).GetComponent<Explosion>()!;
        var look = e.GetComponent<ExplosionLook>()!;
        // A round ball, not a box.
        var ball = e.renderer!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(ball.vertexCount > 100, $"{ball.name} has {ball.vertexCount} vertices");
        Assert.Equal(ball.bounds.extents.X, ball.bounds.extents.Y, 3);
        e.ManualStart(null, Particles);
        Assert.Equal(e.particleCount, Particles.NextIndex);

        var alphas = new List<float>();
        var flashes = new List<(bool Shown, float Alpha)>();
        for (var t = 0f; t < e.life; t += Dt)
        {
            e.ManualUpdate(Dt);
            // Called by hand after ManualUpdate, so the look is up to date with the blast's new
            // state before the alphas are recorded.
            look.LateUpdate();
            alphas.Add(e.renderer!.sharedMaterial!.color.a);
            flashes.Add((look.flash!.enabled, look.flash.sharedMaterial!.color.a));
        }
        // The fireball only ever turns more see-through, and is nearly gone at the end of its life.
        for (var i = 1; i < alphas.Count; i++)
            Assert.True(alphas[i] <= alphas[i - 1], $"fireball alpha rose at step {i}");
        Assert.True(alphas[^1] < 0.1f && alphas[0] > 0.8f, $"fireball alpha {alphas[0]} .. {alphas[^1]}");
        // The flash is bright at first and gone once its moment has passed.
        Assert.True(flashes[0].Shown && flashes[0].Alpha > 0.5f);
        var flashSteps = (int)(look.flashDuration / Dt);
        // Entry i is recorded after i + 1 updates, so this one lies past the flash duration even
        // though the division rounds down.
        Assert.False(flashes[flashSteps + 1].Shown);
        // The instance fades a flash material of its own; sharing it would alter the loaded
        // template for later blasts.
        Assert.NotSame(template.GetComponentInChildren<ExplosionLook>()!.flash!.sharedMaterial, look.flash!.sharedMaterial);
    }
}
