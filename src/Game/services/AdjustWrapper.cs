using Engine;

namespace Vornak.HyperCasual;

/// <summary>Front of the attribution back end; a desktop build has none, so starting it only marks it started.</summary>
public class AdjustWrapper : Component
{
    public bool Started { get; private set; }

    public virtual void ManualStart() => Started = true;
}
