using System.Numerics;
using Engine;

namespace Starlash.Demo;

/// <summary>Gives the blur material of the graphic on the same object a fixed set of samples and an offset colour at start.</summary>
internal sealed class BlurSamples : Component, IStart
{
    /// <summary>Offsets in texture coordinates (x, y) with weights (z).</summary>
    public Vector4[] samples = Array.Empty<Vector4>();
    public Color colorOffset = new(0, 0, 0, 1);

    public void Start()
    {
        var g = gameObject.GetComponent<Graphic>();
        if (g == null)
            return;
        // A copy of its own, as the blur of the overlays keeps one too.
        g.material = new Material(Shader.Find("UI/Blur")) { name = name + " blur" };
        g.material.SetVectorArray("_Samples", samples);
        g.material.SetColor("_ColorOffset", colorOffset);
    }
}
