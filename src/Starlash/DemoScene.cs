using Engine;

namespace Starlash;

/// <summary>A small scene for runs without a game: a floor, a few crates that spin and one that blinks, read from assets/Scenes/Demo.json.</summary>
internal static class DemoScene
{
    /// <summary>The scene file's name under the resource folder's Scenes/.</summary>
    public const string Name = "Demo";

    /// <summary>Loads the demo scene; when its file is missing or bad (already logged) an empty scene stands in, so the run goes on.</summary>
    public static Scene Build() =>
        SceneManager.LoadScene(Name, LoadSceneMode.Additive) ?? SceneManager.CreateScene(Name);
}
