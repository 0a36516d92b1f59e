using System.Collections;
using System.Numerics;
using Engine;

namespace Vornak;

/// <summary>
/// Takes a still, blurred and darkened picture of the game view as the backdrop of the overlays: a second
/// camera renders the scene once into a half-resolution texture, and a canvas draws that texture through the
/// blur material (a jittered disc of 256 samples) into a quarter-resolution texture. Both cameras and the
/// canvas are off between captures.
/// </summary>
public class BluredScreenRenderer : Component
{
    /// <summary>Shader name of the back end's sampled-disc blur for UI images.</summary>
    public const string BlurShaderName = "UI/Blur";
    public const string SamplesProperty = "_Samples";
    public const string ColorOffsetProperty = "_ColorOffset";
    public const int SampleCount = 256;

    /// <summary>Renders the scene into the grab texture.</summary>
    public Camera? grabPassCamera;

    /// <summary>Renders the blur canvas into the result texture.</summary>
    public Camera? blurPassCamera;

    /// <summary>Holds the blur image.</summary>
    public Canvas? blurPassCanvas;

    /// <summary>Shows the grab texture through the blur material.</summary>
    public RawImage? blurPassImage;

    /// <summary>Grab texture size relative to the screen.</summary>
    public float screenTextureScale = 0.5f;

    /// <summary>Result texture size relative to the screen.</summary>
    public float bluredTextureScale = 0.25f;

    /// <summary>Blur radius as a fraction of the shorter screen side.</summary>
    public float blurWidthNormalizedVmin = 1f / 128;

    /// <summary>Weight factor of each sample; the weights add up to four times this.</summary>
    public float brightness = 0.2f;

    /// <summary>Added by the blur material; alpha 255, so the picture is opaque.</summary>
    public Color colorOffset = new(0, 0, 0, 255);

    private RenderTexture? grabbedTexture;
    private RenderTexture? bluredTexture;
    private Random32? random;
    private readonly Vector4[] samples = new Vector4[SampleCount];

    /// <summary>The last picture; none before the first capture's textures exist.</summary>
    public RenderTexture? Result => bluredTexture;

    /// <summary>The texture the scene is grabbed into.</summary>
    public RenderTexture? GrabbedTexture => grabbedTexture;

    /// <summary>The samples of the last capture.</summary>
    public ReadOnlySpan<Vector4> Samples => samples;

    /// <summary>Sets the colour the next capture's blur adds.</summary>
    public void SetColorOffset(Color colorOffset) => this.colorOffset = colorOffset;

    /// <summary>Creates both textures (and the cameras and canvas when none are set) and switches them off; once, at start.</summary>
    public void ManualStart()
    {
        // Its own generator, as the capture always had; from the run seed when the run is reproducible.
        random = new Random32(SharedRandom.OwnSeed());
        if (grabPassCamera == null || blurPassCamera == null || blurPassCanvas == null || blurPassImage == null)
            BuildPasses();
        grabbedTexture = new RenderTexture(Scaled(screenTextureScale, Screen.width), Scaled(screenTextureScale, Screen.height), 24,
            RenderTextureFormat.DefaultHDR)
        {
            name = "Grabbed",
            useMipMap = false,
            // Taps past the edge read the edge, not the far side of the picture.
            wrapMode = TextureWrapMode.Clamp,
        };
        grabPassCamera!.targetTexture = grabbedTexture;
        bluredTexture = new RenderTexture(Scaled(bluredTextureScale, Screen.width), Scaled(bluredTextureScale, Screen.height), 0)
        {
            name = "Blurred",
            useMipMap = true,
            autoGenerateMips = true,
        };
        blurPassCamera!.targetTexture = bluredTexture;
        blurPassImage!.texture = grabbedTexture;
        grabPassCamera.enabled = false;
        blurPassCamera.enabled = false;
        blurPassCanvas!.enabled = false;
    }

    /// <summary>
    /// Two frames: copies <paramref name="mainCamera"/>'s view to the grab camera, draws new jitter and turns the
    /// passes on for one rendered frame, then off again; <see cref="Result"/> then holds the picture.
    /// </summary>
    public IEnumerator CoRender(Camera? mainCamera)
    {
        if (grabPassCamera == null || blurPassCamera == null || blurPassCanvas == null || blurPassImage == null || grabbedTexture == null)
            yield break;
        if (mainCamera != null)
            CopyView(mainCamera, grabPassCamera);
        // The window may have changed size since the last capture: the picture follows the screen.
        FitScreen(grabbedTexture, screenTextureScale);
        FitScreen(bluredTexture!, bluredTextureScale);
        FillSamples(samples, random!, (float)grabbedTexture.width / grabbedTexture.height, blurWidthNormalizedVmin, brightness);
        var material = blurPassImage.material ??= new Material(Shader.Find(BlurShaderName)) { name = "Blur" };
        material.SetVectorArray(SamplesProperty, samples);
        material.SetColor(ColorOffsetProperty, colorOffset);

        blurPassCanvas.enabled = true;
        grabPassCamera.enabled = true;
        blurPassCamera.enabled = true;
        yield return null;
        blurPassCanvas.enabled = false;
        grabPassCamera.enabled = false;
        blurPassCamera.enabled = false;
    }

    private static void FitScreen(RenderTexture texture, float scale)
    {
        int w = Scaled(scale, Screen.width), h = Scaled(scale, Screen.height);
        if (texture.width != w)
            texture.width = w;
        if (texture.height != h)
            texture.height = h;
    }

    /// <summary>
    /// The blur disc for a grab texture of aspect <paramref name="aspect"/> (width over height): 4 passes of 8 rings
    /// by 8 sectors, each sample jittered inside its cell, offsets scaled so the radius is the same number of
    /// pixels both ways (<paramref name="vmin"/> of the shorter side), each weighted <paramref name="brightness"/> / 64.
    /// </summary>
    public static void FillSamples(Span<Vector4> into, Random32 random, float aspect, float vmin, float brightness)
    {
        float sx, sy;
        if (aspect < 1)
        {
            sx = vmin;
            sy = vmin * aspect;
        }
        else
        {
            sx = vmin / aspect;
            sy = vmin;
        }
        const float sector = 2 * MathF.PI / 8;
        var i = 0;
        for (var pass = 0; pass < 4; pass++)
        {
            for (var j = 0; j < 8; j++)
            {
                for (var k = 0; k < 8; k++)
                {
                    var r = random.Range(j / 8f, (j + 1) / 8f);
                    var theta = random.Range(k * sector, (k + 1) * sector);
                    if (i < into.Length)
                        into[i] = new Vector4(r * MathF.Cos(theta) * sx, r * MathF.Sin(theta) * sy, brightness / 64, 0);
                    i++;
                }
            }
        }
    }

    /// <summary>Texture side for a screen side at a scale: rounded up, at least one pixel.</summary>
    public static int Scaled(float scale, int screenSide) => Math.Max(1, (int)MathF.Ceiling(scale * screenSide));

    private static void CopyView(Camera from, Camera to)
    {
        var f = from.transform;
        to.transform.SetPositionAndRotation(f.position, f.rotation);
        to.transform.localScale = f.localScale;
        to.fieldOfView = from.fieldOfView;
        to.cullingMask = from.cullingMask;
        to.orthographic = from.orthographic;
        to.orthographicSize = from.orthographicSize;
        to.nearClipPlane = from.nearClipPlane;
        to.farClipPlane = from.farClipPlane;
        // The picture shows what the player saw behind the level too: the sky, or the same background colour.
        to.clearFlags = from.clearFlags;
        to.backgroundColor = from.backgroundColor;
    }

    // The scene has no authored passes: a grab camera, then a blur camera that sees nothing of the scene and
    // draws only its canvas with the full-size blur image. Texture cameras render lowest depth first.
    private void BuildPasses()
    {
        var main = Camera.main;
        if (grabPassCamera == null)
        {
            var go = new GameObject("Grab Pass Camera");
            go.transform.SetParent(transform, false);
            grabPassCamera = go.AddComponent<Camera>();
            grabPassCamera.depth = -20;
            if (main != null)
                grabPassCamera.backgroundColor = main.backgroundColor;
        }
        if (blurPassCamera == null)
        {
            var go = new GameObject("Blur Pass Camera");
            go.transform.SetParent(transform, false);
            blurPassCamera = go.AddComponent<Camera>();
            blurPassCamera.depth = -19;
            blurPassCamera.cullingMask = 0;
            blurPassCamera.backgroundColor = Color.black;
        }
        if (blurPassCanvas == null)
        {
            var go = new GameObject("Blur Pass Canvas");
            go.AddComponent<RectTransform>();
            go.transform.SetParent(transform, false);
            blurPassCanvas = go.AddComponent<Canvas>();
            blurPassCanvas.renderMode = RenderMode.ScreenSpaceCamera;
            blurPassCanvas.worldCamera = blurPassCamera;
        }
        if (blurPassImage == null)
        {
            var go = new GameObject("Blur Pass Image");
            go.AddComponent<RectTransform>();
            var rt = (RectTransform)go.transform;
            rt.SetParent(blurPassCanvas.transform, false);
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.offsetMin = Vector2.Zero;
            rt.offsetMax = Vector2.Zero;
            blurPassImage = go.AddComponent<RawImage>();
            blurPassImage.raycastTarget = false;
            blurPassImage.material = new Material(Shader.Find(BlurShaderName)) { name = "Blur" };
        }
    }
}
