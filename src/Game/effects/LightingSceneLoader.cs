using System.Collections;
using Engine;

namespace Vornak;

/// <summary>
/// Swaps the game's lighting by loading a named lighting scene beside the game scene and unloading the
/// previous one. A lighting scene that is missing leaves the current lighting as it was.
/// </summary>
public class LightingSceneLoader
{
    private string? currentSceneName;
    private Scene? currentScene;

    /// <summary>Name of the lighting scene in use, or none.</summary>
    public string? CurrentSceneName => currentSceneName;

    /// <summary>Loads the scene unless it is the current lighting; the new scene becomes active and the default light goes off.</summary>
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
        if (currentScene != null && currentScene.isLoaded && currentScene != scene)
            SceneManager.UnloadScene(currentScene);
        SceneManager.SetActiveScene(scene);
        currentScene = scene;
        currentSceneName = name;
        if (defaultLight != null)
            defaultLight.enabled = false;
    }
}
