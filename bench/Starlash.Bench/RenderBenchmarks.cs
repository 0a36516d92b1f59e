using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Starlash.Demo;

namespace Starlash.Bench;

/// <summary>
/// Frame cost in a 720×1280 window: 60 lit 500-triangle meshes plus a few lines of text, drawn by our
/// back end (the whole player-loop frame: input poll, scene walk, draw, UI, present) and by raylib alone
/// with the same meshes and text. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RenderBenchmarks
{
    public const int Width = 720;
    public const int Height = 1280;
    public const int Meshes = 60;

    public static readonly string[] Lines = ["Starlash", "Frame cost: 60 lit meshes", "plus three lines of text"];

    private WindowHost? host;
    private RenderRaw? raw;
    private Raylib_cs.Camera3D rawCamera;
    private Raylib_cs.Font rawFont;

    /// <summary>The shared scene layout: a 6 × 10 grid of spheres in front of the camera.</summary>
    public static Matrix4x4 Pose(int i) =>
        Matrix4x4.CreateRotationY(i * 0.3f) * Matrix4x4.CreateTranslation((i % 6 - 2.5f) * 1.1f, (i / 6 - 4.5f) * 1.1f, 9f);

    public static Vector4 Tint(int i) => new(0.3f + 0.7f * (i % 3) / 2f, 0.3f + 0.7f * (i % 5) / 4f, 0.4f + 0.6f * (i % 7) / 6f, 1f);

    /// <summary>2 × 25 × (11 − 1) = 500 triangles.</summary>
    public static Mesh Sphere() => Primitives.Sphere(0.5f, 25, 11);

    [GlobalSetup(Target = nameof(OurBackEnd))]
    public void SetupOurs()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        host = new WindowHost();
        host.Open(new WindowOptions { width = Width, height = Height, targetFps = 0, audio = false }, new MachinePlatform());
        var scene = SceneManager.CreateScene("Bench");
        var camera = new GameObject("Camera", scene).AddComponent<Camera>();
        camera.fieldOfView = 60f;
        var sun = new GameObject("Sun", scene);
        sun.transform.rotation = MathEx.LookRotation(new Vector3(0.3f, -1f, 0.5f));
        sun.AddComponent<Light>();
        var mesh = Sphere();
        for (var i = 0; i < Meshes; i++)
        {
            var o = new GameObject("Ball " + i, scene);
            Matrix4x4.Decompose(Pose(i), out _, out var rotation, out var position);
            o.transform.SetPositionAndRotation(position, rotation);
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(Shader.DefaultName)) { color = (Color)Tint(i) };
        }
        // The same lines as the raw frame: 32 px text, 40 px apart from (20, 20) at the top left.
        var canvas = new GameObject("Canvas", scene);
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Lines.Length; i++)
        {
            var o = new GameObject("Line " + i);
            o.transform.SetParent(canvas.transform, false);
            var text = o.AddComponent<Text>();
            text.text = Lines[i];
            text.fontSize = 32;
            text.color = Color.white;
            var rt = text.rectTransform!;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
            rt.anchoredPosition = new Vector2(20, -20 - 40 * i);
            rt.sizeDelta = new Vector2(680, 40);
        }
        PlayerLoop.RunFrame(0);
    }

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetupRaw()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(Width, Height, "raw");
        Raylib_cs.Raylib.SetTargetFPS(0);
        rawFont = Raylib_cs.Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "DejaVuSans.ttf"), 64, null, 0);
        var worlds = new Matrix4x4[Meshes];
        var tints = new Vector4[Meshes];
        for (var i = 0; i < Meshes; i++)
        {
            worlds[i] = Pose(i);
            tints[i] = Tint(i);
        }
        raw = new RenderRaw(Sphere(), worlds, tints, rawFont);
        // Our z-forward world mirrored into raylib's: the camera at the origin looks down -z at the mirrored grid.
        rawCamera = new Raylib_cs.Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective);
        raw.DrawFrame(rawCamera, Lines);
    }

    /// <summary>Both frames of the benchmark as PNGs beside each other, to check they draw the same picture.</summary>
    public static void SaveBothFrames(string prefix)
    {
        var b = new RenderBenchmarks();
        b.SetupOurs();
        b.host!.Run(1, prefix + "-ours.png");
        b.CleanupOurs();
        b.SetupRaw();
        b.raw!.DrawFrame(b.rawCamera, Lines, () => Screenshot.Save(prefix + "-raw.png"));
        b.CleanupRaw();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib() => raw!.DrawFrame(rawCamera, Lines);

    [Benchmark]
    public void OurBackEnd() => PlayerLoop.RunFrame(1.0 / 60);

    [GlobalCleanup(Target = nameof(OurBackEnd))]
    public void CleanupOurs()
    {
        host?.Dispose();
        EngineState.Reset();
    }

    [GlobalCleanup(Target = nameof(RawRaylib))]
    public void CleanupRaw()
    {
        raw?.Dispose();
        Raylib_cs.Raylib.UnloadFont(rawFont);
        Raylib_cs.Raylib.CloseWindow();
    }
}
