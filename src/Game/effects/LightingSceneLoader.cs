using System.Collections;
using Engine;

namespace Vornak;

/// <summary>
/// Swaps the game's lighting by loading a named lighting scene beside the game scene and unloading the
/// previous one. A lighting scene that is missing or fails to load leaves the current lighting and the
/// default light as they were.
/// </summary>
public class LightingSceneLoader
{
    private string? currentSceneName;
    private Scene? currentScene;

    /// <summary>Name of the lighting scene in use, or none.</summary>
    public string? CurrentSceneName => currentSceneName;

    /// <summary>The lighting scene in use, or none.</summary>
    public Scene? CurrentScene => currentScene;

    /// <summary>
    /// Loads <paramref name="name"/> additively unless it is the current lighting; once loaded it becomes the
    /// active scene (its lighting applies), the previous lighting scene is unloaded and the default light goes off.
    /// </summary>
    public IEnumerator CoLoad(string name, Light? defaultLight)
    {
        if (name == currentSceneName)
            yield break;
        var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        while (!op.isDone)
            yield return null;
        var scene = SceneManager.GetSceneByName(name);
        if (scene == null || !scene.isLoaded)
            yield break;
        // Not awaited: the old lighting goes at the next poll, after the new one is already in force.
        if (currentScene != null && currentScene.isLoaded && currentScene != scene)
            SceneManager.UnloadSceneAsync(currentScene);
        SceneManager.SetActiveScene(scene);
        currentScene = scene;
        currentSceneName = name;
        if (defaultLight != null)
            defaultLight.enabled = false;
    }
}
