/*
 * Tests how one colour adjustment is chosen among several volumes, and which scene's lighting
 * supplies the ambient light. Volumes compete by priority once unsuitable ones are left out.
 * Lighting prefers the active scene and otherwise falls back to the latest to come alive. Both
 * lookups are static, so each test needs its own engine, released in Dispose.
 */
using Engine;

namespace Engine.Tests.Rendering;

public sealed class VolumeAndLightingTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void The_highest_priority_global_volume_with_an_active_colour_adjustment_wins()
    {
        var scene = SceneManager.CreateScene("s");
        // The active flag goes to the adjustment inside the profile, not to the volume, which
        // stays enabled either way.
        Volume Make(float priority, bool active, bool global = true)
        {
            var v = new GameObject("v", scene).AddComponent<Volume>();
            v.priority = priority;
            v.isGlobal = global;
            v.profile = new VolumeProfile();
            v.profile.Add<ColorAdjustments>().active = active;
            return v;
        }

        Assert.Null(Volume.GetColorAdjustments(out var w));
        Assert.Equal(0f, w);
        var low = Make(0, true);
        var high = Make(5, true);
        // This volume and the next outrank high, but one has an inactive adjustment and the other
        // is not global, so neither may win.
        Make(9, false);
        Make(10, true, global: false);
        high.weight = 0.5f;
        Assert.Same(high.profile!.colorAdjustments, Volume.GetColorAdjustments(out w));
        Assert.Equal(0.5f, w);
        Assert.True(high.profile.TryGet<ColorAdjustments>(out var ca));
        // With high's adjustment off the choice falls to low at priority 0, still passing over
        // those at 9 and 10.
        ca.active = false;
        Assert.Same(low.profile!.colorAdjustments, Volume.GetColorAdjustments(out _));
        low.enabled = false;
        Assert.Null(Volume.GetColorAdjustments(out _));
        Assert.False(new VolumeProfile().TryGet<ColorAdjustments>(out _));
    }

    [Fact]
    public void Lighting_is_the_active_scenes_else_the_one_that_came_alive_last()
    {
        var game = SceneManager.CreateScene("game");
        SceneManager.SetActiveScene(game);
        // The active scene has no lighting and no other scene offers any, so the default ambient
        // applies.
        Assert.Null(RenderSettings.lighting);
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.ambientLight);

        var night = SceneManager.CreateScene("Lighting_Night");
        new GameObject("l", night).AddComponent<SceneLighting>().ambientLight = Color.blue;
        // Loaded but not yet made active: its sky and light already show rather than none.
        Assert.Equal(Color.blue, RenderSettings.ambientLight);
        var day = SceneManager.CreateScene("Lighting_Day");
        new GameObject("l", day).AddComponent<SceneLighting>().ambientLight = Color.white;
        // The active scene still has no lighting, so day, which came alive after night, takes
        // over.
        Assert.Equal(Color.white, RenderSettings.ambientLight);
        // Once night is active its own lighting wins, although day is newer.
        SceneManager.SetActiveScene(night);
        Assert.Equal(Color.blue, RenderSettings.ambientLight);
    }
}
