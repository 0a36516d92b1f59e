using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Starlash.Tests;

[Collection("Engine")]
public sealed class SkyHorizonTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    // camera pitch (degrees, down is positive), vertical field of view → lowest horizon height on screen (−1..1)
    [InlineData(0f, 60f, 0f)]
    [InlineData(20f, 60f, 0.6304f)] // tan 20° / tan 30°
    [InlineData(-20f, 60f, -0.6304f)]
    [InlineData(90f, 60f, -1f)] // straight down: no horizon in view, the sky may cover all
    public void TheSkyStartsWhereTheHorizonCrossesTheScreen(float pitch, float fov, float expected)
    {
        Screen.SetSize(540, 960);
        var go = new GameObject("Camera", SceneManager.CreateScene("s"));
        go.transform.SetPositionAndRotation(new Vector3(0, 4, -4), MathEx.FromEulerDegrees(pitch, 30, 0));
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = fov;
        var viewProjection = camera.worldToCameraMatrix * camera.projectionMatrix;
        Assert.True(Matrix4x4.Invert(viewProjection, out var inverse));
        Assert.Equal(expected, SkyPass.LowestHorizon(viewProjection, go.transform.position, inverse), 2);
    }
}
