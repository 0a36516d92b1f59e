using Engine;
using System.Numerics;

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
    public GameObject? back;
    public GameObject? main;

    /// <summary>Alpha of the halo's white tint.</summary>
    public float BackAlpha { get; private set; } = 1;

    public bool Visible => main != null && main.activeSelf;

    public void Start() => Hide();

    public void Update()
    {
        if (autoUpdate)
            ManualUpdate(Time.deltaTime);
    }

    public void SetEnableAnimation(bool enabled) => animationEnabled = enabled;

    public void Show()
    {
        BackAlpha = 1;
        if (main == null || back == null)
            return;
        main.SetActive(true);
        if (animationEnabled)
        {
            main.transform.localScale = Vector3.Zero;
            back.transform.localScale = Vector3.Zero;
            back.SetActive(true);
        }
        else
        {
            back.SetActive(false);
            main.transform.localScale = Vector3.One;
        }
    }

    public void Hide()
    {
        main?.SetActive(false);
        back?.SetActive(false);
    }

    public void ManualUpdate(float deltaTime)
    {
        if (main == null || back == null || !main.activeSelf || !animationEnabled)
            return;
        var s = main.transform.localScale.X;
        s += (1 - s) * Ease(mainScaleSpeed, deltaTime);
        main.transform.localScale = new Vector3(s, s, s);
        var b = back.transform.localScale.X;
        b += (backMaxScale - b) * Ease(backScaleSpeed, deltaTime);
        back.transform.localScale = new Vector3(b, b, b);
        BackAlpha -= BackAlpha * Ease(backAlphaDecaySpeed, deltaTime);
    }

    private static float Ease(float speed, float dt) => 1 - MathF.Exp(-speed * dt);
}
