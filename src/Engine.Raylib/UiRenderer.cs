using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws canvases through raylib's 2D batch: images and raw images as textured quads over their rectangle
/// transforms' corners (rotation and scale included), text in the shipped font inside its rectangle. The
/// engine's UI positions are target pixels from the bottom-left; raylib's 2D pixels run from the top-left.
/// </summary>
internal sealed class UiRenderer
{
    private readonly GpuTextureCache textures;
    private readonly UiFont font = new();
    private readonly BlurShader blur = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> graphics = new();
    private readonly Vector3[] corners = new Vector3[4];
    private uint white;

    public UiRenderer(GpuTextureCache textures) => this.textures = textures;

    /// <param name="fontRaster">The font at <paramref name="fontPath"/> rasterised (<see cref="UiFont.Rasterise"/>), or none for raylib's built-in font.</param>
    public void Load(string fontPath, UiFont.Raster? fontRaster)
    {
        font.Load(fontRaster, fontPath);
        blur.Load();
        white = Rlgl.GetTextureIdDefault();
    }

    public void Unload()
    {
        font.Unload();
        blur.Unload();
    }

    public void BeginFrame()
    {
        Canvas.GetCanvasesInDrawOrder(canvases);
    }

    /// <summary>Draws the canvases that belong over <paramref name="camera"/>'s picture, or the overlay canvases when it is none.</summary>
    public void DrawCanvases(Camera? camera, int targetHeight)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || (camera == null ? !c.isOverlay : c.isOverlay || c.worldCamera != camera))
                continue;
            c.GetGraphics(graphics);
            for (var g = 0; g < graphics.Count; g++)
                Draw(graphics[g], targetHeight);
        }
        graphics.Clear();
        Rlgl.DrawRenderBatchActive();
    }

    private void Draw(Graphic g, int targetHeight)
    {
        if (g.rectTransform is not { } rt || g.color.a <= 0f)
            return;
        rt.GetWorldCorners(corners);
        // A graphic with the blur material goes through its program; the others share raylib's 2D batch.
        var blurred = g.material != null && g.material.shader.name == BlurShader.Name;
        if (blurred)
            blur.Begin(g.material!);
        switch (g)
        {
            case Image image:
                var sprite = image.sprite;
                if (sprite == null)
                    Quad(white, new Vector4(0, 0, 1, 1), g.color, targetHeight);
                else
                    Quad(TextureId(sprite.texture), sprite.uv, g.color, targetHeight);
                break;
            case RawImage raw:
                if (raw.texture == null)
                    break;
                var r = raw.uvRect;
                Quad(TextureId(raw.texture), new Vector4(r.xMin, r.yMin, r.xMax, r.yMax), g.color, targetHeight);
                break;
            case Text text:
                DrawText(text, targetHeight);
                break;
        }
        if (blurred)
            blur.End();
    }

    private uint TextureId(Texture t)
    {
        var id = textures.Get(t);
        return id == 0 ? white : id;
    }

    // uv holds min in xy and max in zw, bottom-left origin, as our GPU textures are stored bottom row first.
    private void Quad(uint texture, Vector4 uv, Color color, int h)
    {
        var c = ToBytes(color);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // raylib's order: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(uv.X, uv.W);
        Rlgl.Vertex2f(corners[1].X, h - corners[1].Y);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(corners[0].X, h - corners[0].Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y);
        Rlgl.Vertex2f(corners[3].X, h - corners[3].Y);
        Rlgl.TexCoord2f(uv.Z, uv.W);
        Rlgl.Vertex2f(corners[2].X, h - corners[2].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text text, int h)
    {
        var s = text.text.AsSpan();
        if (s.IsEmpty || text.fontSize <= 0)
            return;
        // Text is laid out unrotated in the rectangle's bounding box; its scale sets the pixel size.
        var left = MathF.Min(corners[0].X, corners[2].X);
        var right = MathF.Max(corners[0].X, corners[2].X);
        var bottom = MathF.Min(corners[0].Y, corners[2].Y);
        var top = MathF.Max(corners[0].Y, corners[2].Y);
        var size = text.fontSize * MathF.Abs(text.transform.lossyScale.Y);
        if (size < 1f)
            return;
        var step = size * UiFont.LineHeight * text.lineSpacing;
        var lines = 1;
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '\n')
                lines++;
        }
        var block = step * (lines - 1) + size;
        var y = top - (1f - text.verticalAlignment) * (top - bottom - block);
        var tint = ToBytes(text.color);
        // The shadow takes the text's own alpha too, so fading text fades its shadow.
        var shadow = ToBytes(new Color(text.shadowColor.r, text.shadowColor.g, text.shadowColor.b, text.shadowColor.a * text.color.a));
        var offset = new Vector2(text.shadowOffset.X, -text.shadowOffset.Y) * size;
        while (true)
        {
            var end = s.IndexOf('\n');
            var line = end < 0 ? s : s[..end];
            if (!line.IsEmpty)
            {
                var w = font.Measure(line, size).X;
                var x = left + text.horizontalAlignment * (right - left - w);
                if (shadow.A > 0)
                    font.Draw(line, new Vector2(x, h - y) + offset, size, shadow);
                font.Draw(line, new Vector2(x, h - y), size, tint);
            }
            if (end < 0)
                break;
            s = s[(end + 1)..];
            y -= step;
        }
    }

    private static Raylib_cs.Color ToBytes(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));
}
