using System.Numerics;
using Engine;

/// <summary>
/// The land around the arena, built by code when the lighting scene loads: a wide ground that runs into the
/// fog, a ring of low hills on the horizon, and trees and rocks beside the arena where a wide window sees past
/// the level's floor. One flat-shaded mesh with vertex colours (a single draw), seeded so every run shows the
/// same land. It neither casts shadows (that would stretch the shadow map over the whole land) nor receives them.
/// </summary>
public class Surroundings : Component
{
    public int seed = 1;

    /// <summary>Height of the ground: just under the level's floor, whose top is at 0.</summary>
    public float groundHeight = -0.03f;

    /// <summary>The point the land is laid out around (the middle of the arena).</summary>
    public Vector3 centre = new(0, 0, 6);

    public Color groundColor = new(0.61f, 0.79f, 0.54f, 1f);
    public Color hillColor = new(0.5f, 0.7f, 0.5f, 1f);
    public Color treeColor = new(0.3f, 0.6f, 0.4f, 1f);
    public Color trunkColor = new(0.5f, 0.36f, 0.26f, 1f);
    public Color rockColor = new(0.66f, 0.66f, 0.7f, 1f);

    public int treeCount = 26;
    public int rockCount = 18;
    public int hillCount = 30;

    /// <summary>Radius of the ground; far beyond the fog's end.</summary>
    public float radius = 140f;

    private static readonly float[] RingRadii = [0, 2, 4, 6, 8, 10, 12.5f, 15, 18, 21, 25, 29, 34, 40, 47, 56, 67, 80, 96, 116, 140];
    private const int GroundSegments = 48;

    private readonly FlatMeshBuilder builder = new();
    private Random32 random = new(1);

    /// <summary>The generated mesh (after the object woke).</summary>
    public Mesh? Mesh { get; private set; }

    protected override void Awake()
    {
        Mesh = Build();
        gameObject.AddComponent<MeshFilter>().sharedMesh = Mesh;
        var renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find(Shader.DefaultName)) { name = "Surroundings" };
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        // Shadows fall on the arena; looking them up over the whole land would cost for nothing.
        renderer.receiveShadows = false;
    }

    /// <summary>Builds the land's mesh from the fields.</summary>
    public Mesh Build()
    {
        builder.Clear();
        random = new Random32(seed);
        AddGround();
        for (var i = 0; i < hillCount; i++)
            AddHill(i);
        for (var i = 0; i < treeCount; i++)
        {
            if (TryPlace(11f, 30f, 1.5f, out var p))
                AddTree(p);
        }
        for (var i = 0; i < rockCount; i++)
        {
            if (TryPlace(9f, 26f, 1f, out var p))
                AddRock(p);
        }
        return builder.ToMesh("Surroundings");
    }

    private void AddGround()
    {
        var rings = RingRadii.Length;
        for (var r = 0; r + 1 < rings; r++)
        {
            var r0 = MathF.Min(RingRadii[r], radius);
            var r1 = MathF.Min(RingRadii[r + 1], radius);
            if (r1 <= r0)
                break;
            for (var s = 0; s < GroundSegments; s++)
            {
                var a0 = s * MathF.Tau / GroundSegments;
                var a1 = (s + 1) * MathF.Tau / GroundSegments;
                var p00 = GroundPoint(r0, a0);
                var p01 = GroundPoint(r0, a1);
                var p10 = GroundPoint(r1, a0);
                var p11 = GroundPoint(r1, a1);
                // Each facet a shade apart: a quiet low-poly pattern rather than a flat fill.
                // Near the middle the facets are thin wedges of a fan: one shade there, or the fan shows.
                var vary = r0 < 12f ? 0f : 0.035f;
                builder.Triangle(p00, p10, p01, Vary(groundColor, vary));
                builder.Triangle(p01, p10, p11, Vary(groundColor, vary));
            }
        }
    }

    // Flat near the arena, gently rolling further out.
    private Vector3 GroundPoint(float r, float angle)
    {
        var x = centre.X + r * MathF.Sin(angle);
        var z = centre.Z + r * MathF.Cos(angle);
        var roll = r < 20 ? 0f : (r - 20) * 0.02f * (MathF.Sin(angle * 5 + seed) + MathF.Sin(angle * 3 - seed) * 0.5f + 0.6f);
        return new Vector3(x, groundHeight + MathF.Max(roll, 0f), z);
    }

    private void AddHill(int index)
    {
        var angle = (index + random.Range(-0.35f, 0.35f)) * MathF.Tau / Math.Max(hillCount, 1);
        var distance = random.Range(36f, 60f);
        var baseCentre = new Vector3(centre.X + distance * MathF.Sin(angle), groundHeight - 0.5f, centre.Z + distance * MathF.Cos(angle));
        var width = random.Range(7f, 14f);
        var height = random.Range(2.5f, 7f);
        var sides = random.Range(6, 10);
        var color = Vary(hillColor, 0.05f);
        Mound(baseCentre, width, height, sides, color, 0.25f);
    }

    private void AddTree(Vector3 p)
    {
        var scale = random.Range(0.8f, 1.5f);
        builder.Frustum(p, Vector3.UnitY, 0.9f * scale, 0.18f * scale, 0.18f * scale, 5, Vary(trunkColor, 0.04f), false, false);
        var crown = Vary(treeColor, 0.06f);
        builder.Frustum(p + new Vector3(0, 0.7f * scale, 0), Vector3.UnitY, 1.8f * scale, 1.1f * scale, 0f, 7, crown);
        builder.Frustum(p + new Vector3(0, 1.7f * scale, 0), Vector3.UnitY, 1.5f * scale, 0.8f * scale, 0f, 7, Lighter(crown, 0.06f));
    }

    private void AddRock(Vector3 p)
    {
        var size = random.Range(0.5f, 1.4f);
        Mound(p - new Vector3(0, 0.15f * size, 0), size * 2f, size * random.Range(0.7f, 1.3f), random.Range(5, 8), Vary(rockColor, 0.05f), 0.4f);
    }

    /// <summary>A spot at a distance from the centre, to the sides of the arena and the camera's line of sight, not behind the camera.</summary>
    private bool TryPlace(float near, float far, float clearance, out Vector3 p)
    {
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var r = random.Range(near, far);
            p = new Vector3(centre.X + r * MathF.Sin(angle), groundHeight, centre.Z + r * MathF.Cos(angle));
            // Beside the arena only: in front of the camera it would hide the play, behind the back wall it peeks over it.
            var inCorridor = MathF.Abs(p.X) < 8f + clearance;
            if (!inCorridor && p.Z > -8f)
                return true;
        }
        p = default;
        return false;
    }

    // A rounded lump: a jittered ring at the base, a smaller one part way up, a peak.
    private void Mound(Vector3 at, float width, float height, int sides, Color color, float jitter)
    {
        Span<Vector3> low = stackalloc Vector3[sides];
        Span<Vector3> mid = stackalloc Vector3[sides];
        var twist = random.Range(0f, MathF.Tau);
        for (var i = 0; i < sides; i++)
        {
            var a = twist + i * MathF.Tau / sides;
            var r = width * 0.5f * (1 + random.Range(-jitter, jitter));
            low[i] = at + new Vector3(r * MathF.Sin(a), 0, r * MathF.Cos(a));
            var rm = r * random.Range(0.5f, 0.7f);
            mid[i] = at + new Vector3(rm * MathF.Sin(a + 0.2f), height * random.Range(0.55f, 0.75f), rm * MathF.Cos(a + 0.2f));
        }
        var top = at + new Vector3(random.Range(-0.1f, 0.1f) * width, height, random.Range(-0.1f, 0.1f) * width);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            builder.Quad(low[i], low[j], mid[i], mid[j], Vary(color, 0.03f));
            builder.Triangle(mid[i], mid[j], top, Lighter(Vary(color, 0.03f), 0.04f));
        }
    }

    private Color Vary(Color c, float amount)
    {
        var k = 1 + random.Range(-amount, amount);
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), 1);
    }

    private static Color Lighter(Color c, float amount) => Color.Lerp(c, Color.white, amount);
}
