/*
 * Checks three pieces that dress a level: the loader that swaps additive lighting scenes, the
 * scaler that fits texture tiling to an object's size, and the component that spins decoration.
 * The constructor writes two tiny lighting scenes into a temporary folder and points Resources at
 * it, so loading goes through real files. Coroutines are driven by Run, which stands in for the
 * engine's frame loop.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Vornak;
using Xunit;

[Collection("Engine")]
public class SceneDressingTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder folder = new("lighting");
    private readonly Scene game;
    private readonly Light defaultLight;

    public SceneDressingTests()
    {
        Directory.CreateDirectory(folder.File("Scenes"));
        foreach (var name in new[] { "Lighting_A", "Lighting_B" })
            File.WriteAllText(folder.File("Scenes", name + ".json"), "{\"objects\":[{\"name\":\"" + name + " Sun\"}]}");
        // The root must point to the temporary folder before a test loads a scene, since the names
        // are looked up there.
        Resources.rootPath = folder.Path;
        game = SceneManager.CreateScene("Game");
        defaultLight = new GameObject("Default Light", game).AddComponent<Light>();
    }

    public void Dispose()
    {
        // The engine goes first, while the folder that its resource path refers to still exists.
        engine.Dispose();
        folder.Dispose();
    }

    // Runs a routine to its end, polling the engine's asynchronous operations at every frame it waits.
    private static int Run(IEnumerator routine)
    {
        // Counts the yields, so a result of 0 means that the routine ended without waiting. The
        // yielded value is not looked at, and the limit turns an endless wait into a failed test.
        var frames = 0;
        while (routine.MoveNext())
        {
            AsyncOperation.PollAll();
            frames++;
            Assert.True(frames < 1000, "routine did not end");
        }
        return frames;
    }

    private static int Loaded(string name)
    {
        // Counts matches instead of stopping at the first, so that a scene loaded twice is
        // noticed.
        var n = 0;
        for (var i = 0; i < SceneManager.loadedScenes.Count; i++)
        {
            if (SceneManager.loadedScenes[i].name == name)
                n++;
        }
        return n;
    }

    [Fact]
    public void SameLightingTwiceLoadsItOnceAndTurnsTheDefaultLightOff()
    {
        var loader = new LightingSceneLoader();
        Run(loader.CoLoad("Lighting_A", defaultLight));
        Assert.Equal(0, Run(loader.CoLoad("Lighting_A", defaultLight)));
        Assert.Equal(1, Loaded("Lighting_A"));
        Assert.Equal("Lighting_A", SceneManager.activeScene!.name);
        Assert.False(defaultLight.enabled);
    }

    [Fact]
    public void SwitchingUnloadsThePreviousLightingAfterTheNewOneIsActive()
    {
        var loader = new LightingSceneLoader();
        Run(loader.CoLoad("Lighting_A", defaultLight));
        Run(loader.CoLoad("Lighting_B", defaultLight));
        Assert.Equal("Lighting_B", SceneManager.activeScene!.name);
        Assert.Equal("Lighting_B", loader.CurrentSceneName);
        // One more poll lets an unload that the routine did not wait for complete before the
        // scenes are counted.
        AsyncOperation.PollAll();
        Assert.Equal(0, Loaded("Lighting_A"));
        Assert.Equal(1, Loaded("Lighting_B"));
        Assert.Equal(1, Loaded("Game"));
    }

    [Fact]
    public void MissingLightingLeavesEverythingAsItWas()
    {
        var loader = new LightingSceneLoader();
        Run(loader.CoLoad("Lighting_None", defaultLight));
        Assert.True(defaultLight.enabled);
        Assert.Null(loader.CurrentSceneName);
        Assert.Same(game, SceneManager.activeScene);

        // The second half repeats the failure with a lighting already loaded: the old scene must
        // not be unloaded for one that cannot be found.
        Run(loader.CoLoad("Lighting_A", defaultLight));
        Run(loader.CoLoad("Lighting_None", defaultLight));
        Assert.Equal("Lighting_A", loader.CurrentSceneName);
        Assert.Equal(1, Loaded("Lighting_A"));
    }

    [Theory]
    [InlineData(10, 1, 4, 2, 5, 2)]
    [InlineData(3, 7, 6, 1, 3, 6)]
    [InlineData(1, 1, 1, 0.5f, 2, 2)]
    public void TilingFollowsTheObjectsSize(float sx, float sy, float sz, float tile, float u, float v)
    {
        var floor = new GameObject("Floor", game);
        floor.transform.localScale = new Vector3(sx, sy, sz);
        var shared = new Material(Shader.Find("Lit"));
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = shared;
        var scaler = floor.AddComponent<TilingUvScaler>();
        scaler.tileSize = tile;
        scaler.Start();
        // Tiling is the x and z scale divided by the tile size, and y plays no part: scale (3, 7,
        // 6) with tile 1 gives (3, 6).
        Assert.Equal(new Vector2(u, v), renderer.sharedMaterial!.mainTextureScale);
        // The scaler must work on a copy, or other objects sharing the material would change their
        // tiling too.
        Assert.NotSame(shared, renderer.sharedMaterial);
        Assert.Equal(Vector2.One, shared.mainTextureScale);
    }

    [Fact]
    public void ZeroTileSizeLeavesTheTilingAlone()
    {
        var floor = new GameObject("Floor", game);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Lit"));
        var scaler = floor.AddComponent<TilingUvScaler>();
        // A size of zero would make the division infinite, so the scaler has to skip it.
        scaler.tileSize = 0;
        scaler.Start();
        Assert.Equal(Vector2.One, renderer.sharedMaterial!.mainTextureScale);
    }

    [Fact]
    public void RotationAdvancesBySpeedTimesTickAboutUp()
    {
        var go = new GameObject("Deco", game);
        // The tilt makes the object's own up axis differ from the world's, so a spin about the
        // wrong one would show.
        go.transform.localRotation = MathEx.FromEulerDegrees(90, 0, 0);
        var start = go.transform.localRotation;
        var spin = go.AddComponent<StaticRotation>();
        spin.speed = 45;
        Time.fixedDeltaTime = 0.02f;
        for (var i = 0; i < 50; i++)
            spin.FixedUpdate();
        // One second at 45°/s about the object's own up axis.
        var expected = start * MathEx.FromEulerDegrees(0, 45, 0);
        // A quaternion and its negative describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.transform.localRotation)) > 0.99999f);
    }
}
