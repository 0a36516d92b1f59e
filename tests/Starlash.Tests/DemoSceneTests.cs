/*
 * Checks what DemoScene.Build makes of the asset folder: with the shipped assets, the authored
 * objects and their values; with an empty folder, a bare scene and a single warning. Both tests
 * run on the FreshEngine made for them and read the warnings and errors gathered in the same
 * LogCapture.
 */
using System.Numerics;
using Engine;

namespace Starlash.Tests;

[Collection("Engine")]
public sealed class DemoSceneTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly LogCapture problems = new(LogType.Warning, LogType.Error, LogType.Exception, LogType.Assert);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheDemoSceneComesFromTheShippedSceneFile()
    {
        var scene = DemoScene.Build();

        Assert.Empty(problems.Messages);
        Assert.Equal("Scenes/Demo", scene.path);
        Assert.Equal(new[] { "Floor", "Crate 1", "Crate 2", "Crate 3", "Beacon" }, scene.rootObjects.Take(5).Select(o => o.name));
        Assert.Equal(new Vector3(10f, 0.2f, 10f), scene.rootObjects[0].transform.localScale);
        // Skipping the floor leaves the three crates, whose speeds are compared in scene order.
        Assert.Equal(new[] { 45f, 90f, 135f }, scene.rootObjects.Skip(1).Take(3).Select(o => o.GetComponent<Spinner>()!.degreesPerSecond));
        Assert.Equal(new Vector3(0f, 2f, 5f), scene.rootObjects[4].transform.position);
        Assert.Equal(0.5f, scene.rootObjects[4].GetComponent<Blinker>()!.interval);
    }

    [Fact]
    public void WithoutItsFileTheDemoIsAnEmptySceneAndAWarningSaysWhy()
    {
        using var empty = new TempFolder("no-assets");
        // Set before Build, so that the scene is looked up in the empty folder.
        Engine.Resources.rootPath = empty.Path;

        var scene = DemoScene.Build();

        Assert.Equal("Demo", scene.name);
        Assert.Empty(scene.rootObjects);
        Assert.Contains("Scene not found: \"Demo\"", Assert.Single(problems.Messages));
    }
}
