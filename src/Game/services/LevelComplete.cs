/*
 * Show resets the scales and colours, ManualUpdate eases them step by step, and Hide disables both
 * graphics. Progress lives only in the two transforms and the halo's colour, so each step
 * continues from the values it finds there. The banner's enabled flag doubles as the running flag.
 */
using System.Numerics;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// The level-complete banner: the banner pops to full size while a halo behind it grows past it and fades.
/// Advanced every frame with the scaled frame time while <see cref="autoUpdate"/> is set.
/// </summary>
public class LevelComplete : Component, IStart, IUpdate
{
    public bool autoUpdate = true;
    public bool animationEnabled = true;
    public float mainScaleSpeed = 16;
    public float backScaleSpeed = 12;
    public float backMaxScale = 1.2f;
    public float backAlphaDecaySpeed = 4;
    public Image? back;
    public Graphic? main;

    public bool Visible => main != null && main.enabled;

    public void Start() => Hide();

    public void Update()
    {
        if (autoUpdate)
            ManualUpdate(Time.deltaTime);
    }

    public void SetEnableAnimation(bool enabled) => animationEnabled = enabled;

    public void Show()
    {
        // Both graphics are required: without the halo the banner stays hidden too.
        if (main == null || back == null)
            return;
        main.enabled = true;
        main.color = Color.white;
        back.color = Color.white;
        if (animationEnabled)
        {
            main.transform.localScale = Vector3.Zero;
            back.transform.localScale = Vector3.Zero;
            back.enabled = true;
        }
        else
        {
            // With animation off ManualUpdate returns early and would never fade the halo, so it
            // stays disabled.
            back.enabled = false;
            main.transform.localScale = Vector3.One;
        }
    }

    public void Hide()
    {
        if (main != null)
            main.enabled = false;
        if (back != null)
            back.enabled = false;
    }

    public void ManualUpdate(float deltaTime)
    {
        // Turning animation off midway freezes the current scales and alpha until the next Show.
        if (main == null || back == null || !main.enabled || !animationEnabled)
            return;
        var s = main.transform.localScale.X;
        s += (1 - s) * Ease(mainScaleSpeed, deltaTime);
        main.transform.localScale = new Vector3(s, s, s);
        var b = back.transform.localScale.X;
        b += (backMaxScale - b) * Ease(backScaleSpeed, deltaTime);
        back.transform.localScale = new Vector3(b, b, b);
        var a = back.color.a;
        a -= a * Ease(backAlphaDecaySpeed, deltaTime);
        back.color = new Color(1, 1, 1, a);
    }

    /// <summary>
    /// Fraction of the remaining distance to cover; two half steps equal one full step, whatever
    /// the frame rate. Speed 16 over 0.05 s gives 1 - e^-0.8, about 0.55.
    /// </summary>
    private static float Ease(float speed, float dt) => 1 - MathF.Exp(-speed * dt);
}
