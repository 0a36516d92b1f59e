namespace Engine;

/// <summary>
/// Lighting settings of a scene: ambient light, the sky cameras with the sky clear flag show, and distance fog.
/// The settings in force are those of the active scene, so making a lighting scene active switches the game's
/// lighting.
/// </summary>
public sealed class SceneLighting : Component
{
    internal static readonly LiveList<SceneLighting> live = new();

    /// <summary>Light added to every lit surface regardless of direction.</summary>
    public Color ambientLight = RenderSettings.DefaultAmbient;

    /// <summary>Draw a gradient sky behind everything (cameras that clear to the sky); off = the camera's background colour.</summary>
    public bool sky;

    /// <summary>Sky straight up.</summary>
    public Color skyTopColor = new(0.31f, 0.64f, 0.89f, 1f);

    /// <summary>Sky at the horizon; the fog should match it so distant things melt into the sky.</summary>
    public Color skyHorizonColor = new(0.8f, 0.92f, 0.98f, 1f);

    /// <summary>Below the horizon, where no ground is drawn.</summary>
    public Color skyGroundColor = new(0.6f, 0.7f, 0.6f, 1f);

    /// <summary>Glow around the direction the main light comes from (the sun or the moon); black = none.</summary>
    public Color sunGlowColor = Color.clear;

    /// <summary>Linear distance fog on every surface.</summary>
    public bool fog;

    public Color fogColor = new(0.8f, 0.92f, 0.98f, 1f);

    /// <summary>Distance from the camera where the fog begins.</summary>
    public float fogStartDistance = 20f;

    /// <summary>Distance from the camera where the fog hides everything.</summary>
    public float fogEndDistance = 60f;

    protected internal override void OnEnable() => live.Add(this);

    protected internal override void OnDisable() => live.Remove(this);
}

/// <summary>The lighting settings in force.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.21f, 0.23f, 0.26f, 1f);

    /// <summary>
    /// The active scene's lighting; when the active scene has none, the lighting that came alive last (a lighting
    /// scene is live a frame before it is made active, and its sky should not be missing from that frame); or none.
    /// </summary>
    public static SceneLighting? lighting
    {
        get
        {
            var active = SceneManager.activeScene;
            var list = SceneLighting.live;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].gameObject.scene == active)
                    return list[i];
            }
            return list.Count > 0 ? list[list.Count - 1] : null;
        }
    }

    /// <summary>The ambient colour of <see cref="lighting"/>, or <see cref="DefaultAmbient"/> without one.</summary>
    public static Color ambientLight => lighting?.ambientLight ?? DefaultAmbient;
}
