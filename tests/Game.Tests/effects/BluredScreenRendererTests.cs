/*
 * Checks the two-pass blur of the screen: a grab camera draws the view into a half-size texture,
 * and a blur camera draws that texture through a canvas image into a quarter-size result. Tests
 * start the renderer through one helper, then step its CoRender routine by hand to look at the
 * state between frames. The sample pattern that the blur shader receives is also tested alone
 * through FillSamples, with a fixed random seed.
 */
using System.Numerics;
using Engine;
using Vornak;
using Xunit;

[Collection("Engine")]
public class BluredScreenRendererTests : ParticleFixture
{
    private BluredScreenRenderer Started(int w, int h)
    {
        // The size must be set before ManualStart, because the textures take their dimensions from
        // the screen at that moment.
        Screen.SetSize(w, h);
        var blur = new GameObject("Main", Scene).AddComponent<BluredScreenRenderer>();
        blur.ManualStart();
        return blur;
    }

    [Fact]
    public void TexturesAreHalfAndQuarterOfTheScreenAndThePassesStartOff()
    {
        var blur = Started(1080, 2340);
        var grab = blur.GrabbedTexture!;
        Assert.Equal((540, 1170, 24, "Grabbed"), (grab.width, grab.height, grab.depth, grab.name));
        Assert.Equal(RenderTextureFormat.DefaultHDR, grab.format);
        Assert.False(grab.useMipMap);
        var result = blur.Result!;
        Assert.Equal((270, 585, 0, "Blurred"), (result.width, result.height, result.depth, result.name));
        Assert.True(result.useMipMap && result.autoGenerateMips);
        Assert.Same(grab, blur.grabPassCamera!.targetTexture);
        Assert.Same(result, blur.blurPassCamera!.targetTexture);
        Assert.Same(grab, blur.blurPassImage!.texture);
        Assert.Same(blur.blurPassCamera, blur.blurPassCanvas!.worldCamera);
        Assert.False(blur.grabPassCamera.enabled || blur.blurPassCamera.enabled || blur.blurPassCanvas.enabled);
        // Texture cameras render by depth: the grab must come before the blur that reads it.
        Assert.True(blur.grabPassCamera.depth < blur.blurPassCamera.depth);
        // With an empty mask the blur camera draws no scene layers, which leaves its texture to
        // the canvas bound to it.
        Assert.Equal(0, blur.blurPassCamera.cullingMask);
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1920, 1080)]
    [InlineData(600, 600)]
    public void SamplesCoverTheDiscEvenlyWithTheSamePixelRadiusBothWays(int w, int h)
    {
        var samples = new Vector4[256];
        var aspect = (float)w / h;
        BluredScreenRenderer.FillSamples(samples, new Random32(12345), aspect, 1f / 128, 0.2f);
        // The shorter side gets the full radius and the longer one a smaller fraction, so both
        // span the same number of pixels. For 1080 × 2340, x gives 1080/128 ≈ 8.44 pixels and y
        // gives 2340 · 0.4615/128 ≈ 8.44.
        var sx = aspect < 1 ? 1f / 128 : 1f / 128 / aspect;
        var sy = aspect < 1 ? aspect / 128 : 1f / 128;
        var sum = 0f;
        for (var i = 0; i < 256; i++)
        {
            var s = samples[i];
            sum += s.Z;
            Assert.Equal(0, s.W);
            // In pixels the offset lies in ring j of the disc of radius v · shorter side, in sector k.
            var px = s.X / sx;
            var py = s.Y / sy;
            var r = MathF.Sqrt(px * px + py * py);
            // The 256 samples fill 8 rings of 8 sectors four times over. Sample 77, for example,
            // is 13 within its group of 64, so it lies in ring 13 / 8 = 1 and sector 77 % 8 = 5.
            var j = i % 64 / 8;
            Assert.InRange(r, j / 8f - 1e-4f, (j + 1) / 8f + 1e-4f);
            var angle = MathF.Atan2(py, px);
            // Atan2 yields −π to π, while the sectors are counted from 0 to 2π; without the shift,
            // sectors 4 to 7 would fail.
            if (angle < 0)
                angle += 2 * MathF.PI;
            var k = i % 8;
            Assert.InRange(angle, k * MathF.PI / 4 - 1e-3f, (k + 1) * MathF.PI / 4 + 1e-3f);
        }
        // Z holds the sample weights, which add up to 1 minus the last argument: 1 − 0.2 = 0.8.
        Assert.Equal(0.8f, sum, 4);
    }

    [Fact]
    public void CaptureCopiesTheViewRunsThePassesForOneFrameAndJittersAnew()
    {
        var blur = Started(1080, 2340);
        Camera.transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathEx.FromEulerDegrees(10, 20, 0));
        Camera.fieldOfView = 45;
        Camera.cullingMask = 5;
        Camera.clearFlags = CameraClearFlags.Skybox;
        blur.SetColorOffset(new Color(0.1f, 0, 0, 255));

        var routine = blur.CoRender(Camera);
        // The first MoveNext sets the passes up, switches them on and yields, leaving them one
        // frame to render; the second switches them off and ends the routine.
        Assert.True(routine.MoveNext());
        var grab = blur.grabPassCamera!;
        Assert.True(grab.enabled && blur.blurPassCamera!.enabled && blur.blurPassCanvas!.enabled);
        Assert.Equal(Camera.transform.position, grab.transform.position);
        Assert.Equal((45f, 5, 0.5f, 100f), (grab.fieldOfView, grab.cullingMask, grab.nearClipPlane, grab.farClipPlane));
        // The sky behind the level is in the picture too.
        Assert.Equal(CameraClearFlags.Skybox, grab.clearFlags);
        var material = blur.blurPassImage!.material!;
        Assert.Equal(BluredScreenRenderer.BlurShaderName, material.shader.name);
        Assert.Equal(new Color(0.1f, 0, 0, 255), material.GetColor(BluredScreenRenderer.ColorOffsetProperty));
        // ToArray takes a snapshot, so the second capture cannot alter the values kept for
        // comparison.
        var first = material.GetVectorArray(BluredScreenRenderer.SamplesProperty).ToArray();
        Assert.Equal(256, first.Length);
        Assert.False(routine.MoveNext());
        Assert.False(grab.enabled || blur.blurPassCamera.enabled || blur.blurPassCanvas.enabled);

        var again = blur.CoRender(Camera);
        while (again.MoveNext()) { }
        var second = material.GetVectorArray(BluredScreenRenderer.SamplesProperty).ToArray();
        Assert.NotEqual(first[0], second[0]);
        // The jitter moves the offsets but leaves the weight alone, so brightness does not vary
        // between captures.
        Assert.Equal(first[0].Z, second[0].Z);
    }

    [Fact]
    public void A_capture_after_the_window_changed_size_is_taken_at_the_new_size()
    {
        var blur = Started(540, 960);
        var grab = blur.GrabbedTexture!;
        Screen.SetSize(1280, 720);
        var routine = blur.CoRender(Camera);
        while (routine.MoveNext()) { }
        // The texture object survives the resize, so references held by the cameras and the image
        // stay valid.
        Assert.Same(grab, blur.GrabbedTexture);
        Assert.Equal((640, 360), (grab.width, grab.height));
        Assert.Equal((320, 180), (blur.Result!.width, blur.Result.height));
        Assert.Equal(16f / 9, (float)grab.width / grab.height, 3);
    }
}
