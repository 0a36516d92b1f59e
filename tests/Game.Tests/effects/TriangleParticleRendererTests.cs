/*
 * Checks the renderer that draws each particle as one triangle, whose corners carry the same
 * position, radius and colour and differ in a corner mark. ManualStart builds or reuses the mesh
 * and the material copy; ManualUpdate then fills the vertices, uploads them and moves the object
 * to the camera. Raw vertex bytes are read back as well, because the shader depends on the exact
 * layout. The inherited camera has a 60° field of view and a near plane of 0.5, on which the
 * expected numbers rest.
 */
using System.Numerics;
using Engine;
using Vornak;
using Xunit;

[Collection("Engine")]
public class TriangleParticleRendererTests : ParticleFixture
{
    private TriangleParticleRenderer Start(int n, Material? material = null)
    {
        var r = new GameObject("Tri", Scene).AddComponent<TriangleParticleRenderer>();
        r.camera = Camera;
        r.ManualStart(new Vector3[n], new Color32[n], new float[n], default, material);
        return r;
    }

    [Fact]
    public void MeshHasOneTriangleOfMarkedCornersPerParticle()
    {
        var r = Start(100);
        Assert.Equal(300, r.Mesh!.vertexCount);
        // The 24 bytes are position 12, radius 4, corner mark 4 and colour 4.
        Assert.Equal(24, r.Mesh.vertexBufferStride);
        Assert.Equal(IndexFormat.UInt16, r.Mesh.indexFormat);
        var list = r.Mesh.GetIndexList(0);
        Assert.Equal(300, list.Count);
        for (var i = 0; i < 300; i++)
        {
            Assert.Equal(i, list[i]);
            var v = r.Vertices[i];
            // The corner is the vertex index modulo 3: vertex 4 has 4 % 3 = 1, so its mark is (0,
            // 255, 0, 0).
            Assert.Equal((i % 3 == 0 ? 255 : 0, i % 3 == 1 ? 255 : 0, i % 3 == 2 ? 255 : 0, 0),
                ((int)v.normalX, (int)v.normalY, (int)v.normalZ, (int)v.normalW));
        }
        Assert.Same(r.Mesh, r.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.True(r.Mesh.isDynamic);
        Assert.True(r.Visible);
    }

    [Fact]
    public void StartingAgainWithTheSameCountReusesMeshArraysAndMaterial()
    {
        var source = new Material(Shader.Find(TriangleParticleRenderer.DiscShaderName)) { name = "Sparks" };
        var r = Start(10, source);
        var mesh = r.Mesh;
        var material = r.Material;
        var version = mesh!.version;
        Assert.Equal("Sparks_copied", material!.name);
        Assert.NotSame(source, material);
        Assert.Same(material, r.renderer!.sharedMaterial);

        // With an equal count and no new material, both are kept, and the unchanged version shows
        // that the mesh was not even written to. A different count rebuilds the same mesh object,
        // so references to it stay valid.
        r.ManualStart(new Vector3[10], new Color32[10], new float[10], default, null);
        Assert.Same(mesh, r.Mesh);
        Assert.Same(material, r.Material);
        Assert.Equal(version, mesh.version);

        r.ManualStart(new Vector3[20], new Color32[20], new float[20], default, null);
        Assert.Same(mesh, r.Mesh);
        Assert.Equal(60, mesh.vertexCount);
    }

    [Fact]
    public void NoParticlesMeansNoMeshAndNothingShown()
    {
        var r = new GameObject("Tri", Scene).AddComponent<TriangleParticleRenderer>();
        r.ManualStart(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<Color32>.Empty, ReadOnlySpan<float>.Empty, default, null);
        Assert.Null(r.Mesh);
        Assert.False(r.Visible);
    }

    [Fact]
    public void UpdateWritesEveryCornerUploadsAndFollowsTheCamera()
    {
        var r = Start(2);
        Camera.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0));
        // The scale factor depends on the height of the camera's target, so a texture of 1080 rows
        // fixes it for the check below.
        Camera.targetTexture = new RenderTexture(1920, 1080, 0);
        r.ManualUpdate(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) },
            new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8) }, new[] { 0.5f, 0.25f });

        // Vertices 3 to 5 are the corners of the second particle, which shows that the data is not
        // merely written at the start.
        for (var k = 3; k < 6; k++)
        {
            var v = r.Vertices[k];
            Assert.Equal(new Vector3(4, 5, 6), v.position);
            Assert.Equal(0.25f, v.radius);
            Assert.Equal((5, 6, 7, 8), ((int)v.colorR, (int)v.colorG, (int)v.colorB, (int)v.colorA));
        }
        var raw = r.Mesh!.GetRawVertexData();
        // Vertex 3 starts at byte 72. The radius follows at 12, the corner mark at 16 and the red
        // channel at 20.
        Assert.Equal(4f, BitConverter.ToSingle(raw[(3 * 24)..]));
        Assert.Equal(0.25f, BitConverter.ToSingle(raw[(3 * 24 + 12)..]));
        Assert.Equal(255, raw[3 * 24 + 16]);
        Assert.Equal(5, raw[3 * 24 + 20]);
        Assert.Equal(Camera.transform.position, r.transform.position);
        // Half the height over the tangent of half the field of view, 540 / tan 30° ≈ 935.3, turns
        // size over distance into pixels.
        Assert.Equal(540 / MathF.Tan(MathF.PI / 6), r.Material!.GetFloat(TriangleParticleRenderer.ScaleFactorProperty), 3);
    }

    [Fact]
    public void HiddenRendererIsNotUpdated()
    {
        var r = Start(1);
        r.Hide();
        r.ManualUpdate(new[] { Vector3.One }, new[] { ParticleFixture.Red }, new[] { 1f });
        // The vertices keep the zeros they were started with, so a hidden renderer does no work at
        // all on them.
        Assert.Equal(Vector3.Zero, r.Vertices[0].position);
        r.Show();
        Assert.True(r.Visible);
    }

    [Fact]
    public void BoundsAreTheCameraViewBox()
    {
        var r = Start(1);
        Camera.aspect = 0.5f;
        var b = r.CalcBounds(10);
        var t = MathF.Tan(MathF.PI / 6);
        // The box runs from the near plane at 0.5 to the given distance 10, so its centre is at
        // 5.25 and its half depth is 4.75. At distance 10 the half height is 10 · tan 30° ≈ 5.77,
        // and the aspect of 0.5 halves that for the width.
        Assert.Equal(new Vector3(0, 0, 5.25f), b.center);
        Assert.Equal(t * 10 * 0.5f, b.extents.X, 5);
        Assert.Equal(t * 10, b.extents.Y, 5);
        Assert.Equal(4.75f, b.extents.Z, 5);
    }
}
