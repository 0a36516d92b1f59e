using System.Collections;
using Engine;

namespace Vornak;

/// <summary>
/// Takes a blurred, darkened still of the game view as the backdrop of the overlays. Until the blur pass
/// exists, a capture finishes at once and leaves no picture.
/// </summary>
public class BluredScreenRenderer : Component
{
    /// <summary>The last still, or none.</summary>
    public RenderTexture? Result { get; private set; }

    public void ManualStart() { }

    public IEnumerator CoRender(Camera? camera)
    {
        Result = null;
        yield break;
    }
}
