using Engine;

namespace Engine.Tests.Rendering;

public class VolumeAndLightingTests : EngineTestBase
{
    [Fact]
    public void The_highest_priority_global_volume_with_an_active_colour_adjustment_wins()
    {
        var scene = SceneManager.CreateScene("s");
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
        Make(9, false);
        Make(10, true, global: false);
        high.weight = 0.5f;
        Assert.Same(high.profile!.colorAdjustments, Volume.GetColorAdjustments(out w));
        Assert.Equal(0.5f, w);
        Assert.True(high.profile.TryGet<ColorAdjustments>(out var ca));
        ca.active = false;
        Assert.Same(low.profile!.colorAdjustments, Volume.GetColorAdjustments(out _));
        low.enabled = false;
        Assert.Null(Volume.GetColorAdjustments(out _));
        Assert.False(new VolumeProfile().TryGet<ColorAdjustments>(out _));
    }

    [Fact]
    public void Ambient_light_is_the_active_scenes()
    {
        var game = SceneManager.CreateScene("game");
        var lighting = SceneManager.CreateScene("Lighting_Night");
        new GameObject("l", lighting).AddComponent<SceneLighting>().ambientLight = Color.blue;
        SceneManager.SetActiveScene(game);
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.ambientLight);
        SceneManager.SetActiveScene(lighting);
        Assert.Equal(Color.blue, RenderSettings.ambientLight);
    }
}
