using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Everything drawn in one frame, in order: cameras that render into textures, then the cameras of the
/// window (each group lowest depth first, each camera followed by the canvases drawn over its picture,
/// through the off-screen post pass when a render scale applies; colour adjustments grade the window's cameras
/// inside the 3D programs), then the overlay
/// canvases. The window's cameras draw into a multisampled picture when the quality settings ask for
/// anti-aliasing. Each camera's draws are merged into batches, and its shadow casters go into the main light's
/// shadow map first. Owns the GPU copies of the engine's assets.
/// </summary>
public sealed class FrameRenderer
{
    internal readonly GpuMeshCache meshes = new();
    internal readonly GpuTextureCache textures = new();
    internal readonly LineStrips lines = new();
    internal readonly Renderer3D renderer3D = new();
    private readonly DrawQueue queue = new();
    private readonly List<Camera> cameras = new();
    private readonly SceneDrawList drawList;
    internal readonly UiRenderer ui;
    private readonly PostPass post = new();
    private readonly ShadowMap shadowMap = new();
    private readonly MsaaResolve resolve = new();
    private readonly MsaaTarget msaaTarget;
    private readonly DrawBatcher batcher = new();
    private readonly MsaaWarmUp warmUp;
    private bool loaded;
    private bool multisampling = true;
    private bool openedWithMsaa = true;

    private readonly Action<Mesh> keepSpareStrip;

    public FrameRenderer()
    {
        drawList = new SceneDrawList(meshes, textures, lines);
        keepSpareStrip = mesh => meshes.Get(mesh);
        ui = new UiRenderer(textures);
        msaaTarget = new MsaaTarget(resolve);
        warmUp = new MsaaWarmUp(resolve);
    }

    /// <summary>The TTF font of UI text; the one shipped in assets/ unless set before <see cref="Load(bool)"/>.</summary>
    public string fontPath = UiFont.DefaultPath;

    /// <summary>Colour of the window where no camera draws.</summary>
    public Color background = new(0.05f, 0.05f, 0.08f, 1f);

    /// <summary>Light every lit surface receives when the active scene has no lighting settings.</summary>
    public Color ambient = new(0.25f, 0.25f, 0.28f, 1f);

    /// <summary>Draws of the last camera pass after merging (measurements and tests).</summary>
    public int LastPassDraws => batcher.DrawCount;

    /// <param name="msaa">The window was opened with multisampling (it then anti-aliases itself).</param>
    public void Load(bool msaa = true) => Load(msaa, UiFont.Rasterise(fontPath));

    /// <param name="msaa">The window was opened with multisampling (it then anti-aliases itself).</param>
    /// <param name="fontRaster">The UI font rasterised beforehand (<see cref="UiFont.Rasterise"/>), or none for raylib's built-in font.</param>
    internal void Load(bool msaa, UiFont.Raster? fontRaster)
    {
        openedWithMsaa = multisampling = msaa;
        renderer3D.Load();
        ui.Load(fontPath, fontRaster);
        shadowMap.Load();
        drawList.whiteTexture = Rlgl.GetTextureIdDefault();
        loaded = true;
    }

    /// <summary>Draws the frame into the window; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        meshes.BeginFrame();
        textures.FreeReleased();
        lines.DropDead();
        lines.KeepSpares(keepSpareStrip);
        var light = SceneLight();
        Camera.GetAllCameras(cameras);
        ui.BeginFrame();
        for (var i = 0; i < cameras.Count; i++)
        {
            var target = cameras[i].targetTexture;
            if (target == null)
                continue;
            var rt = textures.Target(target);
            RL.BeginTextureMode(rt);
            DrawCamera(cameras[i], light, target.width, target.height, 1f, ungraded);
            ui.DrawCanvases(cameras[i], target.height);
            RL.EndTextureMode();
        }
        var width = RL.GetRenderWidth();
        var height = RL.GetRenderHeight();
        var samples = GraphicsSettings.currentRenderPipeline.effectiveMsaaSampleCount;
        if (openedWithMsaa)
        {
            // A multisampled window is fixed when it opens; settings in force can only switch it off and on.
            var msaa = GraphicsSettings.renderPipelineAsset is not { } pipeline || pipeline.effectiveMsaaSampleCount > 1;
            if (msaa != multisampling)
            {
                Gl.Set(Gl.Multisample, msaa);
                multisampling = msaa;
            }
            samples = 1;
        }
        // The winning global volume's colour adjustments grade the window's cameras inside the 3D programs.
        var grade = Grade.From(Volume.GetColorAdjustments(out var weight), weight);
        // A window opened multisampled anti-aliases itself and never resolves.
        // Only while anti-aliasing is off: once on, the frame itself has built what the warm-up would.
        if (!openedWithMsaa && samples == 1 && warmUp.Due())
        {
            var into = PostPass.Needed;
            var (pw, ph) = into ? PostPass.Size(width, height) : (width, height);
            var part = warmUp.Step(pw, ph, into, msaaTarget);
            if (part != MsaaWarmUp.Part.None)
            {
                WarmWindowCameras(light, grade, width, height, part == MsaaWarmUp.Part.Scene ? warmUp.ScenePrograms : 0);
                warmUp.EndDraw();
            }
        }
        if (PostPass.Needed)
        {
            // The window's cameras and their canvases go into the scaled picture; overlays stay sharp on top.
            var scale = PostPass.Scale;
            var (w, h) = PostPass.Size(width, height);
            if (samples > 1 && msaaTarget.Begin(w, h, samples))
            {
                DrawWindowCameras(light, grade, w, h, scale);
                post.Ensure(w, h);
                msaaTarget.ResolveInto(post.Framebuffer);
            }
            else
            {
                post.Begin(w, h);
                DrawWindowCameras(light, grade, w, h, scale);
                post.End();
            }
            post.Present(width, height);
        }
        else if (samples > 1 && msaaTarget.Begin(width, height, samples))
        {
            DrawWindowCameras(light, grade, width, height, 1f);
            msaaTarget.ResolveInto(0);
        }
        else
        {
            DrawWindowCameras(light, grade, width, height, 1f);
        }
        ui.DrawCanvases(null, height);
    }

    private static readonly GradeSetup ungraded = Grade.From(null, 0f);

    private void DrawWindowCameras(in LightSetup light, in GradeSetup grade, int width, int height, float scale)
    {
        // The target needs its own clear only where the first camera does not clear all of it.
        if (!ClearsWholeWindow())
            Gl.ClearColorAndDepth(background.r, background.g, background.b, background.a);
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].targetTexture != null)
                continue;
            DrawCamera(cameras[i], light, width, height, scale, grade);
            if (scale == 1f)
            {
                ui.DrawCanvases(cameras[i], height);
                continue;
            }
            // Canvas pixels are window pixels: scale them into the smaller or larger picture.
            Rlgl.PushMatrix();
            Rlgl.Scalef(scale, scale, 1f);
            ui.DrawCanvases(cameras[i], (int)MathF.Round(height / scale));
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// Into the warm-up's picture, which is thrown away: the window cameras' 3D passes (one draw of each kind of the
    /// given programs, with the shadow map an earlier frame left), or with no programs their canvases.
    /// </summary>
    private void WarmWindowCameras(in LightSetup light, in GradeSetup grade, int width, int height, int programs)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].targetTexture != null)
                continue;
            if (programs == 0)
            {
                ui.DrawCanvases(cameras[i], height);
                continue;
            }
            renderer3D.warmPrograms = programs;
            DrawCamera(cameras[i], light, width, height, 1f, grade, shadowPass: false);
            renderer3D.warmPrograms = 0;
        }
    }

    private void DrawCamera(Camera camera, in LightSetup light, int targetWidth, int targetHeight, float scale, in GradeSetup grade,
        bool shadowPass = true)
    {
        var pr = camera.pixelRect;
        var r = new Rect(pr.x * scale, pr.y * scale, pr.width * scale, pr.height * scale);
        var pass = new PassSetup
        {
            view = camera.worldToCameraMatrix,
            projection = camera.projectionMatrix,
            x = (int)MathF.Round(r.x),
            y = (int)MathF.Round(r.y),
            width = (int)MathF.Round(r.width),
            height = (int)MathF.Round(r.height),
            clearColor = camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox,
            clearDepth = camera.clearFlags == CameraClearFlags.Depth,
            background = camera.backgroundColor,
            eye = camera.transform.position,
            grade = grade,
            sky = camera.clearFlags == CameraClearFlags.Skybox && light.sky != null,
        };
        // Behind the sky the horizon's colour: it shows only through gaps at the far plane.
        if (pass.sky)
            pass.background = new Vector4(light.sky!.skyHorizonColor.r, light.sky.skyHorizonColor.g, light.sky.skyHorizonColor.b, 1f);
        if (pass.width <= 0 || pass.height <= 0)
            return;
        var pipeline = GraphicsSettings.currentRenderPipeline;
        var shadows = light.shadowStrength > 0f && pipeline.shadowDistance > 0f;
        drawList.Fill(camera, queue, shadows);
        batcher.Merge(queue.Opaque);
        var shadow = new ShadowSetup();
        if (shadows && (shadowPass
                ? shadowMap.Render(camera, light.direction, pipeline.shadowDistance, pipeline.mainLightShadowmapResolution, light.softShadows, queue)
                : shadowMap.Texture != 0))
        {
            shadow = new ShadowSetup
            {
                active = true,
                lightViewProjection = shadowMap.LightViewProjection,
                texture = shadowMap.Texture,
                size = shadowMap.Size,
                strength = light.shadowStrength,
                normalOffset = shadowMap.NormalOffset,
            };
        }
        renderer3D.Render(pass, light, shadow, queue, targetWidth, targetHeight);
    }

    private bool ClearsWholeWindow()
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.targetTexture != null)
                continue;
            var r = c.rect;
            return c.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
                && r.x <= 0 && r.y <= 0 && r.xMax >= 1 && r.yMax >= 1;
        }
        return false;
    }

    // The first live directional light lights the scene; without one, only ambient light remains. Ambient light,
    // sky and fog come from the active scene's lighting settings.
    private LightSetup SceneLight()
    {
        var lighting = RenderSettings.lighting;
        var a = lighting?.ambientLight ?? ambient;
        var setup = new LightSetup { direction = -Vector3.UnitY, ambient = new Vector3(a.r, a.g, a.b) };
        if (lighting != null)
        {
            setup.sky = lighting.sky ? lighting : null;
            setup.fog = lighting.fog;
            setup.fogColor = new Vector3(lighting.fogColor.r, lighting.fogColor.g, lighting.fogColor.b);
            setup.fogStart = lighting.fogStartDistance;
            setup.fogEnd = lighting.fogEndDistance;
        }
        var lights = Light.liveLights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Directional)
                continue;
            setup.direction = l.transform.forward;
            setup.color = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            setup.shadowStrength = l.shadows == LightShadows.None ? 0f : Math.Clamp(l.shadowStrength, 0f, 1f);
            setup.softShadows = l.shadows == LightShadows.Soft;
            break;
        }
        return setup;
    }

    public void Unload()
    {
        if (!loaded)
            return;
        meshes.Clear();
        textures.Clear();
        ui.Unload();
        post.Unload();
        msaaTarget.Unload();
        warmUp.Unload();
        resolve.Unload();
        batcher.Unload();
        shadowMap.Unload();
        renderer3D.Unload();
        loaded = false;
    }
}
