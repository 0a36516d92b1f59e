using System.Globalization;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// The FPS overlay: a smoothed average frame rate, a spike rate dominated by the longest frames (the mean of
/// frame time to the power <see cref="spikePower"/>), the render state and the interstitial timer.
/// </summary>
public class FpsView : Component, IUpdate
{
    /// <summary>Resource path of the view's template.</summary>
    public const string ResourcePath = "Vornak/Prefabs/FpsView";

    public Text? text;
    public Image? background;
    public float spikePower = 8;
    public float interpolation = 0.05f;
    public SystemService? systemService;

    private float frameTime;
    private float frameTimePowered;

    public float AverageFps => 1 / frameTime;

    public float SpikeFps => 1 / MathF.Pow(frameTimePowered, 1 / spikePower);

    /// <summary>The text is shown.</summary>
    public bool Visible => text != null && text.enabled;

    public void Show(SystemService systemService)
    {
        this.systemService = systemService;
        SetShown(true);
    }

    public void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        if (text != null)
            text.enabled = shown;
        if (background != null)
            background.enabled = shown;
    }

    public void Update() => ManualUpdate(Time.unscaledDeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void ManualUpdate(float dt)
    {
        var k = Math.Clamp(interpolation, 0, 1);
        frameTime += (dt - frameTime) * k;
        frameTimePowered += (MathF.Pow(dt, spikePower) - frameTimePowered) * k;
        if (!Visible)
            return;
        var s = systemService;
        text!.text = string.Format(CultureInfo.InvariantCulture, "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}\naa{6} cs{7} pFPS:{8}",
            AverageFps, SpikeFps, (float)Screen.width, (float)Screen.height, s?.ScreenDpi ?? 0, s?.InterstitialTimer ?? 0,
            s?.MsaaSamples ?? 1, s != null && s.ShadowCascaded ? "1" : "0", (int)Math.Round(1 / Time.fixedDeltaTime, MidpointRounding.ToEven));
    }
}
