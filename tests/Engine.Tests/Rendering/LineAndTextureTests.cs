/*
 * Covers line renderers, textures, sprites cut from textures, and render textures, mostly through
 * their size arithmetic and their handling of bad input. Each test runs in an engine of its own,
 * which Dispose shuts down. Where a version counter is read, it must move on a real change and
 * stay put when the input is rejected.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class LineAndTextureTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Line_points_grow_with_zeros_and_are_bounded_with_half_the_width()
    {
        var scene = SceneManager.CreateScene("s");
        var go = new GameObject("line", scene);
        go.transform.position = new Vector3(10, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(2, 4, 0) });
        // Growing from two points to three keeps the first two and appends a zero point.
        line.positionCount = 3;
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        Assert.Equal(new Vector3(2, 4, 0), line.GetPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        line.startWidth = 1;
        line.endWidth = 3;
        line.widthMultiplier = 0.5f;
        // Halfway the width is (1 + 3) / 2 = 2, times the multiplier 0.5.
        Assert.Equal(1f, line.WidthAt(0.5f));
        // The object stands at x = 10, but the points count as world positions here, so the centre
        // ignores it.
        Assert.Equal(new Vector3(1, 2, 0), line.bounds.center);
        // The points alone give extents (1, 2, 0). Each axis then grows by half the widest width:
        // 3 * 0.5 / 2 = 0.75.
        Assert.Equal(new Vector3(1.75f, 2.75f, 0.75f), line.bounds.extents);
        line.useWorldSpace = false;
        // The points are now local, so the object's x of 10 is added to the centre.
        Assert.Equal(new Vector3(11, 2, 0), line.bounds.center);
        Assert.Equal(ShadowCastingMode.Off, line.shadowCastingMode);
        Assert.Contains(line, Renderer.liveRenderers);
    }

    [Fact]
    public void Png_size_comes_from_the_header_and_other_bytes_leave_the_texture_unchanged()
    {
        // The size fields are big-endian: 0, 0, 1, 0 is 256 and 0, 0, 0, 64 is 64.
        byte[] png =
        [
            0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0, 0, 1, 0, 0, 0, 0, 64, 8, 6, 0, 0, 0,
        ];
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(png));
        Assert.Equal(256, t.width);
        Assert.Equal(64, t.height);
        // The texture keeps the caller's array itself, so changing that array later would change
        // the texture's data too.
        Assert.Same(png, t.encodedData);
        var version = t.version;
        // Twenty bytes hold a good signature but stop before the height, while the forty zero
        // bytes are long enough but lack the signature.
        Assert.False(t.LoadImage(png[..20]));
        Assert.False(t.LoadImage(new byte[40]));
        Assert.Equal(256, t.width);
        Assert.Equal(version, t.version);
    }

    [Fact]
    public void Pixels_set_in_code_read_back_and_out_of_range_writes_are_ignored()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 1, Color.red);
        t.SetPixel(5, 5, Color.green);
        Assert.Equal(Color.red, t.GetPixel(2, 1));
        Assert.Equal(Color.clear, t.GetPixel(0, 0));
        // A 3 by 2 texture needs six pixels, so five are refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[5]));
        var s = Sprite.Create(t, new Rect(1, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // The uv holds the left, bottom, right and top edges as fractions of the texture: 1/3,
        // 0/2, 3/3 and 2/2.
        Assert.Equal(new Vector4(1f / 3, 0, 1, 1), s.uv);
        // Starting at x = 2 with width 2 ends at 4, past the texture's width of 3.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(2, 0, 2, 2), Vector2.Zero));
    }

    [Fact]
    public void Render_texture_depth_and_samples_snap_to_supported_values()
    {
        var rt = new RenderTexture(64, 32, 20);
        Assert.Equal(24, rt.depth);
        rt.depth = 33;
        Assert.Equal(32, rt.depth);
        rt.antiAliasing = 3;
        // An unsupported sample count drops to 1 and not to a neighbour such as 4.
        Assert.Equal(1, rt.antiAliasing);
        rt.antiAliasing = 4;
        Assert.Equal(4, rt.antiAliasing);
        var v = rt.version;
        rt.width = 128;
        Assert.True(rt.version > v);
    }
}
