using System.Collections;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Front of the ad mediation service. A desktop build has no mediation SDK: it starts at once and never
/// has an ad ready, so no interstitial is ever shown.
/// </summary>
public class AdService : Component
{
    public bool IsInChina => false;

    public bool IsInterstitialReady => false;

    /// <summary>Starts the mediation SDK; finishes in its first step on a desktop.</summary>
    public virtual IEnumerator CoStart(SystemService service, Analytics analytics, AdKeys keys)
    {
        yield break;
    }
}
