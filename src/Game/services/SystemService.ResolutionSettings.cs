using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService
{
    /// <summary>Parameters of render resolution and quality tuning.</summary>
    [Serializable]
    public class ResolutionSettings
    {
        /// <summary>Quality tiers, ranked by their main-light shadow-map resolution; at least one is required.</summary>
        public RenderPipelineAsset[]? urpAssets;
        /// <summary>Render density (dots per inch) of a new record.</summary>
        public float defaultUrpDpi = 250;
        /// <summary>Starting density on iOS; not read on other platforms.</summary>
        public float defaultUrpDpiForIos = 350;
        /// <summary>Exponent of the density term of a score.</summary>
        public float resolutionPremium = 0.25f;
        public float shadowDistanceCasceded = 256;
        public float shadowDistanceNonCasceded = 64;
        /// <summary>Lower bound of the shorter render side in pixels.</summary>
        public int minVmin = 480;
        /// <summary>Whether stepping up may switch shadow cascades on at all.</summary>
        public bool shadowCascadeEnabled;
        /// <summary>Level time (s) needed before a measurement counts.</summary>
        public float resolutionUpdateTimeThreshold = 8;
        /// <summary>Smoothing weight of the learned fps-per-density slope.</summary>
        public float fpsResoRatioUpdate = 0.5f;
        /// <summary>Exponent that turns scores into draw weights.</summary>
        public float resoScorePower = 64;
        /// <summary>Exponent of the sample count in a density score.</summary>
        public float resoScoreMsaaPower = 0.125f;
        /// <summary>Density score factor for cascades on.</summary>
        public float resoScoreCascadeFactor = 1.05f;

        public float GetShadowDistance(bool cascaded) => cascaded ? shadowDistanceCasceded : shadowDistanceNonCasceded;
    }
}
