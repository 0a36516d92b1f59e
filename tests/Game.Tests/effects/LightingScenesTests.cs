using System.Numerics;
using Engine;
using Xunit;

/// <summary>The shipped lighting scenes and the land they lay around the arena.</summary>
[Collection("Engine")]
public class LightingScenesTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData("Lighting_Day")]
    [InlineData("Lighting_Sunset")]
    [InlineData("Lighting_Night")]
    public void EachSceneHasASoftShadowedSunASkyThatTheFogMeltsIntoAndLandAroundTheArena(string name)
    {
        var scene = SceneManager.LoadScene(name, LoadSceneMode.Additive);
        Assert.NotNull(scene);
        SceneManager.SetActiveScene(scene!);

        var lighting = RenderSettings.lighting;
        Assert.NotNull(lighting);
        Assert.True(lighting!.sky && lighting.fog);
        // Distant ground fades to the very colour the sky has at the horizon, so no seam shows where they meet.
        Assert.Equal(lighting.skyHorizonColor, lighting.fogColor);
        Assert.InRange(lighting.fogStartDistance, 15f, lighting.fogEndDistance - 10f);

        var sun = Assert.Single(Light.liveLights);
        Assert.Equal((LightType.Directional, LightShadows.Soft), (sun.type, sun.shadows));
        Assert.InRange(sun.shadowStrength, 0.3f, 0.8f);
        // The sun shines from behind the camera (which looks along +z) and from above.
        Assert.True(sun.transform.forward.Y < -0.3f && sun.transform.forward.Z > 0f, $"sun travels along {sun.transform.forward}");

        var land = scene!.rootObjects[0].GetComponentInChildren<Surroundings>();
        Assert.NotNull(land);
        var renderer = land!.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShadowCastingMode.Off, renderer.shadowCastingMode);
        Assert.True(land.Mesh!.bounds.extents.X > lighting.fogEndDistance, "the ground ends before the fog hides it");
    }

    [Fact]
    public void TheLandIsTheSameEveryTimeFacesUpAndLeavesTheArenaAndTheViewFromTheCameraClear()
    {
        var land = new GameObject("Land", SceneManager.CreateScene("s")).AddComponent<Surroundings>();
        var first = land.Mesh!;
        var again = land.Build();
        Assert.Equal(first.Vertices, again.Vertices);
        Assert.Equal(first.Colors32, again.Colors32);

        var p = first.Vertices;
        var n = first.Normals;
        var triangles = first.GetIndexList(0);
        var groundFaces = 0;
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var a = triangles[t];
            if (MathF.Abs(p[a].Y - land.groundHeight) > 1e-4f || MathF.Abs(p[triangles[t + 1]].Y - p[a].Y) > 1e-4f
                || MathF.Abs(p[triangles[t + 2]].Y - p[a].Y) > 1e-4f)
                continue;
            // Flat ground near the arena, seen from above: its front faces must point up.
            groundFaces++;
            Assert.True(n[a].Y > 0.99f, $"a ground face at {p[a]} faces {n[a]}");
        }
        Assert.True(groundFaces > 500, $"only {groundFaces} flat ground faces");
        var props = 0;
        for (var i = 0; i < p.Count; i++)
        {
            var flat = new Vector2(p[i].X - land.centre.X, p[i].Z - land.centre.Z).Length();
            // Trees and rocks stand beside the arena, never in the strip the camera looks down or behind it (the ground
            // itself starts to roll further out).
            if (flat < 20f && p[i].Y > land.groundHeight + 0.05f)
            {
                props++;
                Assert.True(MathF.Abs(p[i].X) >= 8f && p[i].Z > -9f, $"a prop stands at {p[i]}");
            }
        }
        Assert.True(props > 100, $"only {props} vertices of trees and rocks");
    }
}
