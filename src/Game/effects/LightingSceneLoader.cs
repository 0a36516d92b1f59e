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

    /// <summary>The next <see cref="CoLoad"/> loads its scene again even when it is the current lighting (its file changed).</summary>
    public void Forget() => currentSceneName = null;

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
        // The scene this load made: after a reload of the same lighting the old one is still loaded beside it.
        var scene = op.scene;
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
