using Engine;

namespace Starlash.Demo;

/// <summary>Gives a camera a render texture of its own at start and shows that texture in a raw image.</summary>
internal sealed class RenderTextureView : Component, IStart
{
    public Camera? source;
    public RawImage? view;
    public int width = 256;
    public int height = 256;

    [NonSerialized] private RenderTexture? texture;

    public void Start()
    {
        if (source == null || view == null)
            return;
        texture = new RenderTexture(width, height, 24) { name = name + " view" };
        source.targetTexture = texture;
        view.texture = texture;
    }
}
