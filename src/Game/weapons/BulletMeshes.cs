using System.Numerics;
using Engine;

/// <summary>
/// The code-made models of the bullets that bring their own look (docs/art.md): a kunai (leaf blade, collar,
/// wrapped grip, ring) pointing along +z, and a bomb (a round body with a collar, a fuse and its glowing tip).
/// Flat-shaded with colours per face; built once and shared.
/// </summary>
public static class BulletMeshes
{
    public static readonly Color Steel = new(0.85f, 0.89f, 0.93f, 1f);
    public static readonly Color Charcoal = new(0.17f, 0.18f, 0.23f, 1f);
    public static readonly Color Wrap = new(0.18f, 0.77f, 0.71f, 1f);
    public static readonly Color FuseGlow = new(1f, 0.23f, 0.19f, 1f);
    private static readonly Color Rope = new(0.79f, 0.65f, 0.42f, 1f);
    private static readonly Color Collar = new(0.54f, 0.56f, 0.61f, 1f);

    private static Mesh? kunai, bomb;

    public static Mesh Kunai => kunai ??= BuildKunai();

    public static Mesh Bomb => bomb ??= BuildBomb();

    // Stations of the blade from its root to its tip: distance along z and half width; the ridge is a sixth of the width.
    private static readonly (float Z, float HalfWidth)[] BladeProfile =
        [(0.02f, 0.03f), (0.07f, 0.06f), (0.13f, 0.075f), (0.2f, 0.06f), (0.27f, 0.03f), (0.33f, 0f)];

    private static Mesh BuildKunai()
    {
        var b = new FlatMeshBuilder();
        for (var i = 0; i + 1 < BladeProfile.Length; i++)
        {
            var (z0, w0) = BladeProfile[i];
            var (z1, w1) = BladeProfile[i + 1];
            // Diamond cross-section: left and right edges, ridges above and below.
            Vector3 L(float z, float w) => new(-w, 0, z);
            Vector3 R(float z, float w) => new(w, 0, z);
            Vector3 T(float z, float w) => new(0, w / 6f + 0.004f, z);
            Vector3 B(float z, float w) => new(0, -w / 6f - 0.004f, z);
            b.Quad(L(z0, w0), L(z1, w1), T(z0, w0), T(z1, w1), Steel);
            b.Quad(T(z0, w0), T(z1, w1), R(z0, w0), R(z1, w1), Steel);
            b.Quad(R(z0, w0), R(z1, w1), B(z0, w0), B(z1, w1), Steel);
            b.Quad(B(z0, w0), B(z1, w1), L(z0, w0), L(z1, w1), Steel);
        }
        var back = -Vector3.UnitZ;
        // Collar behind the blade, the wrapped grip with dark bands, the ring at the end.
        b.Frustum(new Vector3(0, 0, 0.025f), back, 0.04f, 0.034f, 0.026f, 8, Charcoal);
        for (var k = 0; k < 4; k++)
            b.Frustum(new Vector3(0, 0, -0.015f - 0.05f * k), back, 0.05f, 0.02f, 0.02f, 6, k % 2 == 0 ? Wrap : Charcoal, k == 0, k == 3);
        const int segments = 8;
        var ringCentre = new Vector3(0, 0, -0.26f);
        for (var i = 0; i < segments; i++)
        {
            var p0 = FlatMeshBuilder.RingPoint(ringCentre, Vector3.UnitX, 0.045f, i, segments);
            var p1 = FlatMeshBuilder.RingPoint(ringCentre, Vector3.UnitX, 0.045f, i + 1, segments);
            var d = p1 - p0;
            b.Frustum(p0, Vector3.Normalize(d), d.Length(), 0.011f, 0.011f, 5, Charcoal);
        }
        return b.ToMesh("Kunai");
    }

    private static Mesh BuildBomb()
    {
        var b = new FlatMeshBuilder();
        b.Ball(Vector3.Zero, 0.34f, 12, 7, Charcoal);
        b.Frustum(new Vector3(0, 0.29f, 0), Vector3.UnitY, 0.08f, 0.12f, 0.1f, 8, Collar);
        var fuseStart = new Vector3(0, 0.37f, 0);
        var bend = new Vector3(0.05f, 0.47f, 0);
        var end = new Vector3(0.12f, 0.53f, 0);
        b.Frustum(fuseStart, Vector3.Normalize(bend - fuseStart), Vector3.Distance(bend, fuseStart), 0.02f, 0.018f, 5, Rope);
        b.Frustum(bend, Vector3.Normalize(end - bend), Vector3.Distance(end, bend), 0.018f, 0.016f, 5, Rope);
        b.Ball(end, 0.045f, 6, 4, FuseGlow);
        return b.ToMesh("Bomb");
    }
}
