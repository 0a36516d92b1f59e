/*
 * Dresses the demo scene in two steps: Dress gives the root objects it knows by name a mesh and a
 * material, then adds objects of its own. Show attaches mesh and material to an object; Floor and
 * Glow start from the material Lit makes and change it. The names are the only tie to the scene's
 * content, so a renamed object is passed over without an error.
 */
using System.Numerics;
using Engine;

namespace Starlash.Demo;

/// <summary>
/// What the demo scene looks like: meshes and lit materials for its floor and crates, and a camera, a
/// sun, a ball, a half-faded crate, a glowing beacon and an aim line of its own.
/// </summary>
internal static class DemoView
{
    /// <summary>Where the camera sits and what it looks at; tests project scene points with the same camera.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 4.5f, -5f);
    public static readonly Vector3 CameraTarget = new(0f, 0.5f, 3f);

    /// <summary>The red ball, the plainest thing to look for in a screenshot.</summary>
    public static readonly Vector3 BallPosition = new(-0.7f, 0.8f, 1.2f);
    public const float BallRadius = 0.7f;
    public static readonly Color BallColor = new(0.85f, 0.12f, 0.1f, 1f);

    /// <summary>
    /// Does not look for objects from an earlier call, so a second call on the same scene would add
    /// another camera, sun and ball.
    /// </summary>
    public static void Dress(Scene scene)
    {
        var cube = Primitives.Cube();
        var crateColors = new[] { new Color(0.95f, 0.65f, 0.15f), new Color(0.2f, 0.6f, 0.95f), new Color(0.3f, 0.8f, 0.35f) };
        var crates = 0;
        var roots = scene.rootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (o.name == "Floor")
                Show(o, cube, Floor());
            else if (o.name.StartsWith("Crate", StringComparison.Ordinal))
                Show(o, cube, Lit(crateColors[crates++ % crateColors.Length]));
            else if (o.name == "Beacon")
                Show(o, Primitives.Sphere(0.3f), Glow(new Color(1f, 0.85f, 0.3f)));
        }

        var camera = new GameObject("Main Camera", scene) { tag = Camera.MainCameraTag };
        // The view direction is target minus position, (0, -4, 8): forward and down by half as
        // much.
        camera.transform.SetPositionAndRotation(CameraPosition, MathEx.LookRotation(CameraTarget - CameraPosition));
        var c = camera.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.backgroundColor = new Color(0.12f, 0.14f, 0.2f);

        var sun = new GameObject("Sun", scene);
        sun.transform.rotation = MathEx.FromEulerDegrees(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.9f);
        light.intensity = 0.9f;

        var ball = new GameObject("Ball", scene);
        ball.transform.position = BallPosition;
        Show(ball, Primitives.Sphere(BallRadius, 32, 16), Lit(BallColor));

        var ghost = new GameObject("Fading crate", scene);
        ghost.transform.position = new Vector3(2.2f, 0.5f, 0.8f);
        // The alpha of 0.45 is what makes Lit choose the transparent queue.
        var faded = Lit(new Color(0.8f, 0.3f, 0.9f, 0.45f));
        Show(ghost, cube, faded);

        var aim = new GameObject("Aim line", scene).AddComponent<LineRenderer>();
        aim.SetPositions(new[] { new Vector3(-2.5f, 0.05f, 0.5f), new Vector3(-0.5f, 0.05f, 4f), new Vector3(2.5f, 0.05f, 5f) });
        aim.startWidth = 0.15f;
        aim.endWidth = 0.02f;
        aim.startColor = Color.white;
        aim.endColor = new Color(1f, 1f, 1f, 0.2f);
        // This material does not come from Lit, so its queue has to be set here for the fading end
        // colour.
        aim.sharedMaterial = new Material(Shader.Find("Unlit")) { name = "Aim line", renderQueue = RenderQueue.Transparent };
    }

    private static void Show(GameObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    private static Material Lit(Color color)
    {
        var m = new Material(Shader.Find(Shader.DefaultName)) { name = "Lit", color = color };
        if (color.a < 1f)
            m.renderQueue = RenderQueue.Transparent;
        return m;
    }

    private static Material Glow(Color color)
    {
        // Splits the colour into a dim base and a strong emission: the beacon's red of 1 becomes
        // 0.3 lit and 0.8 glowing, so it stays bright away from the sun.
        var m = Lit(new Color(color.r * 0.3f, color.g * 0.3f, color.b * 0.3f));
        m.SetColor(Material.EmissionColorProperty, new Color(color.r * 0.8f, color.g * 0.8f, color.b * 0.8f));
        return m;
    }

    // A grey checker tiled across the floor's top.
    private static Material Floor()
    {
        var tex = new Texture2D(2, 2) { name = "Checker", filterMode = FilterMode.Point };
        Color32 a = new Color(0.55f, 0.56f, 0.6f);
        Color32 b = new Color(0.4f, 0.41f, 0.45f);
        // Equal colours lie on the diagonals, so the squares keep alternating where the texture
        // repeats.
        tex.SetPixels32(new[] { a, b, b, a });
        tex.Apply();
        var m = Lit(Color.white);
        m.mainTexture = tex;
        // Five repeats of two texels give ten squares along each side of a face.
        m.mainTextureScale = new Vector2(5f, 5f);
        return m;
    }
}
