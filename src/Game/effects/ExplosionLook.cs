using Engine;

/// <summary>
/// How an explosion reads on screen beside its own glow: a white flash that swells and fades in its first
/// instants, and a fireball that cools from white-hot to orange and turns see-through towards the end of the
/// explosion's life.
/// Sits on the explosion's object; the flash is a child sphere, so it grows with the explosion. The glow that
/// the explosion itself computes (its emission) comes on top.
/// </summary>
public class ExplosionLook : Component, ILateUpdate
{
    public Explosion? explosion;

    /// <summary>The flash sphere (a child, drawn blended).</summary>
    public Renderer? flash;

    /// <summary>Seconds the flash lasts.</summary>
    public float flashDuration = 0.12f;

    /// <summary>Flash size relative to the fireball at its start and at its end.</summary>
    public float flashStartScale = 1.4f;
    public float flashEndScale = 3.2f;

    /// <summary>Opacity of the fireball at the start.</summary>
    public float fireballAlpha = 0.95f;

    /// <summary>The fireball's colour at its start (white-hot) and at its end (smoky orange).</summary>
    public Color hotColor = new(1f, 0.93f, 0.6f, 1f);
    public Color coolColor = new(1f, 0.42f, 0.1f, 1f);

    private Material? flashMaterial;
    private Color flashColor;

    public void LateUpdate()
    {
        if (explosion == null)
            return;
        var life = explosion.life > 0 ? explosion.life : 1f;
        var t = Math.Clamp(explosion.Time / life, 0f, 1f);
        // The explosion's renderer holds its own material copy once started; its colour is ours to fade.
        var fireball = explosion.renderer?.sharedMaterial;
        if (fireball != null && fireball.name == "ExplosionMaterial_cloned")
        {
            var c = Color.Lerp(hotColor, coolColor, MathF.Sqrt(t));
            fireball.color = c with { a = fireballAlpha * (1 - t * t) };
        }
        if (flash == null)
            return;
        if (flashMaterial == null && flash.sharedMaterial != null)
        {
            flashMaterial = new Material(flash.sharedMaterial) { name = "ExplosionFlash_cloned" };
            flashColor = flashMaterial.color;
            flash.sharedMaterial = flashMaterial;
        }
        var u = flashDuration > 0 ? Math.Clamp(explosion.Time / flashDuration, 0f, 1f) : 1f;
        flash.enabled = u < 1f;
        var s = flashStartScale + (flashEndScale - flashStartScale) * u;
        flash.transform.localScale = new System.Numerics.Vector3(s);
        if (flashMaterial != null)
            flashMaterial.color = flashColor with { a = flashColor.a * (1 - u) * (1 - u) };
    }
}
