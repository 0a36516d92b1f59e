namespace Vornak.HyperCasual;

/// <summary>Parameters of render resolution and quality tuning.</summary>
[Serializable]
public class ResolutionSettings
{
    /// <summary>Render density (dots per inch) of a first start.</summary>
    public float defaultUrpDpi = 160;
}
