using System.Globalization;
using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService
{
    private float shadowDistanceOverride;
    private RenderPipelineAsset[]? fallbackTiers;

    /// <summary>Picks one of the three candidates of a tuning step from a uniform number in [0, 1]; the shared generator by default.</summary>
    public Func<float> resolutionRandom = () => Vornak.SharedRandom.Value;

    /// <summary>Current render density.</summary>
    public float ScreenDpi => saveData.urpDpi;

    public int MsaaSamples => saveData.msaa;

    public bool ShadowCascaded => saveData.shadowCascadeEnabled;

    /// <summary>The device renders at its full physical density.</summary>
    public bool HasHighPerformance => saveData.urpDpi >= physicalDpi;

    public float ShadowDistanceOverride => shadowDistanceOverride;

    public int PhysicalWidth => physicalWidth;

    public int PhysicalHeight => physicalHeight;

    public float PhysicalDpi => physicalDpi;

    /// <summary>Seconds a new window size must hold before the render state is applied to it again (a drag-resize applies once).</summary>
    public const float ScreenSettleSeconds = 0.25f;

    private int pendingWidth;
    private int pendingHeight;
    private float pendingTime;

    /// <summary>
    /// A window is not a phone's panel: once its size has changed and held for <see cref="ScreenSettleSeconds"/>,
    /// the screen facts are read again and the current state is applied to them, so the render resolution and the
    /// tuner follow the window. The stored density is kept: a small window raises the density it reaches (the
    /// shorter side stays at least <c>minVmin</c>), which is not a tuning result.
    /// </summary>
    private void FollowScreenSize(float dt)
    {
        if (Screen.width == physicalWidth && Screen.height == physicalHeight && Screen.dpi == physicalDpi)
        {
            pendingTime = 0;
            return;
        }
        if (Screen.width != pendingWidth || Screen.height != pendingHeight)
        {
            (pendingWidth, pendingHeight, pendingTime) = (Screen.width, Screen.height, 0);
            return;
        }
        pendingTime += dt;
        if (pendingTime < ScreenSettleSeconds)
            return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Screen changed: {0}x{1} -> {2}x{3}", physicalWidth, physicalHeight, Screen.width, Screen.height));
        physicalWidth = Screen.width;
        physicalHeight = Screen.height;
        physicalDpi = Screen.dpi;
        pendingTime = 0;
        ApplyResolution(saveData.urpDpi, saveData.msaa, saveData.shadowCascadeEnabled);
    }

    /// <summary>(x + 3) with the two low bits cleared: the next multiple of 4 from x.</summary>
    public static int RoundUp4(int x) => (x + 3) & ~3;

    private RenderPipelineAsset[] Tiers()
    {
        var tiers = resolutionSettings.urpAssets;
        if (tiers != null && tiers.Length > 0)
            return tiers;
        // A configuration without tiers would leave nothing to apply; tune the pipeline in force instead.
        if (fallbackTiers == null)
        {
            Log.Error("ResolutionSettings.urpAssets is empty: tuning the active render pipeline instead.");
            fallbackTiers = new[] { GraphicsSettings.currentRenderPipeline };
        }
        return fallbackTiers;
    }

    /// <summary>The tier for a longer render side: the smallest shadow-map resolution above it (index), else the largest (index -1).</summary>
    public static RenderPipelineAsset ChooseTier(RenderPipelineAsset[] tiers, float longerSide, out int index)
    {
        index = -1;
        var best = -1;
        var largest = 0;
        for (var i = 0; i < tiers.Length; i++)
        {
            var r = tiers[i].mainLightShadowmapResolution;
            if (r > longerSide && (best < 0 || r < tiers[best].mainLightShadowmapResolution))
                best = i;
            if (r > tiers[largest].mainLightShadowmapResolution)
                largest = i;
        }
        if (best >= 0)
        {
            index = best;
            return tiers[best];
        }
        return tiers[largest];
    }

    /// <summary>
    /// Applies a state to the screen resolution and a quality tier, and returns the density reached: never
    /// above the physical one, with the shorter render side at least <c>minVmin</c> (unless the screen is smaller).
    /// </summary>
    public float ApplyResolution(float dpi, int msaa, bool shadowCascadeEnabled)
    {
        float W = physicalWidth, H = physicalHeight, D = physicalDpi;
        var rs = resolutionSettings;
        var s = dpi / D;
        var w = s * W;
        var h = s * H;
        if (w < h && w < rs.minVmin)
        {
            s = rs.minVmin / W;
            w = rs.minVmin;
            h = s * H;
        }
        else if (h <= w && h < rs.minVmin)
        {
            s = rs.minVmin / H;
            h = rs.minVmin;
            w = s * W;
        }
        var longer = MathF.Max(w, h);
        var f = MathF.Min(s, 1);

        var tier = ChooseTier(Tiers(), longer, out var index);
        if (msaa is not (1 or 2 or 4))
            msaa = 1;
        tier.msaaSampleCount = msaa;
        tier.shadowCascadeCount = shadowCascadeEnabled ? 2 : 1;
        tier.shadowDistance = shadowDistanceOverride > 0 ? shadowDistanceOverride : rs.GetShadowDistance(shadowCascadeEnabled);

        var width = RoundUp4((int)MathF.Ceiling(f * W));
        var height = RoundUp4((int)MathF.Ceiling(f * H));
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "SetReso: {0}x{1} physicalDpi={2} settingDpi={3} {4}x{5} scale={6} shadow={7} msaa={8} index={9} cascadeS={10}",
            width, height, D, dpi, physicalWidth, physicalHeight, f, tier.mainLightShadowmapResolution, msaa, index, shadowCascadeEnabled));

        Screen.SetResolution(width, height, true);
        tier.renderScale = 1;
        GraphicsSettings.renderPipelineAsset = tier;
        return D * f;
    }

    /// <summary>One notch down: cascades off, else half the samples, else the density over 1.1.</summary>
    public void DownResolution(ref float dpi, ref int msaa, ref bool cascaded)
    {
        if (cascaded)
            cascaded = false;
        else if (msaa >= 2)
            msaa /= 2;
        else
            dpi /= 1.1f;
    }

    /// <summary>One notch up: density ×1.1 up to the physical one, else double samples up to 4, else cascades on where allowed.</summary>
    public void UpResolution(ref float dpi, ref int msaa, ref bool cascaded)
    {
        if (dpi < physicalDpi)
            dpi = MathF.Min(dpi * 1.1f, physicalDpi);
        else if (msaa < 4)
            msaa *= 2;
        else if (!cascaded && resolutionSettings.shadowCascadeEnabled)
            cascaded = true;
    }

    public float CalcDpiScore(float dpi, int msaa, bool shadowCascaded) =>
        MathF.Pow(msaa, resolutionSettings.resoScoreMsaaPower) * dpi * (shadowCascaded ? resolutionSettings.resoScoreCascadeFactor : 1);

    public float CalcResoScore(float fps, float dpi, int msaa, bool shadowCascaded, float maxFps) =>
        fps / maxFps * MathF.Pow(CalcDpiScore(dpi, msaa, shadowCascaded) / physicalDpi, resolutionSettings.resolutionPremium);

    /// <summary>
    /// One tuning step on a measured average frame time (ms): predicts the frame rate one notch down and up
    /// from the learned slope, scores the three states and draws one, strongly favouring the best.
    /// </summary>
    public void TryChangeResolution(double avgFrameTime, bool downOnly)
    {
        if (!(avgFrameTime > 0))
            return;
        var rs = resolutionSettings;
        var d = saveData;
        var fps = (float)(1000 / avgFrameTime);
        float maxFps = Screen.refreshRate;

        var (cDpi, cMsaa, cCas) = (d.urpDpi, d.msaa, d.shadowCascadeEnabled);
        var (lDpi, lMsaa, lCas) = (cDpi, cMsaa, cCas);
        DownResolution(ref lDpi, ref lMsaa, ref lCas);
        lCas = false;
        var (hDpi, hMsaa, hCas) = (cDpi, cMsaa, cCas);
        UpResolution(ref hDpi, ref hMsaa, ref hCas);
        if (hDpi == cDpi && hMsaa == cMsaa && hCas == cCas)
            downOnly = true;

        if (d.prevFps <= 0)
            d.prevFps = maxFps;
        if (d.prevUrpDpi <= 0)
            d.prevUrpDpi = cDpi;

        var scoreC = CalcDpiScore(cDpi, cMsaa, cCas);
        var delta = scoreC - CalcDpiScore(d.prevUrpDpi, d.prevMsaa, d.prevShadowCascadeEnabled);
        d.dFpsPerReso *= 1 - rs.fpsResoRatioUpdate;
        if (delta > 0)
            d.dFpsPerReso += rs.fpsResoRatioUpdate * (fps - d.prevFps) / delta;
        var k = MathF.Min(d.dFpsPerReso, 0);

        var fpsL = fps + k * (CalcDpiScore(lDpi, lMsaa, lCas) - scoreC);
        var fpsH = fps + k * (CalcDpiScore(hDpi, hMsaa, hCas) - scoreC);
        var sL = CalcResoScore(fpsL, lDpi, lMsaa, lCas, maxFps);
        var sC = CalcResoScore(fps, cDpi, cMsaa, cCas, maxFps);
        var sH = CalcResoScore(fpsH, hDpi, hMsaa, hCas, maxFps);
        var (pL, pC, pH) = Probabilities(sL, sC, sH, rs.resoScorePower, downOnly);

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Physical {0} MaxFps: {1} dFps/Reso={2}", physicalDpi, maxFps, k));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "\tL: {0} {1} S={2} P={3}", fpsL, lDpi, sL, pL));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "\tC: {0} {1}  S={2} P={3}", fps, cDpi, sC, pC));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "\tH: {0} {1} S={2} P={3}", fpsH, hDpi, sH, pH));

        var r = resolutionRandom();
        d.prevFps = fps;
        d.prevUrpDpi = cDpi;
        d.prevMsaa = cMsaa;
        d.prevShadowCascadeEnabled = cCas;
        if (r < pL)
            TryApplyResolution(lDpi, lMsaa, lCas, fps);
        else if (r < pL + pC)
            TryApplyResolution(cDpi, cMsaa, cCas, fps);
        else
            TryApplyResolution(hDpi, hMsaa, hCas, fps);
    }

    /// <summary>Draw probabilities of the down, current and up states from their scores; even when every weight is 0.</summary>
    public static (double Lo, double C, double Hi) Probabilities(float sLo, float sC, float sHi, float power, bool downOnly)
    {
        // A score at or below 0 (a predicted frame rate that is not positive) weighs nothing; an even power
        // would otherwise turn a very negative prediction into the favourite.
        var wL = Weight(sLo, power);
        var wC = Weight(sC, power);
        var wH = downOnly ? 0 : Weight(sHi, power);
        var t = wL + wC + wH;
        if (t > 0 && double.IsFinite(t))
            return (wL / t, wC / t, wH / t);
        if (t > 0)
        {
            // Overflowing weights: the largest score takes all.
            var best = Math.Max(sLo, Math.Max(sC, downOnly ? float.MinValue : sHi));
            return best == sC ? (0, 1, 0) : best == sLo ? (1, 0, 0) : (0, 0, 1);
        }
        return downOnly ? (0.5, 0.5, 0) : (1.0 / 3, 1.0 / 3, 1.0 / 3);
    }

    private static double Weight(float score, float power) => score > 0 ? Math.Pow(score, power) : 0;

    /// <summary>Applies and saves a new state; nothing happens when it equals the current one.</summary>
    public void TryApplyResolution(float newDpi, int newMsaa, bool newShadowCascadeEnabled, float fps)
    {
        var d = saveData;
        if (newDpi == d.urpDpi && newMsaa == d.msaa && newShadowCascadeEnabled == d.shadowCascadeEnabled)
            return;
        var oldDpi = d.urpDpi;
        d.urpDpi = ApplyResolution(newDpi, newMsaa, newShadowCascadeEnabled);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "TryApplyResolution: fps={0} dpi: {1} -> {2} aa: {3} -> {4} shadow: {5} -> {6}",
            fps.ToString("F2", CultureInfo.InvariantCulture), oldDpi, d.urpDpi, d.msaa, newMsaa, d.shadowCascadeEnabled, newShadowCascadeEnabled));
        d.msaa = newMsaa;
        d.shadowCascadeEnabled = newShadowCascadeEnabled;
        Save();
    }

    public void SetShadowDistanceOverride(float value)
    {
        shadowDistanceOverride = value;
        ApplyShadowDistance();
    }

    public void ClearShadowDistanceOverride()
    {
        shadowDistanceOverride = 0;
        ApplyShadowDistance();
    }

    private void ApplyShadowDistance()
    {
        var pipeline = GraphicsSettings.currentRenderPipeline;
        pipeline.shadowDistance = shadowDistanceOverride > 0 ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(saveData.shadowCascadeEnabled);
        GraphicsSettings.renderPipelineAsset = pipeline;
    }
}
