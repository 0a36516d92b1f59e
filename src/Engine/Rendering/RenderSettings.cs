namespace Engine;

/// <summary>
/// Lighting settings of a scene. The settings in force are those of the active scene, so making a lighting
/// scene active switches the game's lighting.
/// </summary>
public sealed class SceneLighting : Component
{
    internal static readonly LiveList<SceneLighting> live = new();

    /// <summary>Light added to every lit surface regardless of direction.</summary>
    public Color ambientLight = RenderSettings.DefaultAmbient;

    protected internal override void OnEnable() => live.Add(this);

    protected internal override void OnDisable() => live.Remove(this);
}

/// <summary>The lighting settings in force.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.21f, 0.23f, 0.26f, 1f);

    /// <summary>The active scene's <see cref="SceneLighting"/> ambient colour, or <see cref="DefaultAmbient"/> when it has none.</summary>
    public static Color ambientLight
    {
        get
        {
            var active = SceneManager.activeScene;
            var list = SceneLighting.live;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].gameObject.scene == active)
                    return list[i].ambientLight;
            }
            return DefaultAmbient;
        }
    }

    internal static void Reset() => SceneLighting.live.Clear();
}
